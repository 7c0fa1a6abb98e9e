// LevelChecker: loads levels headless, replays their recorded solutions through the real input
// path (pencil strokes and eraser paths as pointer drags, start, taps on the ball), and reports
// whether the goal is reached, with how many bones and after how long. It also plays each level
// with nothing drawn, to catch levels that are won without drawing where drawing is needed, and
// checks the layout against the camera at the screen shapes the game supports.
using System.Numerics;
using Engine;
using Engine.Storage;
using Game.Flow;

namespace Game.Gameplay.Levels;

public static class LevelChecker
{
    public const float FRAME_TIME = 1f / 60f;
    /// The longest pointer move of one frame while replaying a path, in world units.
    public const float PATH_STEP = 0.2f;
    /// Frames the opening pan may take before the level counts as stuck.
    public const int MAX_PAN_FRAMES = 900;

    /// The screen shapes every level must fit: 16:9 and 4:3.
    public static readonly (int Width, int Height)[] SCREENS = { (1280, 720), (1024, 768) };

    /// Level names in a folder (L1_01, L1_02, ...), in order.
    public static List<string> LevelNames(string folder)
    {
        var names = new List<string>();
        if (!Directory.Exists(folder)) return names;
        foreach (var p in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            string n = Path.GetFileNameWithoutExtension(p);
            if (LevelScenes.TryParseName(n, out _, out _)) names.Add(n);
        }
        return names;
    }

    /// Checks every level of a folder.
    public static List<LevelCheckResult> CheckAll(string folder, bool layout = true)
    {
        var results = new List<LevelCheckResult>();
        foreach (var name in LevelNames(folder)) results.Add(Check(folder, name, layout));
        return results;
    }

    /// Checks one level: its solution, a run with nothing drawn, and (optionally) its layout.
    public static LevelCheckResult Check(string folder, string name, bool layout = true)
    {
        var result = new LevelCheckResult { level = name };
        string levelFile = Path.Combine(folder, name + ".json");
        var solution = LevelSolution.Load(LevelSolution.PathFor(levelFile), out string error);
        if (solution == null) { result.error = $"no usable solution: {error}"; return result; }
        bool toolBan = LevelScenes.TryParseName(name, out int w, out int l) && w == 0 && (l == 0 || l == 4);
        result.drawingNeeded = solution.drawingNeeded && !toolBan;

        var run = Play(folder, name, solution, withEdits: true, withTaps: true);
        if (run.Error != null) { result.error = run.Error; return result; }
        result.reached = run.Reached;
        result.bones = run.Bones;
        result.playSeconds = run.Seconds;

        if (result.drawingNeeded)
        {
            // Nothing drawn, with and without the solution's taps.
            var bare = Play(folder, name, solution, withEdits: false, withTaps: false);
            var tapped = solution.taps.Count > 0 ? Play(folder, name, solution, withEdits: false, withTaps: true) : bare;
            result.wonWithoutDrawing = bare.Reached || tapped.Reached;
        }
        if (layout) result.layoutProblems.AddRange(CheckLayout(folder, name));
        return result;
    }

    /// The outcome of one replay.
    public sealed class RunResult
    {
        public bool Reached;
        public int Bones;
        public float Seconds;
        public string Error;
        /// How the run ended: "goal", "danger", "fell", "time".
        public string End;
    }

    /// Loads a level in a fresh headless host and replays a solution (or parts of it).
    public static RunResult Play(string folder, string name, LevelSolution solution, bool withEdits, bool withTaps,
                                 int width = 1280, int height = 720, Action<LevelSession> beforePlay = null)
    {
        using var session = LevelSession.Open(folder, name, width, height, out string error);
        if (session == null) return new RunResult { Error = error };
        if (withEdits)
            foreach (var edit in solution.edits)
            {
                string e = session.Apply(edit);
                if (e != null) return new RunResult { Error = e };
            }
        beforePlay?.Invoke(session);
        session.Host.StepSeconds(solution.playAfter);
        return session.Run(withTaps ? solution.taps : new List<float>(), solution.timeLimit);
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
