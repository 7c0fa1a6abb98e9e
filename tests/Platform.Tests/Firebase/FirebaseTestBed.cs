// FirebaseTestBed: a headless host whose frames drain the main-thread queue, a scratch data
// folder, and apps made against given endpoints. Await steps frames until a task is done, as
// the game would while the call runs.
using Xunit;
using Engine;
using Engine.Firebase;
using TestSupport;

namespace Platform.Tests.Firebase;

public sealed class FirebaseTestBed : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public TempFolder Data { get; } = new();
    private readonly List<FirebaseApp> _apps = new();

    public FirebaseApp MakeApp(FirebaseOptions options, string name = null)
    {
        options = options.Clone();
        options.DataFolder ??= Data.Path;
        var app = FirebaseApp.Create(options, name ?? "test-" + Guid.NewGuid().ToString("N")[..8]);
        app.Dispatcher = Host.Loop.MainThread;
        _apps.Add(app);
        return app;
    }

    /// Options with every service under one base URL, as the local backend and the emulators lay them out.
    public static FirebaseOptions OptionsFor(string baseUrl, string apiKey = "test-api-key", string projectId = "demo-velomar-accounts")
    {
        string b = baseUrl.TrimEnd('/');
        return new FirebaseOptions
        {
            ApiKey = apiKey, AppId = "1:1234567890:android:abcdef0123456789", ProjectId = projectId,
            IdentityToolkitEndpoint = b + "/identitytoolkit.googleapis.com", SecureTokenEndpoint = b + "/securetoken.googleapis.com",
            FunctionsEndpoint = b, RemoteConfigEndpoint = b + "/firebaseremoteconfig.googleapis.com", TimeoutSeconds = 10,
        };
    }

    /// Steps frames until the task is done (at most `seconds` of wall time); returns it.
    public T Await<T>(T task, double seconds = 20) where T : Task
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!task.IsCompleted && DateTime.UtcNow < until) { Host.Step(); Thread.Sleep(2); }
        Assert.True(task.IsCompleted, $"the task is still running after {seconds} s");
        return task;
    }

    public TResult Result<TResult>(Task<TResult> task, double seconds = 20)
    {
        Await(task, seconds);
        if (task.IsFaulted) throw new Xunit.Sdk.XunitException("the task failed: " + task.Exception!.InnerException);
        return task.Result;
    }

    /// The exception a task failed with (the test fails when it did not fail).
    public TException Failure<TException>(Task task, double seconds = 20) where TException : Exception
    {
        Await(task, seconds);
        Assert.True(task.IsFaulted, "the task was expected to fail");
        return Assert.IsType<TException>(task.Exception!.InnerException);
    }

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        Host.Dispose();
        Data.Dispose();
    }
}
