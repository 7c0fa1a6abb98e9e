/*
 * Checks the HUD of a level: the completion popup, pausing, the tool and button states, and the
 * scene changes it asks GameManager for. Each test first calls Level, which enters a level through
 * GameManager and steps until the opening is over, because the HUD ignores the back key while a
 * transition shows. The test then calls UIManager's handlers or presses a key, steps the host for
 * as long as an animation or delay needs, and reads the HUD's fields.
 */
using Engine;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Flow;

public class HudTests
{
    /// <summary>
    /// Looked up at each use, so after a scene change it gives the current UIManager and not one
    /// kept from the level before.
    /// </summary>
    private static UIManager Hud => UIManager.Instance;

    /// <summary>
    /// The level index counts from zero and the name from one, so the two must agree: L1_02 goes
    /// with 1. The index picks the scene and the name is only waited for. The caller disposes the
    /// returned host.
    /// </summary>
    private static FlowHost Level(string name, int level)
    {
        var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.LoadLevel(0, level);
        Assert.True(f.Host.StepUntil(() => f.SceneName == name, 600));
        // Input comes on only after the opening and, where the camera moves, after its pan, so
        // this wait is longer than the one for the scene.
        f.Host.StepUntil(() => f.GM.isInputEnable && !f.GM.m_transitionUI.IsImageShowing, 900);
        return f;
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    public void The_popup_shows_as_many_bones_as_were_earned(int bones, bool[] shown)
    {
        using var f = Level("L1_02", 1);
        Hud.ShowLevelCompletedUI(bones);
        Assert.True(Hud.levelCompleted.ActiveSelf);
        // Two seconds outlast the last bone's delay of 1.5 s, so a bone still hidden now was not
        // earned.
        f.Host.StepSeconds(2f);
        var counters = new[] { Hud.boneCompleted1, Hud.boneCompleted2, Hud.boneCompleted3 };
        Assert.Equal(shown, counters.Select(c => c.GetCurrentStateName() == "In").ToArray());
        Assert.Equal("LEVEL 1-2", Hud.completeLevelText.text);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 2)]
    public void Each_bone_shows_at_its_delay_in_real_time(int index, int bones, int _)
    {
        using var f = Level("L1_02", 1);
        // With the time scale at 0 a scaled timer would stand still, so the bones only appear if
        // their delays run in real time.
        Time.TimeScale = 0f;
        Hud.ShowLevelCompletedUI(bones);
        var counter = new[] { Hud.boneCompleted1, Hud.boneCompleted2, Hud.boneCompleted3 }[index];
        // The bones are due at 0.5, 1.0 and 1.5 s. Each is checked 0.05 s before its time and 0.05
        // s after it.
        float at = 0.5f * (index + 1);
        f.Host.StepSeconds(at - 0.05f);
        Assert.Equal("Hidden", counter.GetCurrentStateName());
        f.Host.StepSeconds(0.1f);
        Assert.Equal("In", counter.GetCurrentStateName());
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(-1, 0, true)]    // first completion with no bone beats "never completed"
    public void The_record_marker_shows_only_when_the_best_was_beaten(int best, int result, bool shown)
    {
        using var f = Level("L1_03", 2);
        f.GM.data.worlds[0].levels[2].bones = best;
        // This call takes the result into the record and the next one shows it. The marker has to
        // rest on the best from before: with 2 and then 3, the record already reads 3 by the time
        // the popup is checked.
        Hud.LevelCompleted(result);
        Hud.ShowLevelCompletedUI(result);
        Assert.Equal(shown, Hud.record.SceneObject.ActiveSelf);
        Assert.Equal(Math.Max(best, result), f.GM.GetLevelBones(0, 2));
    }

    [Fact]
    public void The_back_key_is_ignored_while_the_pause_popup_animates_in()
    {
        using var f = Level("L1_01", 0);
        f.Host.PressKey(Key.Escape);
        Assert.True(Hud.m_isPaused);
        Assert.True(Hud.pauseMenu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotEqual("popup_pause_IDLE", Hud.anPauseMenuPopUp.GetCurrentStateName());
        f.Host.PressKey(Key.Escape);                       // still animating in
        // Waits longer than resumeDelay, so a resume wrongly begun by the second press would be
        // finished and visible here.
        f.Host.StepSeconds(Hud.resumeDelay + 0.1f);
        Assert.True(Hud.m_isPaused);
        Assert.True(Hud.pauseMenu.ActiveSelf);

        f.Host.StepUntil(() => Hud.anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE"), 120);
        var resumeColour = Hud.resumeButton.TargetGraphic.color;
        f.Host.PressKey(Key.Escape);
        // The resume starts at once by turning its button off, but the pause lasts until
        // resumeDelay has passed, counted while the time scale is 0.
        Assert.False(Hud.resumeButton.Interactable);
        Assert.Equal(resumeColour, Hud.resumeButton.TargetGraphic.color);
        f.Host.StepSeconds(Hud.resumeDelay + 0.05f);
        Assert.False(Hud.m_isPaused);
        Assert.False(Hud.pauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_pause_button_is_off_or_a_transition_shows()
    {
        using var f = Level("L1_01", 0);
        Hud.SetPauseButtonInteractable(false);
        f.Host.PressKey(Key.Escape);
        Assert.False(Hud.m_isPaused);

        Hud.SetPauseButtonInteractable(true);
        f.GM.LoadWorldMenu();
        f.Host.Step(3);
        f.Host.PressKey(Key.Escape);
        Assert.False(Hud.m_isPaused);
    }

    [Theory]
    [InlineData("L1_01", 0, true)]
    [InlineData("L1_05", 4, true)]
    [InlineData("L1_02", 1, false)]
    public void Pencil_and_eraser_stay_off_on_the_tool_ban_levels(string scene, int level, bool banned)
    {
        using var f = Level(scene, level);
        // The pencil is checked on ban levels only; the eraser and its ban image are checked on
        // all three.
        void Check()
        {
            Assert.Equal(!banned, Hud.eraserButton.Interactable);
            Assert.Equal(banned, Hud.eraserBanImage.SceneObject.ActiveSelf);
            if (banned) Assert.False(Hud.pencilButton.Interactable);
        }
        Check();
        var eraserImage = Hud.eraserButton.TargetGraphic;
        var colour = eraserImage.color;
        Hud.StartButton();
        Assert.False(Hud.eraserButton.Interactable);
        Assert.Equal(colour, eraserImage.color);           // a tool is marked by its ban image, not recoloured
        Assert.True(Hud.eraserBanImage.SceneObject.ActiveSelf);
        // Starting turns the eraser off on every level, so going back to editing must restore the
        // level's own rule and not simply turn the tools on.
        Hud.EditButton();
        Check();
        Hud.SwitchPencilAvailable(true, true);
        Assert.Equal(!banned, Hud.pencilButton.Interactable);
    }

    [Fact]
    public void Setting_a_button_to_its_current_state_changes_nothing_not_even_the_colour()
    {
        using var f = Level("L1_02", 1);
        var image = (Engine.UI.Image)Hud.resetButton.TargetGraphic;
        // A colour that neither button state uses, so any recolouring by the call below would
        // show.
        image.color = new Color(0.5f, 0.25f, 0.75f, 0.8f);
        Hud.SetResetButtonInteractable(true);
        Assert.Equal(new Color(0.5f, 0.25f, 0.75f, 0.8f), image.color);
        Hud.SetResetButtonInteractable(false);
        Assert.False(Hud.resetButton.Interactable);
        Assert.Equal(100 / 255f, image.color.A, 5);
        // The red value must be a whole step of 1/255. The 0.5 set above lies at 127.5 steps and
        // would not survive the trip through a byte.
        Assert.Equal(Color.FromBytes(image.color.R8, image.color.G8, image.color.B8).R, image.color.R, 5);
        Hud.SetResetButtonInteractable(true);
        Assert.Equal(1f, image.color.A);
    }

    [Fact]
    public void Next_level_after_the_twentieth_loads_the_end_screen()
    {
        using var f = Level("L1_20", 19);
        Hud.LevelCompleted(3);
        Hud.ShowLevelCompletedUI(3);
        Hud.NextLevelButton();
        Assert.True(f.WaitForScene("EndGame"));
        Assert.Equal(3, f.GM.GetLevelBones(0, 19));
    }

    [Fact]
    public void Next_level_and_level_selection_go_through_the_manager()
    {
        using var f = Level("L1_02", 1);
        Hud.NextLevelButton();
        Assert.True(f.WaitForScene("L1_03"));
        // Stands in the paused state. The button must set the scale back to 1 within the call, or
        // the next scene would start with its time stopped.
        Time.TimeScale = 0f;
        UIManager.Instance.LevelSelectionButton();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.WaitForScene("LevelSelectionMenu"));
    }

    [Fact]
    public void The_pencil_ban_shake_plays_once_during_a_long_press_and_again_after_it_ended()
    {
        using var f = Level("L1_02", 1);
        Hud.TriggerPencilBanAnim();
        var seq = Hud.m_pencilBanSequence;
        Assert.Equal(0.85f, seq.Duration, 3);
        f.Host.Step(3);                                    // the first turn, to 15 degrees, takes 0.05 s
        Assert.Equal(0.05f, seq.Elapsed, 3);
        Assert.Equal(15f, Hud.pencilBanImage.Transform.LocalEulerAngles.Z, 1);
        // Thirty more frames at 1/60 s bring the elapsed time to about 0.55 s. Had each call
        // restarted the shake, it would read about one frame.
        for (int i = 0; i < 30; i++) { Hud.TriggerPencilBanAnim(); f.Host.Step(); }
        Assert.Same(seq, Hud.m_pencilBanSequence);
        Assert.True(seq.Elapsed > 0.45f);                  // not restarted by the later calls
        // About 1.15 s in all, past the 0.85 s length, so the shake has ended and the image is
        // upright. The next trigger plays the same sequence again from its start.
        f.Host.StepSeconds(0.6f);
        Assert.False(seq.IsPlaying);
        Assert.Equal(0f, Hud.pencilBanImage.Transform.LocalEulerAngles.Z, 2);
        Hud.TriggerPencilBanAnim();
        Assert.True(seq.IsPlaying);
        Assert.True(seq.Elapsed < 0.05f);
    }
}
