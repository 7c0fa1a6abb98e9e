// ServicesTestBed: the service core as the game runs it, in a headless host, against a real
// local backend on loopback, with a fresh data folder and store. Frames are stepped with a
// little real time between them, since the backend answers from other threads.
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using LocalBackend;
using Services;
using TestSupport;

namespace Services.Tests.DeepLinks;

public sealed class ServicesTestBed : IDisposable
{
    public const string SCENE = "Services";

    public TempFolder Data { get; }
    public LocalBackendHost Backend { get; }
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public velomarPlusSystem Core => velomarPlusSystem.Instance;

    /// Starts the backend and the services of a run, then loads a scene with the service core.
    /// `launchUrl`: the link the run was opened with. `push`: the desktop messaging stand-in
    /// registers with the backend (off, it never finds the push service).
    public ServicesTestBed(string launchUrl = null, bool loadCore = true, bool push = false)
    {
        DesktopMessaging.EndpointSource = push ? DefaultPushEndpoint : () => null;
        Log = new LogCapture();
        Data = new TempFolder(asDataPath: true);
        Store.Current = new MemoryKeyValueStore();
        Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, Data.Path);
        options.Log = _ => { };
        Backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
        var problems = new List<string>();
        ServiceStartup.Begin(ServiceSettings.Load(Application.ContentPath, Data.Path, Backend.BaseUrl, problems), null);
        Engine.DeepLinks.Reset();
        Engine.DeepLinks.LaunchUrl = launchUrl ?? "";
        Host = new HeadlessHost();
        Host.Scenes.Add(SCENE, _ => new SceneObject("velomarPlusSystem").AddComponent<velomarPlusSystem>());
        if (loadCore) Host.LoadScene(SCENE);
    }

    /// Steps frames until the condition holds or `seconds` of real time passed.
    public bool StepUntil(Func<bool> condition, double seconds = 10) => StepUntil(Host, condition, seconds);

    /// Steps a host's frames, with a little real time between them, until the condition holds.
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// Steps until the core is up: Firebase set up and the vendor id known.
    public void WaitForCore()
    {
        if (!StepUntil(() => Core != null && Core.m_firebaseInitialized && !string.IsNullOrEmpty(Core.GetVendorId()) && Core.GetVendorIdScope() >= 2))
            throw new TimeoutException("the service core did not come up:\n" + string.Join("\n", Log.Messages.Select(m => m.Message)));
    }

    /// The analytics events written so far, in order: name and parameters.
    public List<(string Name, JsonObject Params)> AnalyticsEvents()
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(TimeSpan.FromSeconds(5));
        string path = Path.Combine(Data.Path, "analytics", "events.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!.AsObject())
            .Where(o => (string)o["kind"] == "event").Select(o => ((string)o["name"], o["params"] as JsonObject ?? new JsonObject())).ToList();
    }

    public List<JsonObject> Events(string name) => AnalyticsEvents().Where(e => e.Name == name).Select(e => e.Params).ToList();

    private static string DefaultPushEndpoint() => ReadyEndpoint.Of(e => e.Push);

    public void Dispose()
    {
        Host.Dispose();
        DesktopMessaging.EndpointSource = DefaultPushEndpoint;
        FirebaseApp.DisposeAll();
        Backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        ServiceStartup.Reset();
        Engine.DeepLinks.Reset();
        Store.Current = new MemoryKeyValueStore();
        Log.Dispose();
        Data.Dispose();
    }
}
