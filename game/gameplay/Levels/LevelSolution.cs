// LevelSolution: a recorded way through a level, kept beside it as L<w>_<nn>.solution.json:
// the edits made in edit mode (strokes drawn, paths erased, the reset button), when play
// starts, and the taps on the ball during play.
using System.Numerics;
using System.Text.Json;

namespace Game.Gameplay.Levels;

public sealed class LevelSolution
{
    /// One edit-mode action: exactly one of its members is set.
    public sealed class Edit
    {
        /// A pencil stroke through these world points, in order.
        public List<Vector2> draw;
        /// An eraser path through these world points.
        public List<Vector2> erase;
        /// Press the reset button.
        public bool reset;
    }

    public string level;
    /// Whether the level must not be winnable without drawing (false on tool-ban levels).
    public bool drawingNeeded = true;
    public List<Edit> edits = new();
    /// Seconds spent in edit mode after the edits before start is pressed.
    public float playAfter = 0.2f;
    /// Seconds after start at which the ball is tapped (a kick).
    public List<float> taps = new();
    /// Seconds of play after which the run counts as failed.
    public float timeLimit = 12f;

    public const string FILE_SUFFIX = ".solution.json";

    /// The solution file of a level file (L1_02.json -> L1_02.solution.json).
    public static string PathFor(string levelFile)
        => Path.Combine(Path.GetDirectoryName(levelFile) ?? "", Path.GetFileNameWithoutExtension(levelFile) + FILE_SUFFIX);

    /// Reads a solution; null (with the reason in error) when it is missing or malformed.
    public static LevelSolution Load(string path, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var s = new LevelSolution();
            if (root.TryGetProperty("level", out var l)) s.level = l.GetString();
            if (root.TryGetProperty("drawingNeeded", out var dn)) s.drawingNeeded = dn.GetBoolean();
            if (root.TryGetProperty("playAfter", out var pa)) s.playAfter = pa.GetSingle();
            if (root.TryGetProperty("timeLimit", out var tl)) s.timeLimit = tl.GetSingle();
            if (root.TryGetProperty("taps", out var taps)) foreach (var t in taps.EnumerateArray()) s.taps.Add(t.GetSingle());
            if (root.TryGetProperty("edits", out var edits))
                foreach (var e in edits.EnumerateArray())
                {
                    var edit = new Edit();
                    if (e.TryGetProperty("draw", out var d)) edit.draw = Points(d);
                    else if (e.TryGetProperty("erase", out var er)) edit.erase = Points(er);
                    else if (e.TryGetProperty("reset", out var r) && r.GetBoolean()) edit.reset = true;
                    else { error = "an edit is neither draw, erase nor reset"; return null; }
                    s.edits.Add(edit);
                }
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    private static List<Vector2> Points(JsonElement array)
    {
        var list = new List<Vector2>();
        foreach (var p in array.EnumerateArray()) list.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
        if (list.Count < 2) throw new FormatException("a path needs at least two points");
        return list;
    }
}
