// BackendBench: what starting the local backend costs the game and how fast it answers.
// A 60-frames-a-second loop of busy work stands in for the main thread while the backend
// starts on the pool; the figures are the time the start call holds the caller, the worst
// frame during the start, the time until it listens (cold and again warm), and request
// latencies (first and steady, median and worst) for the time service, a password sign-up
// and the e-mail code flow.
//   dotnet run -c Release --project bench -- backend [--requests N]
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using LocalBackend;

namespace Bench;

public static class BackendBench
{
    private const double TARGET_CALLER_MS = 10;       // the start call on the main thread
    private const double TARGET_WORST_FRAME_MS = 33;  // a frame during the start: at most one frame late
    private const double TARGET_READY_MS = 2000;      // cold start until it listens
    private const string KEY = "bench-key-0123456789abcdefghijklmnopqrst";
    private const string PROJECT = "demo-bench";

    public static int Run(string[] args)
    {
        int requests = IntArg(args, "--requests", 200);
        string root = Path.Combine(Path.GetTempPath(), "boneroll-backend-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try { return Measure(root, requests); }
        finally { try { Directory.Delete(root, true); } catch { /* best effort */ } }
    }

    private static LocalBackendOptions Options(string root) => new()
    {
        DataDirectory = root,
        AccountsApiKey = KEY,
        AccountsProjectId = PROJECT,
        CountryLookupSecret = "bench-secret",
        Log = _ => { },
    };

    private static int Measure(string root, int requests)
    {
        // Cold start beside a frame loop.
        var total = Stopwatch.StartNew();
        var call = Stopwatch.StartNew();
        var starting = LocalBackendHost.StartAsync(Options(root));
        double callerMs = call.Elapsed.TotalMilliseconds;
        double worstFrameMs = 0;
        int frames = 0;
        var frame = Stopwatch.StartNew();
        while (!starting.IsCompleted)
        {
            SpinFor(TimeSpan.FromMilliseconds(4));                  // the frame's own work
            while (frame.Elapsed.TotalMilliseconds < 16.6) Thread.Sleep(1);
            worstFrameMs = Math.Max(worstFrameMs, frame.Elapsed.TotalMilliseconds);
            frame.Restart();
            frames++;
        }
        var host = starting.GetAwaiter().GetResult();
        double readyMs = total.Elapsed.TotalMilliseconds;
        long workingSet = Environment.WorkingSet;

        using var http = new HttpClient();
        var (firstTime, timeMedian, timeWorst) = Latencies(requests, () => http.GetStringAsync(host.BaseUrl + "/time").GetAwaiter().GetResult());
        int n = 0;
        var (firstSignUp, signUpMedian, signUpWorst) = Latencies(Math.Min(requests, 50), () =>
            Post(http, $"{host.BaseUrl}/identitytoolkit.googleapis.com/v1/accounts:signUp?key={KEY}",
                new { email = $"p{Interlocked.Increment(ref n)}@bench.test", password = "secret-1" }));
        var (firstFlow, flowMedian, flowWorst) = Latencies(Math.Min(requests, 50), () =>
        {
            string email = $"c{Interlocked.Increment(ref n)}@bench.test";
            Post(http, $"{host.BaseUrl}/{PROJECT}/us-central1/sendLinkEmailClient", new { data = new { email, checkEmail = false } });
            string code = host.ReadOutbox().Last(m => m.To == email).Code;
            var link = Post(http, $"{host.BaseUrl}/{PROJECT}/us-central1/getLinkCode", new { data = new { email, code } })["result"]["response"].GetValue<string>();
            string oobCode = System.Web.HttpUtility.ParseQueryString(new Uri(link).Query)["oobCode"];
            Post(http, $"{host.BaseUrl}/identitytoolkit.googleapis.com/v1/accounts:signInWithEmailLink?key={KEY}", new { email, oobCode });
        });
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();

        var warm = Stopwatch.StartNew();
        var again = LocalBackendHost.StartAsync(Options(root)).GetAwaiter().GetResult();
        double warmReadyMs = warm.Elapsed.TotalMilliseconds;
        again.DisposeAsync().AsTask().GetAwaiter().GetResult();

        bool callerOk = callerMs < TARGET_CALLER_MS, frameOk = worstFrameMs < TARGET_WORST_FRAME_MS, readyOk = readyMs < TARGET_READY_MS;
        Console.WriteLine($"backend: cold start beside a 60 fps loop ({frames} frames until it listened), then {requests} time requests, sign-ups and code flows");
        Console.WriteLine($"  start call holds the caller   {callerMs,8:0.00} ms   (target < {TARGET_CALLER_MS} ms)   {(callerOk ? "ok" : "MISSED")}");
        Console.WriteLine($"  worst frame during the start  {worstFrameMs,8:0.0} ms   (target < {TARGET_WORST_FRAME_MS} ms)   {(frameOk ? "ok" : "MISSED")}");
        Console.WriteLine($"  cold start until listening    {readyMs,8:0.0} ms   (target < {TARGET_READY_MS} ms)   {(readyOk ? "ok" : "MISSED")}");
        Console.WriteLine($"  warm restart until listening  {warmReadyMs,8:0.0} ms");
        Console.WriteLine($"  working set after the start   {workingSet / (1024.0 * 1024.0),8:0.0} MB");
        Console.WriteLine($"  GET /time                     first {firstTime,7:0.0} ms   median {timeMedian,6:0.00} ms   worst {timeWorst,6:0.00} ms");
        Console.WriteLine($"  signUp (PBKDF2)               first {firstSignUp,7:0.0} ms   median {signUpMedian,6:0.00} ms   worst {signUpWorst,6:0.00} ms");
        Console.WriteLine($"  code flow (3 requests)        first {firstFlow,7:0.0} ms   median {flowMedian,6:0.00} ms   worst {flowWorst,6:0.00} ms");
        Figures.Record("backend: start call holds the caller", callerMs, "ms", TARGET_CALLER_MS);
        Figures.Record("backend: worst frame during the start", worstFrameMs, "ms", TARGET_WORST_FRAME_MS);
        Figures.Record("backend: cold start until listening", readyMs, "ms", TARGET_READY_MS);
        return callerOk && frameOk && readyOk ? 0 : 1;
    }

    private static JsonNode Post(HttpClient http, string url, object body)
    {
        using var response = http.PostAsJsonAsync(url, body).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// The first run's time, then the median and the worst of the rest, in milliseconds.
    private static (double First, double Median, double Worst) Latencies(int count, Action request)
    {
        var watch = Stopwatch.StartNew();
        request();
        double first = watch.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (int i = 1; i < count; i++)
        {
            watch.Restart();
            request();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (first, times.Count > 0 ? times[times.Count / 2] : first, times.Count > 0 ? times[^1] : first);
    }

    private static void SpinFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span) { }
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
