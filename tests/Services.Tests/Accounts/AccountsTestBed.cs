// AccountsTestBed: the game's first scene in a headless host, with the service core talking to
// the real local backend on loopback through the real Firebase clients. A data folder of its
// own holds the store, the analytics and crash files, the persisted user, the shared sign-in
// folder and the backend's state. Start a second "run" with Restart(): a fresh host on the
// same data folder and backend, as a player who closes and reopens the game.
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using LocalBackend;
using Services;
using TestSupport;

namespace Services.Tests.Accounts;

public sealed class AccountsTestBed : IDisposable
{
    public readonly TempFolder Data = new(asDataPath: true);
    /// Everything logged while the bed is up (shown when a wait gives up).
    public readonly LogCapture Log = new();
    public LocalBackendHost Backend { get; private set; }
    public HeadlessHost Host { get; private set; }
    public IKeyValueStore StoreOfRun { get; private set; }
    public readonly List<string> BackendLog = new();
    private readonly string _servicesUrl;
    /// Changes the settings of every run (an endpoint pointed at a stand-in server).
    public Action<ServiceSettings> AdjustSettings;

    private readonly Func<string, int, int, Engine.Animation.VideoClip> _introClips = Game.Flow.Screens.ServiceStartScene.ClipFactory;
    private readonly Func<string, int, int, Engine.Animation.VideoClip> _splashClips = Game.Flow.Screens.SplashScene.ClipFactory;

    /// A short intro, so that each start reaches the game quickly (tests of the intro itself
    /// set the factory after this).
    public static Engine.Animation.VideoClip ShortIntro(string name, int width, int height)
        => Engine.Animation.VideoClip.Procedural(name, 0.3f, 30f, 16, 9, (time, texture) => { });

    /// Starts the backend (unless `servicesUrl` points the services elsewhere) and the first scene.
    public AccountsTestBed(string servicesUrl = null, bool loadFirstScene = true, Action<ServiceSettings> adjustSettings = null)
    {
        if (Game.Flow.Screens.ServiceStartScene.ClipFactory == Game.Flow.Screens.SplashScene.IntroClip)
            Game.Flow.Screens.ServiceStartScene.ClipFactory = ShortIntro;
        if (Game.Flow.Screens.SplashScene.ClipFactory == Game.Flow.Screens.SplashScene.IntroClip)
            Game.Flow.Screens.SplashScene.ClipFactory = ShortIntro;
        AdjustSettings = adjustSettings;
        Application.DataPath = Data.Path;
        if (servicesUrl == null)
        {
            var options = LocalBackendOptions.FromSettings(Application.ContentPath, Data.Path);
            options.Log = line => { lock (BackendLog) BackendLog.Add(line); };
            Backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
            servicesUrl = Backend.BaseUrl;
        }
        _servicesUrl = servicesUrl;
        StoreOfRun = new MemoryKeyValueStore();
        StartRun(loadFirstScene);
    }

    public mainMenu Menu => mainMenu.Instance;
    public velomarPlusSystem Service => velomarPlusSystem.Instance;
    public string SceneName => Host.Loop.Scenes.ActiveScene?.Name;

    private void StartRun(bool loadFirstScene)
    {
        Store.Current = StoreOfRun;
        var problems = new List<string>();
        var settings = ServiceSettings.Load(Application.ContentPath, Data.Path, _servicesUrl, problems);
        AdjustSettings?.Invoke(settings);
        ServiceStartup.Begin(settings, null);
        Host = new HeadlessHost(1f / 60f, 1280, 720);
        GameScenes.RegisterAll(Host.Scenes);
        if (loadFirstScene) Host.LoadScene(0);
    }

    /// Closes this run and starts the next one on the same data folder (the store is kept).
    public void Restart(bool loadFirstScene = true)
    {
        EndRun();
        StartRun(loadFirstScene);
    }

    private void EndRun()
    {
        Host?.Dispose();
        FirebaseApp.DisposeAll();
        ServiceStartup.Reset();
    }

    // ---- waiting ----------------------------------------------------------------------------

    /// Steps frames until the condition holds or `seconds` of real time passed. Frames are
    /// paced a little (the host would otherwise run minutes of game time while one request is
    /// on the wire), so waits in game time stay long next to the backend's answers.
    public bool StepUntil(Func<bool> condition, float seconds = 20f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// Steps until the service core is set up with Firebase.
    public void WaitForServices()
    {
        if (!StepUntil(() => Service != null && Service.IsInit && Service.m_firebaseInitialized))
            throw new InvalidOperationException("The services did not start against the backend.\n" + RecentLog());
    }

    /// The first start of a player who is not signed in ends in the game: the splash, then the main menu.
    public void WaitForGame()
    {
        if (!StepUntil(() => SceneName == GameManager.MAIN_MENU_SCENE && GameManager.Instance != null && !GameManager.Instance.IsTransitionBusy, 30f))
            throw new InvalidOperationException($"The game did not open (scene \"{SceneName}\").\n" + RecentLog());
    }

    public string RecentLog(int count = 25)
    {
        var loading = Menu?.loadingScreen?.GetComponent<loadingScreen>();
        string state = $"service={(Service == null ? "none" : $"init {Service.IsInit} firebase {Service.m_firebaseInitialized} user {Service.user?.Email}")} "
                     + $"loading={(loading == null ? "none" : $"active {loading.IsActiveAndEnabled} inProcess {loading.m_inProcess} checked {loading.m_checkedCredentials}")} "
                     + $"transitioning={Menu?.m_isTransitioning} frame={Time.FrameCount}";
        return state + "\n" + string.Join("\n", Log.Messages.TakeLast(count).Select(m => m.Level + ": " + m.Message));
    }

    // ---- the player's hands -----------------------------------------------------------------

    public SceneObject Find(string path)
    {
        var root = Menu?.SceneObject.Transform ?? throw new InvalidOperationException("No screen root.");
        return root.Find(path)?.SceneObject ?? throw new InvalidOperationException($"No object \"{path}\" under the screen root.");
    }

    public void Click(SceneObject o)
    {
        Host.Click(o.GetComponent<UIRect>().ScreenRect.Center);
        Host.Step();
    }

    public void Click(string path) => Click(Find(path));

    public void Click(Component c) => Click(c.SceneObject);

    /// Clicks a field and types into it.
    public void TypeInto(InputField field, string text)
    {
        Click(field.SceneObject);
        Host.Type(text);
        Host.Step();
    }

    /// Types a code into the six code fields the way a player does: a click on the first, then
    /// one character a frame (the focus moves on by itself).
    public void TypeCode(verificationScreen screen, string code, int count = 6)
    {
        Click(screen.passCodeInputFields[0].SceneObject);
        foreach (char c in code.Take(count))
        {
            Host.Type(c.ToString());
            Host.Step(2);
        }
    }

    // ---- what the player reads --------------------------------------------------------------

    public LocalBackend.OutboxMessage LastMail(string to)
        => Backend.ReadOutbox().LastOrDefault(m => m.To == to) ?? throw new InvalidOperationException("No mail to " + to);

    /// The analytics events of this data folder, oldest first (the file is flushed first).
    public List<(string Name, JsonObject Params)> Events()
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(5000);
        string path = Path.Combine(Data.Path, "analytics", "events.jsonl");
        var events = new List<(string, JsonObject)>();
        if (!File.Exists(path)) return events;
        foreach (var line in File.ReadAllLines(path))
        {
            if (string.IsNullOrWhiteSpace(line) || JsonNode.Parse(line) is not JsonObject o) continue;
            if ((string)o["kind"] != "event") continue;
            events.Add(((string)o["name"], o["params"] as JsonObject ?? new JsonObject()));
        }
        return events;
    }

    public List<JsonObject> Events(string name) => Events().Where(e => e.Name == name).Select(e => e.Params).ToList();

    public string AnalyticsFileText()
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(5000);
        string path = Path.Combine(Data.Path, "analytics", "events.jsonl");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public void Dispose()
    {
        EndRun();
        Backend?.DisposeAsync().AsTask().Wait(5000);
        Store.Current = new MemoryKeyValueStore();
        Log.Dispose();
        Data.Dispose();
        Game.Flow.Screens.ServiceStartScene.ClipFactory = _introClips;
        Game.Flow.Screens.SplashScene.ClipFactory = _splashClips;
    }
}

/// Reads a parameter of an analytics event as an integer or a text.
public static class EventParams
{
    public static long Int(this JsonObject p, string name) => p[name]?.GetValue<long>() ?? throw new KeyNotFoundException(name);
    public static string Str(this JsonObject p, string name) => p[name]?.GetValue<string>() ?? throw new KeyNotFoundException(name);
}
