// LevelBench: real levels of the game (the scene as the game builds it, with the full HUD) played
// headless from their recorded solutions; per phase (edit mode idle, drawing a stroke, play with
// the ball rolling) the mean frame time and the bytes allocated per frame, and the scene load time.
//   dotnet run -c Release --project bench -- level [L1_09 L1_10 ...]
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using LevelTools;

namespace Bench;

/// <summary>
/// Replays recorded solutions through full game scenes and reports time and allocations for each
/// phase of play. Run plays the levels once unreported and once reported, or, in the two sampling
/// modes, many times while an AllocationSampler counts types. PlayLevel does one complete run:
/// load, idle, draw the strokes, start, then roll until the goal, a stop or the timeout. Phase
/// gathers the numbers frame by frame, and the static Sampler and SampleDrawing tell PlayLevel when
/// to record. The exit code depends on reaching the goals, not on the measured times.
/// </summary>
public static class LevelBench
{
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// At 60 steps a second this is 3 s of settling, which is not counted, followed by 10 s that
    /// are.
    /// </summary>
    private const int IDLE_WARM_FRAMES = 180, IDLE_FRAMES = 600;

    /// Frame time and allocation of one phase.
    private sealed class Phase
    {
        public int Frames;
        public double Ms;
        public long Bytes;
        public int AllocatingFrames;

        /// <summary>
        /// Advances the game by one frame and adds its cost to the totals. The allocation counter
        /// covers the calling thread alone, so memory allocated by background threads during the
        /// frame is not included.
        /// </summary>
        public void Step(HeadlessHost host)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            Frames++; Ms += ms; Bytes += b;
            if (b > 0) AllocatingFrames++;
        }

        /// <summary>
        /// Handles a phase without frames, such as drawing in a solution with no strokes, which
        /// would otherwise divide by zero. Three frames of 2 ms in total 6 ms print as 2.000
        /// ms/frame.
        /// </summary>
        public string Text => Frames == 0 ? "no frames"
            : $"{Ms / Frames,7:F3} ms/frame {Bytes / (double)Frames,9:F1} B/frame ({AllocatingFrames}/{Frames} frames allocate)";
    }

    /// <summary>
    /// Null in a normal run; PlayLevel checks for that before switching the recording on or off.
    /// </summary>
    private static AllocationSampler Sampler;
    private static bool SampleDrawing;

    public static int Run(string[] args)
    {
        var levels = args.Length > 0 ? args : new[] { "L1_09", "L1_10", "L1_19" };
        Console.WriteLine("LevelBench (headless, 60 fps fixed step; every level played once to warm up, then measured)");
        int failures = 0;
        // "--types" / "--draw-types": which types play (after its first second) or drawing
        // allocates, from the runtime's allocation samples over many runs.
        if (levels.Length > 0 && (levels[0] == "--types" || levels[0] == "--draw-types"))
        {
            SampleDrawing = levels[0] == "--draw-types";
            // The names after the option are the levels to sample; with the option alone the
            // default three are used.
            levels = levels.Length > 1 ? levels[1..] : new[] { "L1_09", "L1_10", "L1_19" };
            using var sampler = new AllocationSampler();
            Sampler = sampler;
            // Thirty passes give the sampler enough events to rank types, since it sees samples
            // and not every allocation. Results of the runs are ignored, so this mode returns 0
            // even if a goal is missed.
            for (int i = 0; i < 30; i++) foreach (var name in levels) PlayLevel(name, measure: false);
            foreach (var kv in sampler.Counts.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
            return 0;
        }
        // The whole list is played before anything is measured, so shared code is warm for the
        // first measured level too. A failure in this pass also makes the exit code 1.
        foreach (var name in levels) failures += PlayLevel(name, measure: false) ? 0 : 1;
        foreach (var name in levels) failures += PlayLevel(name, measure: true) ? 0 : 1;
        return failures == 0 ? 0 : 1;
    }

    private static bool PlayLevel(string name, bool measure)
    {
        var solution = LevelSolution.Load(LevelSolution.PathFor(name));
        if (solution == null) { Console.WriteLine($"  {name}: no solution"); return false; }
        var previous = Store.Current;
        // A fresh store for each run keeps progress saved by an earlier pass from changing this
        // one; the finally block puts the previous store back.
        Store.Current = new MemoryKeyValueStore();
        Collectable.ResetCollectiblePickUpSequence();
        try
        {
            using var host = new HeadlessHost(FRAME, 1280, 720);
            GameScenes.RegisterAll(host.Scenes);
            long t0 = Stopwatch.GetTimestamp();
            host.LoadScene(name);
            // The first frame is part of the load time, so work that the scene puts off until its
            // first update is counted as well.
            host.Step();
            double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Input sent during a camera pan or transition could be lost or land in the wrong
            // place, so the run waits for both to end, up to a frame limit. A scene without a
            // GameManager is accepted.
            bool ready = host.StepUntil(() => DrawManager.Instance != null && CameraManager.Instance != null
                                              && !CameraManager.Instance.isPanning
                                              && (GameManager.Instance == null || (GameManager.Instance.isInputEnable
                                              && !GameManager.Instance.IsTransitionBusy)),
                                        LevelChecker.MAX_PAN_FRAMES);
            if (!ready) { Console.WriteLine($"  {name}: never became ready"); return false; }
            var dm = DrawManager.Instance;

            var idle = new Phase();
            for (int i = 0; i < IDLE_WARM_FRAMES; i++) host.Step();
            for (int i = 0; i < IDLE_FRAMES; i++) idle.Step(host);

            // The solution's strokes, as the player draws them (the warm-up pass of the level ran
            // the same code; drawing them twice here would spend the level's ink).
            var draw = new Phase();
            if (Sampler != null) Sampler.Recording = SampleDrawing;
            foreach (var stroke in solution.strokes)
            {
                // Draw reads the first point unconditionally, so strokes without points must be
                // skipped here.
                if (stroke?.points == null || stroke.points.Count == 0) continue;
                bool erase = stroke.tool == "eraser";
                if (erase) dm.SetToolMode(DrawManager.ToolMode.Eraser);
                Draw(host, stroke.points, draw);
                if (erase) dm.SetToolMode(DrawManager.ToolMode.Pencil);
            }

            // Recording stops before the level is started, so the start's own allocations do not
            // appear in the drawing counts.
            if (Sampler != null) Sampler.Recording = false;
            // Starts the level in the recorded way when that is a tap on the ball; otherwise
            // through the start button, or directly on the DrawManager if there is no UI.
            if (solution.start == "tapBall" && dm.m_ball != null) TapAt(host, Pos(dm.m_ball.Transform));
            else if (UIManager.Instance != null) UIManager.Instance.StartButton();
            else dm.StartLevel();
            // An uncounted frame lets the start take effect before the loop below tests
            // m_isLevelStarted, which would end the play at once if still false.
            host.Step();

            var play = new Phase();
            var rolling = new Phase();   // play after its first second (the start's one-off work done)
            float started = Time.TimeSinceStart;
            // Sorted by time because the loop looks at the front of the queue alone; a late tap in
            // front would hold back earlier ones.
            var taps = new Queue<LevelSolution.Tap>((solution.taps ?? new()).OrderBy(t => t.time));
            // The limit is in game time, so with the fixed step a timeout of 10 s is about 600
            // frames however fast the machine runs.
            while (Time.TimeSinceStart - started < solution.timeout)
            {
                if (dm.m_dog != null && dm.m_dog.m_reached) break;
                if (!dm.m_isLevelStarted) break;
                // A due tap takes two frames of its own that are in neither phase; continue then
                // checks the end conditions again before the next measured frame. A tap without
                // two coordinates goes to the ball's current position.
                if (taps.Count > 0 && Time.TimeSinceStart - started >= taps.Peek().time)
                {
                    var tap = taps.Dequeue();
                    TapAt(host, tap.point != null && tap.point.Length >= 2 ? new Vector2(tap.point[0], tap.point[1]) : Pos(dm.m_ball.Transform));
                    continue;
                }
                bool steady = Time.TimeSinceStart - started >= 1f;
                if (Sampler != null) Sampler.Recording = steady && !SampleDrawing;
                if (steady) rolling.Step(host); else play.Step(host);
            }
            if (Sampler != null) Sampler.Recording = false;
            // Read after the loop, so a goal reached in the last frame before the timeout still
            // counts.
            bool reached = dm.m_dog != null && dm.m_dog.m_reached;
            if (measure)
            {
                Console.WriteLine($"  {name}: scene load {loadMs:F1} ms; goal {(reached ? "reached" : "NOT reached")} after {Time.TimeSinceStart - started:F1} s of play");
                Console.WriteLine($"    edit mode idle  {idle.Text}");
                Console.WriteLine($"    drawing strokes {draw.Text}");
                Console.WriteLine($"    play, first s   {play.Text}");
                Console.WriteLine($"    play, rolling   {rolling.Text}");
                Figures.Record($"level {name}: scene load (headless)", loadMs, "ms");
                Figures.Record($"level {name}: edit idle frame", idle.Ms / idle.Frames, "ms");
                Figures.Record($"level {name}: edit idle, allocated per frame", idle.Bytes / (double)idle.Frames, "B", 0);
                // Math.Max(1, ...) turns a phase without frames into 0 rather than NaN, which
                // Figures uses to mean that there is no goal.
                Figures.Record($"level {name}: drawing frame", draw.Ms / Math.Max(1, draw.Frames), "ms");
                Figures.Record($"level {name}: drawing, allocated per frame", draw.Bytes / (double)Math.Max(1, draw.Frames), "B");
                Figures.Record($"level {name}: rolling frame", rolling.Ms / Math.Max(1, rolling.Frames), "ms");
                Figures.Record($"level {name}: rolling, allocated per frame", rolling.Bytes / (double)Math.Max(1, rolling.Frames), "B");
            }
            return reached;
        }
        finally { Store.Current = previous ?? new MemoryKeyValueStore(); }
    }

    private static Vector2 Pos(Transform t) => new(t.Position.X, t.Position.Y);

    /// <summary>
    /// Converts with the camera as it is at the moment of the call, so positions must be computed
    /// right before use: the view may have moved since the last frame.
    /// </summary>
    private static Vector2 Screen(Vector2 world)
    {
        var cm = CameraManager.Instance;
        var cam = cm != null && cm.m_mainCamera != null ? cm.m_mainCamera : Camera.Main;
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Sends one stroke as pointer input with a frame after each event, so that the game sees every
    /// point. A stroke of n points takes n + 2 frames: move, press, n - 1 moves and release; 10
    /// points take 12.
    /// </summary>
    private static void Draw(HeadlessHost host, List<float[]> points, Phase phase)
    {
        void Step() { if (phase != null) phase.Step(host); else host.Step(); }
        var p0 = new Vector2(points[0][0], points[0][1]);
        host.PointerMove(Screen(p0)); Step();
        host.PointerDown(Screen(p0)); Step();
        for (int i = 1; i < points.Count; i++) { host.PointerMove(Screen(new Vector2(points[i][0], points[i][1]))); Step(); }
        host.PointerUp(); Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game sees the button down in one and up in
    /// the next.
    /// </summary>
    private static void TapAt(HeadlessHost host, Vector2 world)
    {
        host.PointerMove(Screen(world));
        host.PointerDown(Screen(world));
        host.Step();
        host.PointerUp();
        host.Step();
    }
}
