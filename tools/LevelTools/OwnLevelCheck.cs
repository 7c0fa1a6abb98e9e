// OwnLevelCheck: the check a player's own level passes to count as verified: its recorded
// solution, replayed headless through the real game rules, reaches the goal with every bone.
// Run on each save, so that a level is verified only while its solution still wins after the
// last edit.
using Game.Editor;
using Game.Gameplay.Levels;

namespace LevelTools;

public static class OwnLevelCheck
{
    public sealed record Result(bool Verified, string Message, ReplayResult Run);

    /// Seconds of play a recorded solution may ask for: a shared file cannot keep a check busy.
    public const float MAX_PLAY_SECONDS = 300f;

    /// Makes the editor's saves run this check.
    public static void Install() => EditorSave.Check = (path, solution) =>
    {
        var r = Verify(path, solution);
        return new EditorSave.Outcome(r.Verified, r.Message);
    };

    /// Replays `solution` on the level file at `levelPath` at 1280x720.
    public static Result Verify(string levelPath, LevelSolution solution)
    {
        if (solution == null) return new Result(false, "No recorded solution: win a test play to record one.", null);
        string problem = solution.Problem();
        if (problem == null && solution.timeout > MAX_PLAY_SECONDS) problem = $"it asks for more than {MAX_PLAY_SECONDS:0} seconds of play";
        if (problem != null) return new Result(false, "The recorded solution cannot be played: " + problem, null);
        try
        {
            using var session = LevelSession.OpenOwn(levelPath, 1280, 720, out string error);
            if (session == null) return new Result(false, "The level cannot be played: " + error, null);
            var run = new SolutionReplayer(session.Host, solution).Play();
            int bones = LevelDocument.MAX_BONES;
            if (!run.ReachedGoal) return new Result(false, "The recorded solution no longer reaches the goal.", run);
            if (run.Bones < bones) return new Result(false, $"The recorded solution reaches the goal with {run.Bones} of {bones} bones.", run);
            return new Result(true, "Verified: the recorded solution wins with every bone.", run);
        }
        catch (Exception e)
        {
            // A level the game cannot play is a result of the check, not the end of the editor.
            Engine.Log.Error($"Checking {levelPath} failed: {e}");
            return new Result(false, "The level could not be checked: " + e.Message, null);
        }
    }
}
