// LiveopsBench: loads an inbox index of 100 posts from a loopback HTTP server (cold cache) and
// then from the post cache (warm), with frames paced at 60 per second, and reports the time to
// the results, the frames it took and the longest frame. Targets: warm load within 100 ms, no
// frame longer than 2 ms.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Storage;
using Velomar.Liveops.Messaging;

namespace Bench;

/// <summary>
/// Starts a loopback HTTP server, gives the messaging client inbox indexes that point at it, and
/// steps a headless host by hand until each load has delivered its posts. Run sets up the data
/// folder, store and log, then makes its loads in a fixed order: warm-up, cold, warm, and oversized
/// input. Load does the pacing and timing for one index and returns a Result, which Run prints,
/// records and checks against the targets. PostServer builds both the index and the post bodies, so
/// the two must agree on file names, groups and versions. The exit code is 0 only when the counts
/// and the times all pass.
/// </summary>
public static class LiveopsBench
{
    private const int POSTS = 100;
    private const double FRAME_MS = 1000.0 / 60.0;
    private const double WARM_TARGET_MS = 100;
    private const double FRAME_TARGET_MS = 2;

    /// <summary>
    /// Empty on purpose: the messaging client and Load only need a live component to run coroutines
    /// on.
    /// </summary>
    private sealed class BenchHost : Behaviour { }

    public static int Run(string[] args)
    {
        // The GUID gives each run an empty folder, so files left by an earlier run cannot turn the
        // cold load into a warm one.
        string data = Path.Combine(Path.GetTempPath(), "liveops-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The data path and the store are set before the client is constructed, so that it never
        // sees other storage.
        Application.DataPath = data;
        Store.Current = new MemoryKeyValueStore();
        Log.ConsoleEnabled = args.Contains("--console");
        Log.OpenFile(Path.Combine(data, "bench.log"));
        using var server = new PostServer();
        try
        {
            using var host = new HeadlessHost();
            var runner = new SceneObject("NetworkEffects").AddComponent<BenchHost>();
            var client = new LiveopsMessaging(runner);

            // Warm-up on other files, so that start-up compilation is not counted.
            var warmUp = server.Index("warmup", 10);
            // Loading the same ten names twice takes both paths through the client, first HTTP and
            // then the cache. The "warmup" prefix keeps these files apart from the "post" ones,
            // which must still be uncached for the cold load.
            Load(host, runner, client, warmUp);
            Load(host, runner, client, server.Index("warmup", 10));

            // Order matters here: this load fills the cache that the next line reads. Both indexes
            // carry the same file names and version, so swapping or renaming one would change what
            // is measured.
            var cold = Load(host, runner, client, server.Index("post", POSTS));
            var warm = Load(host, runner, client, server.Index("post", POSTS));
            // What a hostile server may send: posts with 900 KB titles (half of them dropped by
            // the filter), an index whose base URL has 200,000 characters, a 900 KB image URL.
            var hostile = Load(host, runner, client, server.Index("hostile", 20));
            // These ten names were loaded above, but the base URL now differs. Only the longest
            // frame of this load is judged, not its count.
            var hugeBaseIndex = server.Index("post", 10);
            hugeBaseIndex.baseUrl += new string('b', 200_000);
            var hugeBase = Load(host, runner, client, hugeBaseIndex);
            string hugeImage = "https://example.invalid/" + new string('i', 900_000);
            // Starts at the largest value and is overwritten on each pass, so the figure kept is
            // that of the third call.
            double imageMs = double.MaxValue;
            for (int i = 0; i < 3; i++)   // the first call also compiles the downloader
            {
                var imageWatch = Stopwatch.StartNew();
                // The enumerator is drained in a tight loop without a host, so what it yields is
                // ignored and only its own work is timed.
                var image = ImageDownloader.Instance.Download(hugeImage, (string _) => { });
                while (image.MoveNext()) { }
                imageMs = imageWatch.Elapsed.TotalMilliseconds;
            }

            Console.WriteLine($"liveops: {POSTS} posts, frames paced at 60/s, log to file{(Log.ConsoleEnabled ? " and console" : "")}");
            Print("cold (HTTP)", cold);
            Print("warm (cache)", warm);
            Print("900 KB titles", hostile);
            Print("huge base URL", hugeBase);
            Console.WriteLine($"  900 KB image URL refused in {imageMs:F3} ms");
            Figures.Record("inbox: 100 posts from the cache", warm.TotalMs, "ms", WARM_TARGET_MS);
            Figures.Record("inbox: longest frame, from the cache", warm.LongestFrameMs, "ms", FRAME_TARGET_MS);
            Figures.Record("inbox: longest frame, over HTTP", cold.LongestFrameMs, "ms", FRAME_TARGET_MS);
            Figures.Record("inbox: longest frame, hostile posts", Math.Max(hostile.LongestFrameMs, hugeBase.LongestFrameMs), "ms", FRAME_TARGET_MS);
            // The oversized load must return exactly 10 of its 20 posts: PostJson marks even
            // numbers as "draft", which leaves 1, 3, 5 up to 19. A count of 0 after a timed-out
            // load fails here too.
            bool ok = warm.Count == POSTS && cold.Count == POSTS && warm.TotalMs <= WARM_TARGET_MS
                      && warm.LongestFrameMs <= FRAME_TARGET_MS && cold.LongestFrameMs <= FRAME_TARGET_MS
                      && hostile.Count == 10 && hostile.LongestFrameMs <= FRAME_TARGET_MS && hugeBase.LongestFrameMs <= FRAME_TARGET_MS
                      && imageMs <= FRAME_TARGET_MS;
            Console.WriteLine($"targets: warm load <= {WARM_TARGET_MS} ms, every frame (hostile ones too) <= {FRAME_TARGET_MS} ms: {(ok ? "met" : "NOT met")}");
            return ok ? 0 : 1;
        }
        finally
        {
            // The log file lies inside the data folder, so it is closed before the folder is
            // deleted. A failed delete is ignored and does not change the exit code.
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>
    /// TotalMs is wall time including the sleeps between frames; MainThreadMs adds up only the time
    /// spent in the coroutine start and the host steps.
    /// </summary>
    private sealed record Result(int Count, double TotalMs, int Frames, double LongestFrameMs, double MainThreadMs);

    private static void Print(string name, Result r)
        => Console.WriteLine($"  {name,-13} {r.Count} posts in {r.TotalMs,7:F1} ms, {r.Frames} frames, main thread {r.MainThreadMs:F2} ms, longest frame {r.LongestFrameMs:F3} ms");

    private static Result Load(HeadlessHost host, BenchHost runner, LiveopsMessaging client, RichInboxIndex index)
    {
        // Null means "not finished": the callback sets it from within a step, and the loop below
        // watches it.
        IReadOnlyList<RichInboxPost> results = null;
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0, busy = 0;
        int frames = 0;
        frame.Start();
        runner.StartCoroutine(client.FetchMessages(r => results = r, index, new RichInboxFetchOptions(timeout: 30)));
        double first = frame.Elapsed.TotalMilliseconds;   // the task runs at once up to its first wait
        // The work done inside StartCoroutine counts as a frame for the longest and the busy time,
        // but not in the frame count.
        longest = busy = first;
        while (results == null && total.Elapsed.TotalSeconds < 60)
        {
            // Sleep to the next frame boundary, then run the frame.
            double next = (frames + 1) * FRAME_MS;
            while (total.Elapsed.TotalMilliseconds < next) Thread.Sleep(Math.Max(0, (int)(next - total.Elapsed.TotalMilliseconds) - 1));
            // Restarted after the sleep, so waiting is not charged to the frame. Boundaries count
            // from the start of the load: with 2 frames done, the next is due at 50 ms, and a late
            // frame is followed at once by the next.
            frame.Restart();
            host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            frames++;
            busy += ms;
            longest = Math.Max(longest, ms);
        }
        // If 60 seconds pass without a result, the count is 0.
        return new Result(results?.Count ?? 0, total.Elapsed.TotalMilliseconds, frames, longest, busy);
    }

    /// Serves generated post files on 127.0.0.1.
    private sealed class PostServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public string BaseUrl { get; }

        public PostServer()
        {
            // Must come before BaseUrl is built, because the real port is known only once the
            // listener has started.
            _listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/posts/";
            _ = Accept();
        }

        /// <summary>
        /// The number after the last dash is the link to the body: "post-3.json" with group "g3"
        /// makes Serve call PostJson with 3, which writes the same group.
        /// </summary>
        public RichInboxIndex Index(string prefix, int count) => new()
        {
            indexVersion = 1, baseUrl = BaseUrl,
            posts = Enumerable.Range(0, count).Select(i => new RichInboxIndexEntry { filename = $"{prefix}-{i}.json", version = 1, status = "live", group = "g" + i }).ToArray(),
        };

        private static byte[] PostJson(string id, int i) => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["id"] = id, ["group"] = "g" + i, ["version"] = 1,
            ["status"] = id.StartsWith("hostile") && i % 2 == 0 ? "draft" : "live",
            ["title"] = id.StartsWith("hostile") ? new string('t', 900_000) : "Post " + i,
            ["startDatetime"] = 1_600_000_000, ["endDatetime"] = 2_000_000_000, ["sortOrder"] = i % 7,
            ["thumbnailUrl"] = "https://example.invalid/thumb" + i + ".png", ["categories"] = new[] { "News", "Events" },
            ["platforms"] = new[] { "Android", "iOS" }, ["gameVersion"] = ">=0.0.1",
            ["translations"] = new[]
            {
                new Dictionary<string, object> { ["languageCode"] = "en", ["subject"] = "Subject " + i, ["body"] = "<p>" + string.Concat(Enumerable.Repeat("Lorem ipsum dolor sit amet. ", 30)) + "</p>" },
                new Dictionary<string, object> { ["languageCode"] = "es", ["subject"] = "Asunto " + i, ["body"] = "<p>" + string.Concat(Enumerable.Repeat("Hola mundo. ", 40)) + "</p>" },
            },
        });

        private async Task Accept()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                // Dispose cancels the token and stops the listener; either makes this call throw,
                // and the return ends the loop.
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                // Not awaited, so that several downloads can be served at the same time.
                _ = Serve(c);
            }
        }

        private static async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    int n = 0;
                    // Reads until the blank line that ends the request headers, since one read may
                    // bring only part of them. A read of 0 bytes ends the connection without an
                    // answer.
                    while (!Encoding.ASCII.GetString(buffer, 0, n).Contains("\r\n\r\n"))
                    {
                        int r = await stream.ReadAsync(buffer.AsMemory(n));
                        if (r == 0) return;
                        n += r;
                    }
                    // Takes the second word of the request line: "GET /posts/post-3.json HTTP/1.1"
                    // gives the name "post-3" and the number 3. A query string is cut off first,
                    // and a name without a number counts as 0.
                    string path = Encoding.ASCII.GetString(buffer, 0, n).Split(' ')[1];
                    string name = Path.GetFileNameWithoutExtension(path.Split('?')[0]);
                    int i = int.TryParse(name[(name.LastIndexOf('-') + 1)..], out var k) ? k : 0;
                    var body = PostJson(name, i);
                    // The length is that of the encoded bytes, not of characters. Each connection
                    // answers one request and is then closed, as the header announces.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
                catch { }
            }
        }

        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }
}
