// ServiceCoreBed: the service core as the game starts it: a headless host, a scratch data
// folder (with the maker's shared folder inside it), a memory store, the settings of the
// content folder with their endpoints on a real local backend on loopback, and the first
// scene's velomarPlusSystem. Steps frames like the game while services answer.
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Services;
using TestSupport;
using Xunit;

namespace Services.Tests.Core;

public sealed class ServiceCoreBed : IDisposable
{
    public HeadlessHost Host { get; }
    public TempFolder Data { get; } = new(asDataPath: true);
    public MemoryKeyValueStore Store { get; } = new();
    public ServiceSettings Settings { get; }
    public LogCapture Log { get; } = new();
    public velomarPlusSystem Core { get; private set; }

    /// `configure` may change the settings before the services start; with `backend` the empty
    /// endpoints go to the shared local backend, else `starter` is asked for one.
    public ServiceCoreBed(Action<ServiceSettings> configure = null, bool backend = true,
                          Func<ServiceSettings, Task<string>> starter = null, int startTimeoutSeconds = 5)
    {
        Engine.Storage.Store.Current = Store;
        Host = new HeadlessHost();
        Settings = ServiceSettings.Load(Application.ContentPath, null, null, new List<string>());
        if (backend) Settings.FillEmptyEndpoints(LocalServices.BaseUrl);
        configure?.Invoke(Settings);
        ServiceStartup.Begin(Settings, starter, startTimeoutSeconds);
    }

    /// Creates the first scene's service core (and steps one frame: creation, then start).
    public velomarPlusSystem StartCore(Action<velomarPlusSystem> scene = null)
    {
        var obj = new SceneObject("velomarPlusSystem");
        Core = obj.AddComponent<velomarPlusSystem>(c => { c.gameName = "BoneRoll"; scene?.Invoke(c); });
        Host.Step();
        return Core;
    }

    /// Steps frames until the condition holds (at most `seconds` of wall time).
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// Steps frames until the task is done.
    public T Await<T>(T task, double seconds = 20) where T : Task
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), $"the task is still running after {seconds} s");
        return task;
    }

    /// Every line of the analytics file, once all calls so far were written.
    public List<System.Text.Json.Nodes.JsonObject> AnalyticsLines()
    {
        FirebaseAnalytics.DefaultInstance?.FlushAsync().Wait(TimeSpan.FromSeconds(10));
        string path = Path.Combine(Data.Path, "analytics", "events.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0)
            .Select(l => (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(l)).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        ServiceStartup.Reset();
        Log.Dispose();
        Engine.Storage.Store.Current = new MemoryKeyValueStore();
        Data.Dispose();
    }
}
