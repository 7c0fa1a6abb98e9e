// DrawingBench: erasing across a stroke of 2,000 nodes; GetNearbyLineConnection and
// IsInNoDrawZone with 500 strokes; and a check that drawing with a warm pool creates no scene
// objects.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;

namespace Bench;

public static class DrawingBench
{
    private sealed class Level : IDisposable
    {
        public HeadlessHost Host = new(1f / 60f);
        public Camera Cam;
        public DrawManager Dm;
        public Eraser Eraser;

        public Level()
        {
            new SceneObject("GameManager").AddComponent<GameManager>(g => g.currentLevel = 5);
            var camObj = new SceneObject("Main Camera");
            Cam = camObj.AddComponent<Camera>(c => c.OrthographicSize = 5f);
            var ballObj = new SceneObject("Ball");
            ballObj.Transform.Position = new Vector3(0, 3.5f, 0);
            ballObj.AddComponent<Rigidbody2D>();
            ballObj.AddComponent<CircleCollider2D>();
            var ball = ballObj.AddComponent<Ball>();
            var pencil = new SceneObject("Pencil").AddComponent<Pencil>();
            var eraserObj = new SceneObject("Eraser");
            eraserObj.Transform.LocalScale = new Vector3(0.5f, 1, 1);
            Eraser = eraserObj.AddComponent<Eraser>(e => e.m_lineMask = LayerMask.Of(9));
            var t = SceneObject.CreateTemplate("Stroke");
            t.Layer = 9;
            var lr = t.AddComponent<LineRenderer>();
            var edge = t.AddComponent<EdgeCollider2D>(e => { e.EdgeRadius = 0.1f; e.Points = Array.Empty<Vector2>(); });
            var line = t.AddComponent<Line>(l => { l.m_lineRenderer = lr; l.m_edgeCollider = edge; });
            Dm = new SceneObject("DrawManager").AddComponent<DrawManager>(d =>
            {
                d.m_lineTemplate = line; d.m_pencil = pencil; d.m_eraser = Eraser; d.m_ball = ball;
            });
            Host.Step();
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

        public void Dispose() => Host.Dispose();
    }

    public static void Run(string[] args)
    {
        Console.WriteLine("DrawingBench");
        EraseLongStroke();
        Queries();
        PoolCheck();
    }

    private static void EraseLongStroke()
    {
        using var level = new Level();
        const int nodes = 2000, rounds = 200;
        var step = new Vector2(0.005f, 0f);
        var start = new Vector2(-5f, -2f);
        double eraseTotal = 0, sweepTotal = 0;
        int sweepFrames = 0;
        for (int r = 0; r < rounds + 20; r++)
        {
            var line = level.Stroke(start, step, nodes);
            var mid = start + step * (nodes / 2);
            var sw = Stopwatch.StartNew();
            line.Erase(mid, 0.45f);
            double one = sw.Elapsed.TotalMilliseconds * 1000.0;
            // Sweep the eraser tool across the rest of it, frame by frame, including the queries.
            sw.Restart();
            level.Eraser.SetEraser(true, new Vector2(-4f, -3f));
            for (int f = 1; f <= 10; f++) level.Eraser.UpdateEraser(new Vector2(-4f, -3f + 0.2f * f));
            level.Eraser.SetEraser(false, Vector2.Zero);
            double sweep = sw.Elapsed.TotalMilliseconds * 1000.0;
            if (r >= 20) { eraseTotal += one; sweepTotal += sweep; sweepFrames += 12; }
            level.Dm.ResetLines();
        }
        Console.WriteLine($"  Line.Erase at the middle of a {nodes}-node stroke: {eraseTotal / rounds:F1} us");
        Console.WriteLine($"  eraser sweep across a cut {nodes}-node stroke: {sweepTotal / sweepFrames:F1} us per eraser frame");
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
    }

    private static void PoolCheck()
    {
        using var level = new Level();
        int before = level.Host.Loop.Objects.Count;
        for (int s = 0; s < 40; s++)
        {
            float y = -4.5f + (s % 20) * 0.4f;
            float x = s < 20 ? -8f : 1f;
            level.Host.PointerDown(level.Screen(new Vector2(x, y))); level.Host.Step();
            for (int f = 1; f <= 10; f++) { level.Host.PointerMove(level.Screen(new Vector2(x + 0.5f * f, y))); level.Host.Step(); }
            level.Host.PointerUp(); level.Host.Step();
        }
        int after = level.Host.Loop.Objects.Count;
        Console.WriteLine($"  40 strokes drawn with a warm pool: {level.Dm.LINES_NUM} strokes, scene objects {before} -> {after} (target: no new objects)");
    }
}
