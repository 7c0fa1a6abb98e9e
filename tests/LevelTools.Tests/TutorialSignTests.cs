/*
 * Opens the early levels in a session and checks when their tutorial sign is active and when it
 * counts as completed. Open starts the session, Sign then reads the first sign from the static
 * DrawManager, and strokes are made by replaying a solution, either built by Drag or loaded from
 * the level's file.
 */
using System.Numerics;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Xunit;

namespace LevelTools.Tests;

/// The tutorial signs of the first levels show and go away on the player's actions.
public class TutorialSignTests
{
    private static string Folder => LevelTuning.Folder;

    private static LevelSession Open(string level)
    {
        var s = LevelSession.Open(Folder, level, 1280, 720, out string error);
        Assert.True(s != null, error);
        // Sign takes element 0, so a level without signs fails here with a clear assertion.
        Assert.NotEmpty(DrawManager.Instance.m_signs);
        return s;
    }

    /// <summary>
    /// Looked up at each use, so it follows the session opened last and needs one to be open.
    /// </summary>
    private static Sign Sign => DrawManager.Instance.m_signs[0];

    private static void Drag(LevelSession s, params Vector2[] world)
    {
        var points = world.Select(p => new[] { p.X, p.Y }).ToList();
        var solution = new LevelSolution { level = s.Name, timeout = 0f, strokes = { new LevelSolution.Stroke { points = points } } };
        new SolutionReplayer(s.Host, solution).Play();   // draws, starts, and with no time to play stops at once
        // The replay has left edit mode; going back and stepping two frames lets the sign settle
        // before the caller checks it.
        UIManager.Instance.EditButton();
        s.Host.Step(2);
    }

    [Fact]
    public void Drawing_level_sign_goes_when_the_pencil_lifts_and_stays_gone()
    {
        using var s = Open("L1_02");
        Assert.True(Sign.m_active);
        Drag(s, new Vector2(-3, 3), new Vector2(0, 3));
        Assert.True(Sign.m_completed);
        Assert.False(Sign.m_active);   // back in edit mode it is not shown again once done
    }

    [Fact]
    public void Erasing_level_sign_goes_when_the_wall_is_erased()
    {
        using var s = Open("L1_03");
        Assert.True(Sign.m_active);
        var solution = LevelSolution.Load(Path.Combine(Folder, "L1_03.solution.json"));
        // With no time to play, the recorded strokes alone must complete the sign.
        solution.timeout = 0f;
        new SolutionReplayer(s.Host, solution).Play();
        Assert.True(Sign.m_completed);
    }

    [Fact]
    public void Reset_level_sign_shows_once_there_is_something_to_reset_and_goes_with_the_reset()
    {
        using var s = Open("L1_04");
        // Nothing is drawn yet, so there is nothing to reset and the sign stays hidden.
        Assert.False(Sign.m_active);
        Drag(s, new Vector2(-3, 3), new Vector2(0, 3));
        Assert.True(Sign.m_active);
        DrawManager.Instance.ResetLines();
        s.Host.Step(2);
        Assert.False(Sign.m_active);
    }

    [Fact]
    public void Boost_level_sign_goes_with_the_first_kick()
    {
        using var s = Open("L1_05");
        Assert.True(Sign.m_active);
        var solution = LevelSolution.Load(Path.Combine(Folder, "L1_05.solution.json"));
        // The recorded timeout is kept, unlike in the erasing test, because the kick happens
        // during play.
        new SolutionReplayer(s.Host, solution).Play();
        Assert.True(Sign.m_completed);
    }

    [Fact]
    public void Scrolling_level_sign_shows_when_the_opening_pan_ends_and_goes_with_a_second_finger()
    {
        using var s = Open("L1_07");
        Assert.True(Sign.m_active);
        s.Host.TouchSet(0, new Vector2(600, 300));
        // The second finger is what completes the sign; both are held for two frames, then lifted.
        s.Host.TouchSet(1, new Vector2(700, 300));
        s.Host.Step(2);
        s.Host.TouchLift(1);
        s.Host.TouchLift(0);
        s.Host.Step();
        Assert.True(Sign.m_completed);
        Assert.False(Sign.m_active);
    }
}
