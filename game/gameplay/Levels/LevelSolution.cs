// LevelSolution: a recorded solution of one level as read from <level>.solution.json: strokes
// as world point lists, how play starts, taps with their times, and the expected result.
using System.Text.Json;
using Engine;

namespace Game.Gameplay.Levels;

/// A recorded solution of one level.
public sealed class LevelSolution
{
    public sealed class Stroke
    {
        public List<float[]> points { get; set; } = new();
        /// "pencil" (default) draws the path; "eraser" erases along it.
        public string tool { get; set; } = "pencil";
    }
    public sealed class Tap { public float time { get; set; } public float[] point { get; set; } }
    public sealed class Expectation { public bool goal { get; set; } = true; public int bones { get; set; } }

    public string level { get; set; } = "";
    public List<Stroke> strokes { get; set; } = new();
    /// "button" presses the start button; "tapBall" taps the ball.
    public string start { get; set; } = "button";
    /// Taps in seconds of game time after play starts; without a point, on the ball.
    public List<Tap> taps { get; set; } = new();
    public Expectation expect { get; set; } = new();
    /// Seconds of play after which the run counts as failed.
    public float timeout { get; set; } = 30f;

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly JsonSerializerOptions Writing = new() { WriteIndented = true };

    /// The solution as a file's text.
    public string ToText() => JsonSerializer.Serialize(this, Writing) + "\n";

    /// Reads a solution from text; null (with the reason) when it is not a playable solution.
    public static LevelSolution Parse(string text, out string error)
    {
        LevelSolution solution = null;
        try { solution = JsonSerializer.Deserialize<LevelSolution>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { error = e.Message; return null; }
        error = solution == null ? "it holds no solution" : solution.Problem();
        return error == null ? solution : null;
    }

    /// Reads a solution file; null (with an error logged) when it cannot be read.
    public static LevelSolution Load(string path)
    {
        LevelSolution solution;
        try { solution = JsonSerializer.Deserialize<LevelSolution>(File.ReadAllText(path), Options); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Solution \"{path}\" could not be read: {e.Message}");
            return null;
        }
        string problem = solution == null ? "it holds no solution" : solution.Problem();
        if (problem == null) return solution;
        Log.Error($"Solution \"{path}\" could not be read: {problem}");
        return null;
    }

    /// What makes the solution unplayable (a list left out, a point that is not two numbers),
    /// or null.
    public string Problem()
    {
        if (strokes == null || taps == null || expect == null) return "\"strokes\", \"taps\" and \"expect\" must be lists and a record when given";
        for (int i = 0; i < strokes.Count; i++)
        {
            if (strokes[i]?.points == null) return $"stroke {i} has no points";
            foreach (var p in strokes[i].points)
                if (!IsPoint(p)) return $"stroke {i} has a point that is not two numbers";
        }
        for (int i = 0; i < taps.Count; i++)
            if (taps[i] == null || (taps[i].point != null && !IsPoint(taps[i].point)) || !float.IsFinite(taps[i].time)) return $"tap {i} is not a time with an optional point";
        if (!float.IsFinite(timeout) || timeout <= 0) return "the timeout must be a positive number of seconds";
        return null;
    }

    private static bool IsPoint(float[] p) => p is { Length: >= 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]);

    /// The solution file beside a level file: L1_01.json -> L1_01.solution.json.
    public static string PathFor(string level) => Path.Combine(LevelScenes.LevelsFolder, level + ".solution.json");
}
