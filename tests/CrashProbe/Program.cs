// CrashProbe DATA_FOLDER: makes the default app over DATA_FOLDER, turns on fatal reports of
// uncaught exceptions, leaves a breadcrumb and a user id, then throws on a thread of its own.
using Engine.Firebase;

var app = FirebaseApp.Create(new FirebaseOptions { ApiKey = "k", AppId = "1:1:android:1", ProjectId = "demo-probe", DataFolder = args[0] });
var crashes = FirebaseCrashlytics.GetInstance(app);
crashes.SetUserId("probe-user");
crashes.Log("about to fail");
crashes.ReportUncaughtExceptionsAsFatal = true;
var thread = new Thread(() => throw new InvalidOperationException("nothing caught this"));
thread.Start();
thread.Join();
return 0;
