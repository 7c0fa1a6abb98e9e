// InboxGameBed: the game in a headless host with the service core talking to the real local
// backend on loopback, which serves the sample inbox of content/liveops/ and its remote
// configuration. Frames last the real time since the previous one, so the loop's real-time
// waits (fetch time-outs) match the network's.
using System.Text.Json;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using LocalBackend;
using Services;
using TestSupport;
using Velomar.Liveops.Screens;

namespace Liveops.Tests.Screens;

public sealed class InboxGameBed : IDisposable
{
    public readonly TempFolder Data = new(asDataPath: true);
    public readonly LogCapture Logs = new();
    public readonly LocalBackendHost Backend;
    public readonly HeadlessHost Host;
    private readonly IKeyValueStore _previousStore = Store.Current;

    public InboxGameBed(string contentFolder = null)
    {
        Application.DataPath = Data.Path;
        Store.Current = new MemoryKeyValueStore();
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, Data.Path);
        if (contentFolder != null) options.ContentDirectory = contentFolder;   // remote configuration and inbox files
        options.Log = _ => { };
        Backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
        var settings = ServiceSettings.Load(Application.ContentPath, Data.Path, Backend.BaseUrl, new List<string>());
        ServiceStartup.Begin(settings, null);
        Host = new HeadlessHost(1f / 60f, 1280, 720);
        GameScenes.RegisterAll(Host.Scenes);
    }

    public NetworkEffectsManager Manager => NetworkEffectsManager.Instance;

    /// Loads the first scene and steps until the main menu is open and settled.
    public void OpenGame()
    {
        Host.LoadScene(0);
        if (!StepUntil(() => Host.Loop.Scenes.ActiveScene?.Name == GameManager.MAIN_MENU_SCENE && GameManager.Instance != null
                             && !GameManager.Instance.IsTransitionBusy && GameManager.Instance.isInputEnable, 40))
            throw new InvalidOperationException("The main menu did not open: " + string.Join("\n", Logs.Errors));
    }

    public bool StepUntil(Func<bool> condition, double seconds = 15) => RealTimeSteps.StepUntil(Host, condition, seconds);

    public SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("No active object " + name);

    public void Click(SceneObject o)
    {
        Host.Click(o.GetComponent<UIRect>().ScreenRect.Center);
        Host.Step();
    }

    /// The texts that the frame draws: active text graphics with text, on every active canvas.
    public List<string> DrawnTexts() => Canvas.ActiveCanvases().SelectMany(c => c.GraphicsInDrawOrder()).OfType<Text>()
                                              .Where(t => t.text.Length > 0 && t.color.A > 0).Select(t => t.text).ToList();

    /// The badge's number as drawn, or null when the badge is hidden.
    public string Badge()
    {
        var badge = SceneObject.Find("UnreadBadge");
        return badge == null ? null : badge.GetComponentInChildren<Text>().text;
    }

    /// The analytics events written so far with the given name, as JSON.
    public List<JsonElement> Events(string name)
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(TimeSpan.FromSeconds(5));
        string path = FirebaseAnalytics.DefaultInstance?.FilePath;
        if (path == null || !File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement)
                   .Where(e => e.TryGetProperty("name", out var n) && n.GetString() == name).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        FirebaseApp.DisposeAll();
        ServiceStartup.Reset();
        Backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        Logs.Dispose();
        Data.Dispose();
        Store.Current = _previousStore;
    }
}
