/*
 * Replays recorded level solutions through the real level session and compares the outcome with
 * what the recording expects. One test opens the session itself, so that the ball and the saved
 * data can be read after the play; the other lets LevelChecker do the whole run.
 */
using Game.Gameplay;
using Game.Gameplay.Levels;
using Xunit;
using Xunit.Abstractions;

namespace LevelTools.Tests;

public class SolutionReplayTests
{
    private readonly ITestOutputHelper _out;
    public SolutionReplayTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    [InlineData("L1_01")]
    [InlineData("L1_02")]
    public void The_recorded_solution_reaches_the_goal_with_the_expected_bones(string level)
    {
        var solution = LevelSolution.Load(LevelSolution.PathFor(level));
        Assert.NotNull(solution);
        using var session = LevelSession.Open(LevelTuning.Folder, level, 1280, 720, out string error);
        Assert.True(session != null, error);
        var result = new SolutionReplayer(session.Host, solution).Play();
        _out.WriteLine($"{level}: {result}; ball at {DrawManager.Instance.m_ball.Transform.Position}");
        // Fewer strokes drawn than recorded would mean the replay drifted from the recording, even
        // if the goal were reached.
        Assert.Equal(solution.strokes.Count, result.StrokesDrawn);
        Assert.True(result.ReachedGoal, result.ToString());
        Assert.Equal(solution.expect.bones, result.Bones);
        // The result was saved as the level's best.
        var saved = Game.Flow.SaveData.FromJson(Engine.Storage.Store.GetString("SaveData"));
        // The level name gives the two indices under which the save data keeps its bones.
        Assert.True(LevelScenes.TryParseName(level, out int w, out int l));
        Assert.Equal(solution.expect.bones, saved.worlds[w].levels[l].bones);
    }

    [Fact]
    public void Without_the_recorded_kick_the_first_level_ends_with_two_bones()
    {
        var solution = LevelSolution.Load(LevelSolution.PathFor("L1_01"));
        // The strokes stay, so the goal is still reached, but with two bones.
        solution.taps.Clear();
        var result = LevelChecker.Play(LevelTuning.Folder, "L1_01", solution, out string error);
        Assert.True(result != null, error);
        Assert.True(result.ReachedGoal);
        Assert.Equal(2, result.Bones);
    }
}
