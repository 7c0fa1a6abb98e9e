// CoreBench: the cost of one frame of the core loop with many live behaviours and waiting
// tasks, and the bytes it allocates per frame in that steady state.
//   dotnet run -c Release --project bench -- core [--frames N] [--behaviours N] [--tasks N]
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Bench;

public static class CoreBench
{
    private const int WARMUP_FRAMES = 300;
    private const double TARGET_MICROSECONDS = 1000;

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class Waiter : Behaviour
    {
        public static readonly WaitForSeconds Forever = new(1e9f);
        public IEnumerator Wait() { while (true) yield return Forever; }
    }

    /// Queues a few debug shapes each frame, as a demo would (drawn only by a window host).
    private sealed class Shapes : Behaviour
    {
        private readonly string _label = "label";
        protected override void Update()
        {
            for (int i = 0; i < 50; i++) DebugDraw.Circle(new Vector2(i, i), 3, new Color(1, 1, 1));
            DebugDraw.Text(_label, new Vector2(10, 10), 20, new Color(1, 1, 1));
        }
    }

    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 2000);
        int behaviours = IntArg(args, "--behaviours", 10_000);
        int tasks = IntArg(args, "--tasks", 10_000);
        Log.ConsoleLevel = LogLevel.Warning;

        using var host = new HeadlessHost();
        var debugDraw = new DebugDraw();
        host.Loop.SetService(debugDraw);       // as the window host does; cleared each frame below
        host.Loop.FrameEnd += debugDraw.Clear;
        for (int i = 0; i < behaviours; i++) new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        var waiterObject = new SceneObject("waiters");
        for (int i = 0; i < tasks; i++)
        {
            var w = waiterObject.AddComponent<Waiter>();
            w.StartCoroutine(w.Wait());
        }
        new SceneObject("shapes").AddComponent<Shapes>();
        host.TouchSet(1, new Vector2(100, 100));   // a held finger keeps the touch path busy

        host.Step(WARMUP_FRAMES);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        // A timestamp, not a Stopwatch object: the measurement itself must allocate nothing.
        long started = Stopwatch.GetTimestamp();
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(started);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        double meanMicroseconds = elapsed.TotalMilliseconds * 1000.0 / frames;
        double bytesPerFrame = (double)bytes / frames;
        bool timeOk = meanMicroseconds < TARGET_MICROSECONDS;
        bool allocOk = bytes == 0;
        Console.WriteLine($"core: {behaviours} behaviours with an empty Update, {tasks} waiting tasks, 51 debug shapes, one finger held; {frames} frames after {WARMUP_FRAMES} warm-up frames");
        Console.WriteLine($"  mean frame      {meanMicroseconds,10:0.0} us   (target < {TARGET_MICROSECONDS:0} us)   {(timeOk ? "ok" : "MISSED")}");
        Console.WriteLine($"  allocated       {bytesPerFrame,10:0.0} B/frame ({bytes} B in all, {collections} gen-0 collections)   (target 0)   {(allocOk ? "ok" : "MISSED")}");
        Console.WriteLine($"  running tasks   {host.Loop.Coroutines.RunningCount,10}");
        Figures.Record("core: frame, 10k behaviours + 10k tasks", meanMicroseconds, "us", TARGET_MICROSECONDS);
        Figures.Record("core: allocated per frame", bytesPerFrame, "B", 0);
        return timeOk && allocOk ? 0 : 1;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
