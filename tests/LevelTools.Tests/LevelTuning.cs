// LevelTuning: a developer's tool, not a test: with LEVEL_TUNE set to a level name (or "all")
// it prints the level-check lines for it, and with LEVEL_PROBE it prints the ball's path while
// replaying that level's solution, to tune layouts and strokes against the real physics.
using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Xunit;
using Xunit.Abstractions;

namespace LevelTools.Tests;

public class LevelTuning
{
    private readonly ITestOutputHelper _out;
    public LevelTuning(ITestOutputHelper o) { _out = o; }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void Tune()
    {
        string which = Environment.GetEnvironmentVariable("LEVEL_TUNE");
        if (string.IsNullOrEmpty(which)) return;
        bool layout = Environment.GetEnvironmentVariable("LEVEL_LAYOUT") != "0";
        foreach (var name in LevelChecker.LevelNames(Folder))
        {
            if (which != "all" && !which.Split(',').Contains(name)) continue;
            _out.WriteLine(LevelChecker.Check(Folder, name, layout).Line());
        }
    }

    [Fact]
    public void Probe()
    {
        string name = Environment.GetEnvironmentVariable("LEVEL_PROBE");
        if (string.IsNullOrEmpty(name)) return;
        var solution = LevelSolution.Load(Path.Combine(Folder, name + ".solution.json"));
        if (Environment.GetEnvironmentVariable("LEVEL_BARE") == "1") solution = LevelChecker.WithoutStrokes(solution, false);
        using var session = LevelSession.Open(Folder, name, 1280, 720, out string error);
        Assert.Null(error);
        var dm = DrawManager.Instance;
        int frame = 0;
        session.Host.Loop.FrameEnd += () =>
        {
            if (!dm.m_isLevelStarted || frame++ % 6 != 0) return;
            var b = dm.m_ball.Transform.Position;
            var v = dm.m_ball.GetRB().Velocity;
            _out.WriteLine($"t {Time.TimeSinceStart:0.00} ball ({b.X:0.00}, {b.Y:0.00}) v ({v.X:0.0}, {v.Y:0.0}) bones {dm.m_collectables.Count} rope {dm.m_ball.m_isOverRope} active {dm.m_ball.SceneObject.ActiveSelf}");
        };
        var r = new SolutionReplayer(session.Host, solution).Play();
        _out.WriteLine($"lines {dm.m_lines.Count}: " + string.Join(" | ", dm.m_lines.Select(l => $"{l.m_size} pts {l.m_colliderPoints.FirstOrDefault()}..{l.m_colliderPoints.LastOrDefault()}")));
        _out.WriteLine($"ink {dm.m_currentLineNodeAmount} of {(dm.m_lineIsLimited ? dm.m_lineNodeLimit : -1)}");
        _out.WriteLine(r.ToString());
    }

    /// With LEVEL_ROBUST set, replays every solution with its strokes shifted a little each way
    /// and with its taps a little early and late, and prints how many variants still win.
    [Fact]
    public void Robustness()
    {
        if (Environment.GetEnvironmentVariable("LEVEL_ROBUST") != "1") return;
        var shifts = new (float X, float Y, float T)[] { (0.15f, 0, 0), (-0.15f, 0, 0), (0, 0.15f, 0), (0, -0.15f, 0), (0, 0, 0.05f), (0, 0, -0.05f) };
        foreach (var name in LevelChecker.LevelNames(Folder))
        {
            var baseSolution = LevelSolution.Load(Path.Combine(Folder, name + ".solution.json"));
            var fails = new List<string>();
            foreach (var (dx, dy, dt) in shifts)
            {
                if (baseSolution.strokes.Count == 0 && dt == 0) continue;
                var s = LevelSolution.Load(Path.Combine(Folder, name + ".solution.json"));
                foreach (var st in s.strokes) if (st.tool != "eraser") st.points = st.points.Select(p => new[] { p[0] + dx, p[1] + dy }).ToList();
                foreach (var tap in s.taps) tap.time += dt;
                var r = LevelChecker.Play(Folder, name, s, out _);
                if (r == null || !r.ReachedGoal || r.Bones < 3) fails.Add($"({dx},{dy},{dt}) -> {r}");
            }
            _out.WriteLine($"{name}: {(fails.Count == 0 ? "robust" : string.Join("; ", fails))}");
        }
    }
}
