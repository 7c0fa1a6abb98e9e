// LevelSolution: a recorded solution of one level as read from <level>.solution.json: strokes
// as world point lists, how play starts, taps with their times, and the expected result.
using System.Text.Json;
using Engine;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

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

    /// Reads a solution file; null (with an error logged) when it cannot be read.
    public static LevelSolution Load(string path)
    {
        try { return JsonSerializer.Deserialize<LevelSolution>(File.ReadAllText(path), Options); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Solution \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// The solution file beside a level file: L1_01.json -> L1_01.solution.json.
    public static string PathFor(string level) => Path.Combine(LevelScenes.LevelsFolder, level + ".solution.json");
}
