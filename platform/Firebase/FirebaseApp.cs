// FirebaseApp: one configured connection to a Firebase project, by name. The default app (name
// "[DEFAULT]") is made from DefaultOptions, which the start-up code sets from its settings file
// the way a mobile build carries its project configuration; other apps ("Secondary") are created
// from options. Each service client is obtained per app (FirebaseAuth.GetAuth(app), ...).
//
// Threading: calls run off the main thread; their effects on shared state (the signed-in user,
// activated config) and the completion of their tasks are handed to Dispatcher, the main-thread
// queue of the loop that was current when the app was made. Tasks therefore complete only while
// frames run; without a loop they complete on the worker thread.
namespace Engine.Firebase;

public sealed class FirebaseApp : IDisposable
{
    public const string DEFAULT_APP_NAME = "[DEFAULT]";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, FirebaseApp> s_apps = new(StringComparer.Ordinal);

    /// Options of the default app; set at start-up before DefaultInstance is first read.
    public static FirebaseOptions DefaultOptions { get; set; }

    public string Name { get; }
    /// A copy taken at creation; changing it afterwards has no effect on the clients.
    public FirebaseOptions Options { get; }
    public MainThreadQueue Dispatcher { get; set; }
    public bool IsDisposed { get; private set; }

    internal readonly Dictionary<Type, object> Services = new();

    /// Raised (with the app) when an app is disposed, so its clients let go of it.
    internal event Action<FirebaseApp> Disposing;

    private FirebaseApp(string name, FirebaseOptions options)
    {
        Name = name;
        Options = options.Clone();
        Dispatcher = MainThreadQueue.Current;
    }

    /// The default app, made from DefaultOptions on first use; null when they are not set.
    public static FirebaseApp DefaultInstance
    {
        get
        {
            lock (s_gate)
            {
                if (s_apps.TryGetValue(DEFAULT_APP_NAME, out var app)) return app;
                if (DefaultOptions == null) return null;
                app = new FirebaseApp(DEFAULT_APP_NAME, DefaultOptions);
                s_apps[DEFAULT_APP_NAME] = app;
                return app;
            }
        }
    }

    /// Creates the default app from `options`.
    public static FirebaseApp Create(FirebaseOptions options) => Create(options, DEFAULT_APP_NAME);

    /// Creates the app `name` from `options`; an app of that name that already exists is returned
    /// as it is (its options are not changed), as a second start-up in one run must not fork state.
    public static FirebaseApp Create(FirebaseOptions options, string name)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(name)) name = DEFAULT_APP_NAME;
        lock (s_gate)
        {
            if (s_apps.TryGetValue(name, out var existing)) return existing;
            var app = new FirebaseApp(name, options);
            s_apps[name] = app;
            return app;
        }
    }

    /// The app of that name, or null.
    public static FirebaseApp GetInstance(string name)
    {
        lock (s_gate) return s_apps.TryGetValue(name ?? DEFAULT_APP_NAME, out var app) ? app : null;
    }

    /// Checks that the configuration the apps need is present and usable: the default options and
    /// any others given. Completes with Available, UnavailableMissing (a key, application id or
    /// project id absent) or UnavailableInvalid (an unusable endpoint or id); logs the reason of a
    /// failure (never a key). Runs off the main thread like every other call.
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(params FirebaseOptions[] alsoRequired)
    {
        var all = new List<FirebaseOptions> { DefaultOptions };
        if (alsoRequired != null) all.AddRange(alsoRequired);
        return Task.Run(() => DependencyCheck.Check(all));
    }

    internal T GetService<T>(Func<FirebaseApp, T> make) where T : class
    {
        lock (Services)
        {
            if (IsDisposed) throw new ObjectDisposedException($"FirebaseApp {Name}");
            if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make(this);
            Services[typeof(T)] = made;
            return made;
        }
    }

    internal T TryGetService<T>() where T : class
    {
        lock (Services) return Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// Removes the app; its clients stop (signed-in state on disk is kept).
    public void Dispose()
    {
        lock (s_gate)
        {
            if (IsDisposed) return;
            IsDisposed = true;
            if (s_apps.TryGetValue(Name, out var a) && a == this) s_apps.Remove(Name);
        }
        try { Disposing?.Invoke(this); } catch (Exception e) { Log.Error($"Disposing Firebase app {Name} failed: {e.Message}"); }
        lock (Services) Services.Clear();
    }

    /// Disposes every app (tests, and the end of a run).
    public static void DisposeAll()
    {
        FirebaseApp[] apps;
        lock (s_gate) apps = s_apps.Values.ToArray();
        foreach (var app in apps) app.Dispose();
    }

    public override string ToString() => $"FirebaseApp {Name} ({Options.ProjectId})";
}
