// LevelCheckResult: what checking one level found: whether its recorded solution reaches the
// goal, with how many bones and after how many seconds of play, and what the other checks say.
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

public sealed class LevelCheckResult
{
    public string level;
    public bool reached;
    public int bones;
    public float playSeconds;
    /// The level must not be winnable without drawing (false on tool-ban levels).
    public bool drawingNeeded;
    /// Set when the goal was reached with no strokes drawn on a level where drawing is needed.
    public bool wonWithoutDrawing;
    /// Camera and layout findings (empty when the level fits).
    public List<string> layoutProblems = new();
    /// Why the level could not be checked (missing solution, load errors...), or null.
    public string error;

    public bool Passed => error == null && reached && bones == 3 && !(drawingNeeded && wonWithoutDrawing) && layoutProblems.Count == 0;

    /// One line for the level-check report.
    public string Line()
    {
        if (error != null) return $"{level}  ERROR  {error}";
        string s = $"{level}  {(reached ? "reached" : "NOT REACHED")}  bones {bones}/3  play {playSeconds:0.00} s";
        if (!drawingNeeded) s += "  (no drawing needed)";
        if (drawingNeeded) s += wonWithoutDrawing ? "  WON WITHOUT DRAWING" : "  nothing drawn: not reached";
        foreach (var p in layoutProblems) s += "  LAYOUT: " + p;
        return s;
    }
}
