// AnalyticsBed: the emitter in a headless host with a scratch data folder, and the service core
// that initialises Firebase when asked (its endpoints on a closed loopback port: the analytics
// file is all these tests read). Events are read back from DATA/analytics/events.jsonl.
using System.Text.Json.Nodes;
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Services;
using TestSupport;
using Xunit;

namespace Analytics.Tests;

public sealed class AnalyticsBed : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public TempFolder Data { get; } = new(asDataPath: true);
    public LogCapture Log { get; } = new();
    public FirebaseAnalyticsManager Manager { get; }

    public AnalyticsBed()
    {
        Store.Current = new MemoryKeyValueStore();
        var settings = ServiceSettings.Load(Application.ContentPath, null, null, new List<string>());
        settings.PointAllEndpointsAt("http://127.0.0.1:9");
        settings.TimeoutSeconds = 1;
        ServiceStartup.Begin(settings, null);
        Manager = FirebaseAnalyticsManager.Instance;
        Host.Step();
    }

    /// Starts the service core and steps until it has raised its Firebase notification.
    public void InitialiseFirebase()
    {
        var core = new SceneObject("velomarPlusSystem").AddComponent<velomarPlusSystem>();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!core.m_firebaseInitialized && DateTime.UtcNow < until) { Host.Step(); Thread.Sleep(2); }
        Assert.True(core.m_firebaseInitialized);
        Assert.Equal(FirebaseAnalyticsManager.State.Initialised, Manager.m_state);
    }

    /// The lines of the analytics file, once everything so far is written.
    public List<JsonObject> Lines()
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(TimeSpan.FromSeconds(10));
        string path = Path.Combine(Data.Path, "analytics", "events.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => (JsonObject)JsonNode.Parse(l)).ToList() : new();
    }

    public List<JsonObject> Events(string name) => Lines().Where(l => (string)l["kind"] == "event" && (string)l["name"] == name).ToList();

    public void Dispose()
    {
        Host.Dispose();
        ServiceStartup.Reset();
        Log.Dispose();
        Store.Current = new MemoryKeyValueStore();
        Data.Dispose();
    }
}
