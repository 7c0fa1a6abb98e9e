// LiveopsTestBed: a headless host with a host behaviour, a temporary data folder, a fresh
// memory store, a log capture and a loopback HTTP server serving post files under /posts/.
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Storage;
using TestServers;
using TestSupport;
using Velomar.Liveops.Messaging;

namespace Liveops.Tests;

public sealed class TaskHost : Behaviour { }

public sealed class LiveopsTestBed : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly TempFolder Data = new(asDataPath: true);
    public readonly LogCapture Logs = new();
    public readonly LoopbackHttpServer Server = new();
    public readonly TaskHost Runner;
    public readonly LiveopsMessaging Client;
    private readonly IKeyValueStore _previousStore = Store.Current;
    private readonly string _previousVersion = Application.Version;

    public LiveopsTestBed()
    {
        Store.Current = new MemoryKeyValueStore();
        Runner = new SceneObject("NetworkEffects").AddComponent<TaskHost>();
        Client = new LiveopsMessaging(Runner);
    }

    public string PostsUrl => Server.BaseUrl + "posts/";
    public string PostDir => LiveopsMessaging.PostCacheDirectory;
    public string ImageDir => ImageDownloader.CacheDirectory;

    /// A complete, live post; `change` edits its fields before it is written as JSON.
    public static Dictionary<string, object> Post(string id, int version = 1, Action<Dictionary<string, object>> change = null)
    {
        var post = new Dictionary<string, object>
        {
            ["id"] = id, ["group"] = "g-" + id, ["version"] = version, ["status"] = "live", ["title"] = "Title " + id,
            ["startDatetime"] = 1000, ["endDatetime"] = 2_000_000_000, ["sortOrder"] = 0,
            ["translations"] = new[] { new Dictionary<string, object> { ["languageCode"] = "en", ["subject"] = "Hello " + id, ["body"] = "<p>Hi</p>" } },
        };
        change?.Invoke(post);
        return post;
    }

    public void Serve(string filename, Dictionary<string, object> post) => Server.SetText("posts/" + filename, JsonSerializer.Serialize(post));

    public static RichInboxIndexEntry Entry(string filename, int version = 1, string status = "live", string group = null)
        => new() { filename = filename, version = version, status = status, group = group ?? "g-" + filename.Replace(".json", "") };

    public RichInboxIndex Index(params RichInboxIndexEntry[] entries) => new() { indexVersion = 7, baseUrl = PostsUrl, posts = entries };

    /// Serves the posts and returns an index that lists them.
    public RichInboxIndex ServeAll(params string[] ids)
    {
        foreach (var id in ids) Serve(id + ".json", Post(id));
        return Index(ids.Select(id => Entry(id + ".json")).ToArray());
    }

    public Coroutine Start(IEnumerator task) => Runner.StartCoroutine(task);

    /// Steps frames until the condition holds or `seconds` of real time passed. Each frame lasts
    /// the real time since the previous one, so real-time waits of the loop match the network's.
    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        float previousFrameTime = Host.FrameTime;
        try
        {
            while (!condition())
            {
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                Thread.Sleep(1);
                double now = sw.Elapsed.TotalSeconds;
                Host.FrameTime = (float)Math.Max(now - last, 0.0005);
                last = now;
                Host.Step();
            }
            return true;
        }
        finally { Host.FrameTime = previousFrameTime; }
    }

    /// Steps real-time-paced frames for `seconds`.
    public void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        StepUntil(() => sw.Elapsed.TotalSeconds >= seconds, seconds + 5);
    }

    /// Runs one fetch to its end and returns the delivered list (null if nothing arrived).
    public IReadOnlyList<RichInboxPost> Fetch(RichInboxIndex index, RichInboxFetchOptions options = null)
    {
        IReadOnlyList<RichInboxPost> results = null;
        bool timedOut = false;
        options ??= new RichInboxFetchOptions();
        var previous = options.OnTimeout;
        options.OnTimeout = () => { timedOut = true; previous(); };
        Start(Client.FetchMessages(r => results = r, index, options));
        StepUntil(() => results != null || timedOut || !Client.m_isFetching);
        return results;
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Logs.Dispose();
        Data.Dispose();
        Store.Current = _previousStore;
        Application.Version = _previousVersion;
    }
}
