// PhysicsBench: one fixed physics step with 50 strokes (or --strokes N) of 100 nodes and a rolling
// ball, through our physics layer (shape sync, pose sync, contact tracking and notifications
// included; a decoration moves every step, as clouds and animations do in a level, so the pose
// pass has work to skip) and on a bare Aether world stepping the same shapes. Target: our layer
// adds at most 20 % (10 % with 200 strokes).
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Bench;

public static class PhysicsBench
{
    private const int Nodes = 100;
    private static int Strokes = 50;
    private const float Dt = 0.02f;

    /// A U-shaped stroke, so that a ball keeps rolling to and fro on it.
    private static Vector2[] StrokePoints(int s)
    {
        var origin = new Vector2((s % 10) * 20f, (s / 10) * 10f);
        var pts = new Vector2[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            float x = (i - (Nodes - 1) / 2f) * 0.15f;
            pts[i] = origin + new Vector2(x, 0.12f * x * x);
        }
        return pts;
    }

    private static readonly Vector2 BallStart = new(-6f, 5.05f);

    /// Counts notifications like a game behaviour would.
    private sealed class Listener : Behaviour
    {
        public int Contacts;
        protected override void OnCollisionEnter2D(Collision2D c) => Contacts++;
        protected override void OnCollisionStay2D(Collision2D c) => Contacts++;
    }

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        int si = Array.IndexOf(args, "--strokes");
        if (si >= 0 && si + 1 < args.Length && int.TryParse(args[si + 1], out int strokes) && strokes > 0) Strokes = strokes;
        // --one-body: the strokes are children of one static body, as the game holds them (both worlds).
        bool oneBody = args.Contains("--one-body");
        double target = Strokes >= 200 ? 1.1 : 1.2;
        Console.WriteLine($"PhysicsBench: {Strokes} strokes of {Nodes} nodes{(oneBody ? " on one static body" : "")}, a rolling ball, {steps} steps of {Dt} s");

        // Ours.
        using var host = new HeadlessHost(Dt);
        var world = PhysicsWorld2D.For(host.Loop);
        world.AutoSimulation = false;
        Engine.Transform holder = null;
        if (oneBody)
        {
            var h = new SceneObject("Strokes");
            h.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Static);
            holder = h.Transform;
        }
        for (int s = 0; s < Strokes; s++)
        {
            var o = new SceneObject($"Stroke {s}", holder) { Layer = 9 };
            o.AddComponent<EdgeCollider2D>(e => { e.Points = StrokePoints(s); e.EdgeRadius = 0.1f; });
            o.AddComponent<Listener>();
        }
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(BallStart, 0);
        var rb = ball.AddComponent<Rigidbody2D>(r => { r.SleepingAllowed = false; r.AngularDrag = 0f; });
        ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
        var listener = ball.AddComponent<Listener>();
        var decoration = new SceneObject("Cloud").Transform;
        void Step() { decoration.Position += new Vector3(0.001f, 0f, 0f); world.Simulate(Dt); }

        // Bare Aether.
        var bare = new World(new AVec(0f, -9.81f));
        var shared = oneBody ? bare.CreateBody(AVec.Zero, 0f, BodyType.Static) : null;
        for (int s = 0; s < Strokes; s++)
        {
            var v = new Vertices();
            foreach (var p in StrokePoints(s)) v.Add(new AVec(p.X, p.Y));
            var body = shared ?? bare.CreateBody(AVec.Zero, 0f, BodyType.Static);
            var f = body.CreateChainShape(v);
            f.Shape.Radius = 0.1f;
        }
        var bareBall = bare.CreateBody(new AVec(BallStart.X, BallStart.Y), 0f, BodyType.Dynamic);
        bareBall.CreateCircle(0.5f, 1f);
        bareBall.Mass = 1f;
        bareBall.SleepingAllowed = false;

        for (int i = 0; i < 500; i++) { Step(); bare.Step(Dt); }

        // Every 5 s both balls are put back on the rim, so that they keep rolling.
        var ours = new List<double>(); var theirs = new List<double>();
        double speed = 0; int samples = 0;
        var bareStart = new AVec(BallStart.X, BallStart.Y);
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                if (i % 250 == 0) { rb.Position = BallStart; rb.Velocity = Vector2.Zero; rb.AngularVelocity = 0f; }
                Step();
            }
            ours.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / steps);
            sw.Restart();
            for (int i = 0; i < steps; i++)
            {
                if (i % 250 == 0) { bareBall.SetTransform(ref bareStart, 0f); bareBall.LinearVelocity = AVec.Zero; bareBall.AngularVelocity = 0f; }
                bare.Step(Dt);
            }
            theirs.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / steps);
            for (int i = 0; i < 250; i++)
            {
                if (i == 0) { rb.Position = BallStart; rb.Velocity = Vector2.Zero; }
                Step();
                speed += rb.Velocity.Length(); samples++;
            }
        }
        ours.Sort(); theirs.Sort();
        double o2 = ours[2], t2 = theirs[2];
        Console.WriteLine($"  our layer:  {o2:F2} us per step (median of 5 rounds)");
        Console.WriteLine($"  bare Aether: {t2:F2} us per step");
        Console.WriteLine($"  ratio {o2 / t2:F3} (target at most {target:F2})");
        string label = oneBody ? $"{Strokes} strokes on one body" : $"{Strokes} strokes";
        Figures.Record($"physics: step, {label}, our layer / bare world", o2 / t2, "x", target);
        Figures.Record($"physics: step, {label}, our layer", o2, "us");
        Console.WriteLine($"  the ball rolls at {speed / samples:F2} u/s on average; {listener.Contacts} collision notifications to the ball");
    }
}
