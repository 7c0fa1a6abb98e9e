// DrawingBench: erasing across strokes of 150 to 4,000 nodes (a direct cut, and the eraser tool
// swept across the stroke frame by frame, worst frame included); GetNearbyLineConnection and
// IsInNoDrawZone with 500 strokes; and a check that drawing with a warm pool creates no scene
// objects.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;

namespace Bench;

public static class DrawingBench
{
    /// A real level built as the game builds it, in edit mode after its opening: L1_08 has
    /// unlimited ink, no starter stroke and a fixed camera.
    private sealed class Level : IDisposable
    {
        public const string NAME = "L1_08";
        public HeadlessHost Host = new(1f / 60f, 1280, 720);
        public Camera Cam;
        public DrawManager Dm;
        public Eraser Eraser;
        private readonly IKeyValueStore _previousStore = Store.Current;

        public Level()
        {
            Store.Current = new MemoryKeyValueStore();
            LevelBuilder.ForGame().RegisterLevels(Host.Scenes);
            Host.LoadScene(NAME);
            Host.StepUntil(() => CameraManager.Instance != null && !CameraManager.Instance.isPanning
                                 && GameManager.Instance != null && GameManager.Instance.isInputEnable, 900);
            Dm = DrawManager.Instance;
            Cam = CameraManager.Instance.m_mainCamera;
            Eraser = Dm.m_eraser;
        }

        public Line Stroke(Vector2 start, Vector2 step, int count)
        {
            var line = Dm.RequestLine(true);
            line.Init(start);
            for (int i = 1; i < count; i++) line.AddNode(start + step * i, line.m_tail ?? line.m_head, i == count - 1);
            line.SceneObject.SetActive(true);
            line.UpdateLinePoints(false, true);
            return line;
        }

        public Vector2 Screen(Vector2 w) { var s = Cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); }

        public void Dispose() { Host.Dispose(); Store.Current = _previousStore ?? new MemoryKeyValueStore(); }
    }

    public static void Run(string[] args)
    {
        Console.WriteLine("DrawingBench");
        EraseLongStrokes(args);
        Queries();
        PoolCheck();
    }

    /// Strokes of these lengths (`--nodes 500,2000` picks some); the goals hold from 2,000 nodes.
    private static void EraseLongStrokes(string[] args)
    {
        int[] lengths = { 150, 500, 1000, 2000, 4000 };
        int ni = Array.IndexOf(args, "--nodes");
        if (ni >= 0 && ni + 1 < args.Length)
            lengths = args[ni + 1].Split(',').Select(int.Parse).ToArray();
        var worst = new List<(int nodes, double us)>();
        foreach (int nodes in lengths) worst.Add((nodes, EraseStroke(nodes)));
        // Linear growth: the cost per node of the longest stroke against that of 1,000 nodes.
        var basis = worst.Find(w => w.nodes == 1000);
        var longest = worst[^1];
        if (basis.nodes > 0 && longest.nodes > basis.nodes)
            Console.WriteLine($"  worst eraser frame per node, {longest.nodes} nodes against 1000: {longest.us / longest.nodes / (basis.us / basis.nodes):F2} x");
    }

    /// Returns the median over the rounds of the worst eraser frame.
    private static double EraseStroke(int nodes)
    {
        using var level = new Level();
        var host = level.Host;
        var world = PhysicsWorld2D.For(host.Loop);
        const int rounds = 40, warm = 5;
        var step = new Vector2(DrawManager.DISTANCE_BETWEEN_LINE_NODES, 0f);   // as the pencil lays them
        var start = new Vector2(-5f, -2f);
        level.Dm.SetToolMode(DrawManager.ToolMode.Eraser);
        double eraseUs = 0, stepUs = 0, sweepUs = 0;
        int sweepFrames = 0;
        var worstFrames = new List<double>();
        var frame = new Stopwatch();
        for (int r = 0; r < rounds + warm; r++)
        {
            // Cut in the middle by a direct call; the next fixed step rebuilds the shapes.
            var line = level.Stroke(start, step, nodes);
            world.Simulate(0.02f);                         // the stroke becomes solid
            var mid = start + step * (nodes / 2);
            var sw = Stopwatch.StartNew();
            line.Erase(mid, 0.45f);
            double erase = sw.Elapsed.TotalMilliseconds * 1000.0;
            sw.Restart();
            world.Simulate(0.02f);                         // rebuilds the pieces' shapes; the broad phase meets them
            double stepped = sw.Elapsed.TotalMilliseconds * 1000.0;
            level.Dm.ResetLines();
            host.Step();

            // The eraser tool swept across the middle of a whole stroke, one frame per 0.2 units:
            // every frame as the player's input drives it (the cut, the rebuild in a later fixed step).
            level.Stroke(start, step, nodes);
            world.Simulate(0.02f);
            float x = mid.X;
            host.PointerDown(level.Screen(new Vector2(x, -3f)));
            host.Step();
            double worstFrame = 0, sweep = 0;
            for (int f = 0; f <= 10; f++)
            {
                host.PointerMove(level.Screen(new Vector2(x, -3f + 0.2f * f)));
                frame.Restart();
                host.Step();
                double us = frame.Elapsed.TotalMilliseconds * 1000.0;
                sweep += us;
                worstFrame = Math.Max(worstFrame, us);
            }
            host.PointerUp(); host.Step();
            host.Step();
            if (r >= warm) { eraseUs += erase; stepUs += stepped; sweepUs += sweep; sweepFrames += 11; worstFrames.Add(worstFrame); }
            level.Dm.ResetLines();
            host.Step();
        }
        worstFrames.Sort();
        double medianWorst = worstFrames[worstFrames.Count / 2], worstOfAll = worstFrames[^1];
        Console.WriteLine($"  stroke of {nodes} nodes cut in the middle: Line.Erase {eraseUs / rounds:F1} us; the next fixed step (shapes rebuilt) {stepUs / rounds:F1} us");
        Console.WriteLine($"  eraser tool sweeping across it: {sweepUs / sweepFrames:F1} us per frame; worst frame of a sweep {medianWorst:F1} us (median of {rounds}), {worstOfAll:F1} us at worst");
        Figures.Record($"erase: cutting a {nodes}-node stroke, erase + rebuild + step", (eraseUs + stepUs) / rounds, "us", nodes >= 2000 ? 1000 : null);
        Figures.Record($"erase: eraser sweep frame, {nodes}-node stroke", sweepUs / sweepFrames, "us");
        Figures.Record($"erase: worst eraser frame across a {nodes}-node stroke", medianWorst, "us", nodes == 2000 ? 1000 : null);
        return medianWorst;
    }

    private static void Queries()
    {
        using var level = new Level();
        var dm = level.Dm;
        var rnd = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector2((float)rnd.NextDouble() * 200f - 100f, (float)rnd.NextDouble() * 200f - 100f);
            var dir = new Vector2(0.15f, 0f);
            level.Stroke(p, dir, 8);
        }
        for (int i = 0; i < 5; i++) dm.InitCannonNoDrawPosition(new Vector2(i * 3f, -4f));
        var probes = new Vector2[1024];
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector2((float)rnd.NextDouble() * 200f - 100f, (float)rnd.NextDouble() * 200f - 100f);
        const int calls = 200_000;
        int found = 0;
        for (int i = 0; i < 2000; i++) if (dm.GetNearbyLineConnection(probes[i & 1023], out _) != null) found++;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) if (dm.GetNearbyLineConnection(probes[i & 1023], out _) != null) found++;
        double near = sw.Elapsed.TotalMilliseconds * 1000.0 / calls;
        int blocked = 0;
        sw.Restart();
        for (int i = 0; i < calls; i++)
        {
            var a = probes[i & 1023];
            if (dm.IsInNoDrawZone(a, a + new Vector2(0.3f, 0.1f))) blocked++;
        }
        double zone = sw.Elapsed.TotalMilliseconds * 1000.0 / calls;
        Console.WriteLine($"  GetNearbyLineConnection with {dm.LINES_NUM} strokes: {near:F3} us per call ({found} hits)");
        Console.WriteLine($"  IsInNoDrawZone (0.3-unit segment, ball and 5 cannons): {zone:F3} us per call ({blocked} blocked)");
        Figures.Record("drawing: GetNearbyLineConnection, 500 strokes", near, "us");
        Figures.Record("drawing: IsInNoDrawZone", zone, "us");
    }

    private static void PoolCheck()
    {
        using var level = new Level();
        int before = level.Host.Loop.Objects.Count;
        level.Dm.m_ball.Transform.Position = new Vector3(30f, 30f, 0f);   // out of the way
        for (int s = 0; s < 40; s++)
        {
            // 8 rows by 5 columns, ends more than 1.0 apart so that no stroke joins another.
            float y = -4.4f + (s / 5) * 1.2f;
            float x = -8.5f + (s % 5) * 3.5f;
            level.Host.PointerDown(level.Screen(new Vector2(x, y))); level.Host.Step();
            for (int f = 1; f <= 10; f++) { level.Host.PointerMove(level.Screen(new Vector2(x + 0.2f * f, y))); level.Host.Step(); }
            level.Host.PointerUp(); level.Host.Step();
        }
        int after = level.Host.Loop.Objects.Count;
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") == "1")
            foreach (var l in level.Dm.m_lines) Console.WriteLine($"{l.Name} {l.m_size} {l.m_head.point} {l.m_tail.point}");
        Console.WriteLine($"  40 strokes drawn with a warm pool: {level.Dm.LINES_NUM} strokes, scene objects {before} -> {after} (target: no new objects)");
        Figures.Record("drawing: new scene objects for 40 strokes, warm pool", after - before, "", 0);
    }
}
