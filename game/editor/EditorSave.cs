// EditorSave: saving a level from the editor: the file is written, and its recorded solution (if
// any) is replayed headless against exactly that file, so the verified mark holds only while the
// solution still wins with every bone after the last edit. The replay lives with the level tools;
// the program installs it as Check.
using Game.Gameplay.Levels;

namespace Game.Editor;

public static class EditorSave
{
    public readonly record struct Outcome(bool Verified, string Message);

    /// Replays a solution on a level file; null when no checker is installed.
    public static Func<string, LevelSolution, Outcome> Check { get; set; }

    /// Saves the level and re-checks it; the progress record keeps the verified mark.
    public static Outcome Save(MyLevels levels, MyLevelsProgress progress, string name, LevelDocument document)
    {
        levels.Save(name, document);
        string text = document.ToText();
        var solution = levels.Solution(name);
        var outcome = solution == null ? new Outcome(false, "Saved. Win a test play to record a solution and verify the level.")
                    : Check == null ? new Outcome(false, "Saved. The level cannot be checked here.")
                    : Check(levels.LevelPath(name), solution);
        progress.SetVerified(name, text, outcome.Verified);
        return outcome;
    }

    /// Keeps the solution of a test play's win, then saves and re-checks the level with it.
    public static Outcome SaveWin(MyLevels levels, MyLevelsProgress progress, string name, LevelDocument document, LevelSolution won, int bones)
    {
        levels.SaveSolution(name, won);
        progress.RecordWin(name, bones);
        return Save(levels, progress, name, document);
    }
}
