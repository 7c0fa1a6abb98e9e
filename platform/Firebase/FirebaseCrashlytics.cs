// FirebaseCrashlytics: crash reports kept in DATA/crashes/reports.jsonl, one JSON line each:
//   {"time":"...Z","fatal":false,"type":"System.InvalidOperationException","message":"...",
//    "stackTrace":"...","userId":"...","appVersion":"0.1.0","keys":{...},"log":["...", ...]}
// Non-fatal reports are written off the main thread. With ReportUncaughtExceptionsAsFatal on,
// an exception that nothing caught is written at once as a fatal report before the process ends.
using System.Text.Json.Nodes;

namespace Engine.Firebase;

/// <summary>
/// Gathers a user id, custom keys and recent breadcrumbs in memory and joins them with an exception
/// into one line of JSON. GetInstance yields one client per app, so its callers add to the same
/// context. LogException and the OnUnhandled handler both go through Report, which reads that
/// context under _gate, and then hand the finished string to _file. Context set after a report is
/// built appears only in later ones.
/// </summary>
public sealed class FirebaseCrashlytics
{
    /// Breadcrumbs kept for the next report.
    public const int MAX_LOG_LINES = 64;

    private readonly JsonLinesFile _file;
    private readonly object _gate = new();
    private readonly Queue<string> _log = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private string _userId;
    private bool _fatalHooked;

    public FirebaseApp App { get; }
    public string FilePath => _file.Path;

    private FirebaseCrashlytics(FirebaseApp app)
    {
        App = app;
        _file = new JsonLinesFile(Path.Combine(app.Options.ResolvedDataFolder, "crashes", "reports.jsonl"));
    }

    public static FirebaseCrashlytics GetInstance(FirebaseApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Throws ObjectDisposedException once the app is disposed, even if a client was made
        // earlier.
        return app.GetService(a => new FirebaseCrashlytics(a));
    }

    public static FirebaseCrashlytics DefaultInstance => FirebaseApp.DefaultInstance is { } app ? GetInstance(app) : null;

    /// Report exceptions that nothing caught as fatal crashes.
    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (_gate) return _fatalHooked; }
        set
        {
            lock (_gate)
            {
                // Keeps the handler subscribed at most once: setting true twice would otherwise
                // add it twice and write each crash twice.
                if (value == _fatalHooked) return;
                _fatalHooked = value;
                if (value) AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                else AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            }
        }
    }

    public void SetUserId(string id) { lock (_gate) _userId = id; }

    public void SetCustomKey(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        // A repeated key overwrites its earlier value; a null value stays and is reported as JSON
        // null.
        lock (_gate) _keys[key] = value;
    }

    /// A breadcrumb sent with the next report.
    public void Log(string message)
    {
        lock (_gate)
        {
            // Adding comes before trimming, so the 65th line pushes out the oldest and 64 remain.
            _log.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {message}");
            while (_log.Count > MAX_LOG_LINES) _log.Dequeue();
        }
    }

    /// A non-fatal report of `exception`.
    public void LogException(Exception exception)
    {
        if (exception == null) return;
        // Report runs on the calling thread, so the line holds the keys and breadcrumbs of this
        // moment, however late it is written.
        _file.Append(Report(exception, fatal: false));
    }

    public Task FlushAsync() => _file.FlushAsync();

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        // ExceptionObject is typed as object; anything but an Exception is wrapped so that Report
        // has a type and message to read.
        var ex = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown failure");
        _file.AppendNow(Report(ex, fatal: true));
    }

    private string Report(Exception exception, bool fatal)
    {
        // Changing _keys or _log on another thread during the loops would make their enumeration
        // throw, hence the lock.
        lock (_gate)
        {
            var keys = new JsonObject();
            foreach (var (k, v) in _keys) keys[k] = v;
            var log = new JsonArray();
            // Lines are copied, not dequeued, so the next report repeats those still held.
            foreach (var line in _log) log.Add(line);
            // ToJsonString does not indent by default and escapes line breaks inside strings,
            // which keeps a multi-line stack trace on one line of the file.
            return new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"),
                ["fatal"] = fatal,
                ["type"] = exception.GetType().FullName,
                ["message"] = exception.Message,
                ["stackTrace"] = exception.ToString(),
                ["userId"] = _userId,
                ["appVersion"] = Application.Version,
                ["keys"] = keys,
                ["log"] = log,
            }.ToJsonString();
        }
    }
}
