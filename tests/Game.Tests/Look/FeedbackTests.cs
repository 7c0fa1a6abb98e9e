// What the screens give back to the player beside what the game rules say: buttons that sink
// when pressed, Escape closing the settings and the credits, the veil of a popup over the
// service layer's buttons, the ink meter, the burst of a lost ball, the pan hint and panning
// with the middle button and the wheel. Each through the screen or level the player sees.
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using Game.Gameplay;
using Game.Tests.Elements;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Look;

/// <summary>
/// Drives real screens and levels with simulated input, then reads the components that show the
/// response. Each test owns a FlowHost or ElementScene, and input is normally followed by stepped
/// frames before the checks, because the components react as frames run. Level is the shared way
/// into a playable level, and Find looks up an object in whichever scene is loaded. The hosts are
/// disposed at the end of their scope, so that one level's objects are gone before the next is
/// opened.
/// </summary>
public class FeedbackTests
{
    private static T Find<T>() where T : class => EngineObject.FindObjectOfType<T>(true);

    /// <summary>
    /// Takes a zero-based level index, so 3 opens L1_04, and goes through the main menu because
    /// loading is asked of the GameManager found there. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static FlowHost Level(int level)
    {
        var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.LoadLevel(0, level);
        Assert.True(f.Host.StepUntil(() => f.SceneName == $"L1_{level + 1:00}", 600));
        // The scene's name changes before the level can be played. Input must be enabled, the
        // transition image gone and the opening pan over, or a test would lose its input or
        // measure a camera that is still moving.
        Assert.True(f.Host.StepUntil(() => f.GM.isInputEnable && !f.GM.m_transitionUI.IsImageShowing && !CameraManager.Instance.isPanning, 900));
        return f;
    }

    [Fact]
    public void A_held_button_sinks_onto_its_lip_and_comes_back_up_when_let_go()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        var play = SceneObject.Find("PlayButton");
        var depth = play.GetComponent<UIButtonDepth>();
        var face = play.GetComponent<Image>();
        // The label is a child of the button; children without a Text give null here and are
        // passed over.
        var label = play.Transform.GetChildren().Select(c => c.SceneObject.GetComponent<Text>()).First(t => t != null);
        // Read before the press, so that the sunk and the released position are both compared with
        // the same baseline.
        float rest = label.Rect.AnchoredPosition.Y;
        Assert.Same(UIArt.ButtonFace, face.sprite);

        f.Host.PointerDown(play.GetComponent<UIRect>().ScreenRect.Center);
        f.Host.Step(2);
        Assert.True(depth.IsPressed);
        Assert.Same(UIArt.ButtonFacePressed, face.sprite);
        // Y grows upwards here, so sinking by DEPTH lowers the label's anchored position by that
        // much.
        Assert.Equal(rest - UIButtonDepth.DEPTH, label.Rect.AnchoredPosition.Y, 3);

        f.Host.PointerMove(new Vector2(5, 5));   // let go away from it: no click
        f.Host.PointerUp();
        f.Host.Step(2);
        Assert.False(depth.IsPressed);
        Assert.Same(UIArt.ButtonFace, face.sprite);
        Assert.Equal(rest, label.Rect.AnchoredPosition.Y, 3);
        // The scene name is what proves that the release outside the button did not count as a
        // click.
        Assert.Equal("MainMenu", f.SceneName);
    }

    [Fact]
    public void Escape_closes_the_credits_a_question_and_the_settings_one_at_a_time()
    {
        using var f = new FlowHost();
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        var menu = Find<UIMainMenu>();
        f.Click("SettingsButton");
        // The settings' veil lies over the service layer's floating profile button.
        var profileCanvas = Services.mainMenu.Instance.profileButtonScreen.GetComponent<UIRect>().RootCanvas;
        Assert.True(menu.settings.GetComponent<UIRect>().RootCanvas.SortingOrder > profileCanvas.SortingOrder);

        // Still coming in: ignored. At rest: the question closes first, then the popup.
        f.Host.PressKey(Key.Back);
        Assert.True(menu.settings.ActiveSelf);
        // Escape is acted on only once the popup's animator has reached its idle state, so the
        // test waits for that state rather than for a fixed time.
        Assert.True(f.Host.StepUntil(() => menu.anPopupSettings.IsInState(0, "popup_pause_IDLE"), 120));
        menu.ResetDataOpen();
        f.Host.PressKey(Key.Back);
        Assert.False(menu.resetDataFirst.ActiveSelf);
        Assert.True(menu.settingsPopUp.ActiveSelf);
        f.Host.PressKey(Key.Back);
        // The settings object stays active until closeSettingsDelay has run out; the extra 0.1 s
        // keeps the check off the exact boundary.
        f.Host.StepSeconds(menu.closeSettingsDelay + 0.1f);
        Assert.False(menu.settings.ActiveSelf);

        // The settings are opened again under the credits, so this Escape has to pick the credits.
        // They must be inactive straight after the key, without the delay the settings have.
        menu.OpenSettings();
        menu.OpenCredits();
        Assert.True(menu.credits.scroll);
        f.Host.PressKey(Key.Back);
        Assert.False(menu.credits.SceneObject.ActiveSelf);
        Assert.True(Services.mainMenu.Instance.profileButtonScreen.ActiveSelf);
        Assert.Equal("MainMenu", f.SceneName);
    }

    [Fact]
    public void The_ink_meter_follows_the_budget_as_it_is_used_and_refunded_and_hides_without_one()
    {
        // The first level's host is disposed before the second level is opened, since the lookups
        // and DrawManager.Instance are global.
        using (var f = Level(3))   // L1_04 has an ink budget
        {
            var meter = Find<UIInkMeter>();
            var dm = DrawManager.Instance;
            Assert.True(dm.m_lineIsLimited);
            f.Host.Step();
            Assert.True(meter.meter.ActiveInHierarchy);
            Assert.Equal(1f, meter.fill.FillAmount, 3);
            // UpdateLineNodes takes a change, not a total: positive uses ink, negative gives it
            // back. With a limit of 100 the steps are 50 used (share 0.5), then 48 more (0.02
            // left), then 25 refunded (0.27 left).
            dm.UpdateLineNodes(dm.m_lineNodeLimit / 2);
            f.Host.Step();
            // Compared to one decimal only, so an odd limit that does not halve evenly still
            // passes.
            Assert.Equal(0.5f, meter.fill.FillAmount, 1);
            dm.UpdateLineNodes(dm.m_lineNodeLimit / 2 - 2);
            f.Host.Step();
            Assert.True(meter.fill.FillAmount <= UIInkMeter.LOW_SHARE);
            Assert.Equal(Game.Art.Palette.ButtonRed, meter.fill.color);
            dm.UpdateLineNodes(-(dm.m_lineNodeLimit / 4));   // the eraser refunds
            f.Host.Step();
            Assert.True(meter.fill.FillAmount > 0.2f);
        }
        using (var f = Level(1))   // L1_02 draws freely
        {
            f.Host.Step();
            Assert.False(Find<UIInkMeter>().meter.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_ball_lost_in_a_danger_zone_bursts_where_it_was_and_the_level_is_back_in_edit_mode_at_once()
    {
        // The ball starts at height 2 straight above a danger zone at -1, so it falls into the
        // zone with no line drawn.
        using var s = new ElementScene(new Vector2(0, 2f), build: _ => ElementScene.Prefabs.Create("DangerZone").Transform.Position = new System.Numerics.Vector3(0, -1f, 0));
        var flash = Find<UILossFlash>();
        s.Start();
        // Losing the ball clears m_isLevelStarted, which makes the flag the signal that the loss
        // has been handled.
        Assert.True(s.Host.StepUntil(() => !s.Draw.m_isLevelStarted, 120));
        var burst = Find<BallLostBurst>();
        Assert.NotNull(burst);
        // Height 0 lies between the start at 2 and the zone at -1, so it tells the place of the
        // loss from the place of the restart.
        Assert.True(burst.Transform.Position.Y < 0f, "the burst is where the ball met the zone, not where it starts again");
        Assert.True(burst.GetComponent<Engine.Rendering.ParticleSystem>().ParticleCount > 0);
        Assert.True(flash.IsFlashing);
        Assert.Equal(new Vector2(0, 2f), s.BallPos);   // edit mode returns at once, as before
        s.Host.StepSeconds(BallLostBurst.LIFETIME + 0.2f);
        Assert.Null(Find<BallLostBurst>());
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void A_wide_level_hints_at_looking_around_and_the_wheel_and_middle_button_move_its_view()
    {
        using var f = Level(0);   // L1_01 scrolls sideways
        var hint = Find<UIPanHint>();
        var cm = CameraManager.Instance;
        Assert.True(cm.enableMovementX);
        f.Host.Step();
        Assert.True(hint.IsShowing && hint.hint.ActiveSelf);

        var cam = cm.m_mainCamera.Transform;
        float x0 = cam.Position.X;
        f.Host.Scroll(-2f);
        f.Host.Step();
        // Scrolling by -2 moves the view right by two wheel steps, hence the plus sign.
        Assert.Equal(x0 + 2f * CameraManager.WHEEL_PAN_STEP, cam.Position.X, 2);
        // The hint gets one more frame after the view has moved before it is expected to be gone.
        f.Host.Step();
        Assert.False(hint.IsShowing);   // the player has looked around

        float x1 = cam.Position.X;
        var centre = new Vector2(640, 360);
        f.Host.PointerDown(centre, CameraManager.MIDDLE_BUTTON);
        // Press, move and release each get a frame of their own, so that the camera sees a held
        // button and then a changed pointer position.
        f.Host.Step();
        f.Host.PointerMove(centre + new Vector2(100, 0));
        f.Host.Step();
        f.Host.PointerUp(CameraManager.MIDDLE_BUTTON);
        f.Host.Step();
        Assert.True(cam.Position.X < x1, "dragging right moves the view left, as with the right button");
        Assert.Empty(DrawManager.Instance.m_lines);   // the middle button draws nothing
    }
}
