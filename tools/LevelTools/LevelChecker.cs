// LevelChecker: loads levels headless, replays their recorded solutions (SolutionReplayer: pencil
// and eraser paths as pointer drags, start, taps on the ball), and reports
// whether the goal is reached, with how many bones and after how long. It also plays each level
// with nothing drawn, to catch levels that are won without drawing where drawing is needed, and
// checks the layout against the camera at the screen shapes the game supports.
using Game.Flow;
using Engine;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

public static class LevelChecker
{
    public const float FRAME_TIME = 1f / 60f;
    /// Frames the opening pan may take before the level counts as stuck.
    public const int MAX_PAN_FRAMES = 900;

    /// The screen shapes every level must fit: 16:9 and 4:3.
    public static readonly (int Width, int Height)[] SCREENS = { (1280, 720), (1024, 768) };

    /// Level names in a folder (L1_01, L1_02, ...), in order.
    public static List<string> LevelNames(string folder) => LevelScenes.Files(folder).Select(f => f.Name).ToList();

    /// Checks every level of a folder.
    public static List<LevelCheckResult> CheckAll(string folder, bool layout = true)
    {
        var results = new List<LevelCheckResult>();
        foreach (var name in LevelNames(folder)) results.Add(Check(folder, name, layout));
        return results;
    }

    /// Checks one level: its solution, runs with nothing drawn, and (optionally) its layout.
    public static LevelCheckResult Check(string folder, string name, bool layout = true)
    {
        try { return CheckOrThrow(folder, name, layout); }
        catch (Exception e)
        {
            // A level the game cannot build or play is a result of the check, not its end.
            Log.Error($"Checking {name} failed: {e}");
            return new LevelCheckResult { level = name, error = $"the check failed: {e.Message}" };
        }
    }

    private static LevelCheckResult CheckOrThrow(string folder, string name, bool layout)
    {
        var result = new LevelCheckResult { level = name };
        string file = Path.Combine(folder, name + ".solution.json");
        var solution = File.Exists(file) ? LevelSolution.Load(file) : null;
        if (solution == null) { result.error = $"no usable solution at {file}"; return result; }
        bool toolBan = LevelScenes.TryParseName(name, out int w, out int l) && GameManager.IsToolBanLevel(w, l);
        result.drawingNeeded = !toolBan && solution.strokes.Count > 0;

        var run = Play(folder, name, solution, out string error);
        if (run == null) { result.error = error; return result; }
        result.reached = run.ReachedGoal;
        result.bones = run.Bones;
        result.playSeconds = run.PlaySeconds;

        if (result.drawingNeeded)
        {
            // Nothing drawn or erased, with and without the solution's taps.
            var bare = Play(folder, name, WithoutStrokes(solution, keepTaps: false), out _);
            var tapped = solution.taps.Count > 0 ? Play(folder, name, WithoutStrokes(solution, keepTaps: true), out _) : bare;
            result.wonWithoutDrawing = (bare?.ReachedGoal ?? false) || (tapped?.ReachedGoal ?? false);
        }
        if (layout) result.layoutProblems.AddRange(CheckLayout(folder, name));
        return result;
    }

    /// The same solution with no strokes (and, unless kept, no taps).
    public static LevelSolution WithoutStrokes(LevelSolution s, bool keepTaps) => new()
    {
        level = s.level, start = s.start, timeout = s.timeout, expect = s.expect,
        strokes = new List<LevelSolution.Stroke>(),
        taps = keepTaps ? new List<LevelSolution.Tap>(s.taps) : new List<LevelSolution.Tap>(),
    };

    /// Loads a level in a fresh headless host and replays a solution; null (with error) when
    /// the level cannot be opened.
    public static ReplayResult Play(string folder, string name, LevelSolution solution, out string error, int width = 1280, int height = 720)
    {
        using var session = LevelSession.Open(folder, name, width, height, out error);
        if (session == null) return null;
        return new SolutionReplayer(session.Host, solution).Play();
    }

    // ---- layout -------------------------------------------------------------------------------

    /// Camera and layout problems of a level at every supported screen shape.
    public static List<string> CheckLayout(string folder, string name)
    {
        var problems = new List<string>();
        foreach (var (sw, sh) in SCREENS)
        {
            using var session = LevelSession.Open(folder, name, sw, sh, out string error);
            if (session == null) { problems.Add(error); continue; }
            foreach (var p in session.LayoutProblems()) problems.Add($"{sw}x{sh}: {p}");
        }
        return problems;
    }
}
