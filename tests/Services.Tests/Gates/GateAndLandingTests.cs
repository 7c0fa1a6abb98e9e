// The sign-up gate and the landing screen as a player meets them: the gate from the profile
// button or forced by the game, closed by its back button or the back key only when it is not
// forced; the installed landing screen counted at each showing, its carousel turned by a
// sideways swipe that starts on its vertical list. Also the information popup and the spinner.
using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;
using Services;
using Services.Tests.Accounts;
using Xunit;

namespace Services.Tests.Gates;

/// <summary>
/// Drives the screens over the main menu with clicks, drags and keys, and compares what is visible
/// with the analytics events and with the gate counter in the store. The landing tests start from
/// BaseLandingBed, which prepares the install, and call ShowLanding for each showing. The other
/// tests use a plain bed. Several steps read the counter first and compare differences, so they do
/// not depend on its starting value.
/// </summary>
public class GateAndLandingTests
{
    /// <summary>
    /// Can be called again once the landing screen has been hidden. It returns when the placeholder
    /// has given way to the landing screen and one more frame has run.
    /// </summary>
    private static SceneObject ShowLanding(AccountsTestBed bed)
    {
        // The loading screen's landing branch shows the placeholder; the landing screen follows once installed.
        bed.Menu.loadingScreenForFetch.SetActive(true);
        Assert.True(bed.StepUntil(() => bed.Menu.landingScreen.ActiveInHierarchy), bed.RecentLog());
        Assert.False(bed.Menu.loadingScreenForFetch.ActiveSelf);
        bed.Host.Step();
        return bed.Menu.landingScreen;
    }

    private static AccountsTestBed BaseLandingBed()
    {
        // No scene is loaded yet, so the variant can be stored before the game reads it; Restart
        // then begins a run that finds it. The caller owns the returned bed and disposes it.
        var bed = new AccountsTestBed(loadFirstScene: false);
        Store.SetString(mainMenu.k_player_prefs_landing_variant, "{}");   // the base screen of this install
        bed.Restart();
        bed.WaitForGame();   // the screens are tried over the main menu, where the loading flow has ended
        Assert.True(bed.Menu.m_landingScreenReady);
        return bed;
    }

    [Fact]
    public void Each_showing_of_the_landing_screen_is_a_gate_counted_after_it_is_reported_and_sign_up_leaves_it()
    {
        using var bed = BaseLandingBed();
        int before = Store.GetInt(mainMenu.KEY_TOTAL_GATES_SHOWN, 0);
        var landing = ShowLanding(bed);
        var screen = landing.GetComponent<landingScreen>();
        Assert.False(screen.tryButton.SceneObject.ActiveSelf);   // skipping is never offered
        // Hiding the object ends the first showing without a close event, which is why a single
        // gate_closed is expected further down.
        landing.SetActive(false);
        ShowLanding(bed);
        Assert.Equal(before + 2, Store.GetInt(mainMenu.KEY_TOTAL_GATES_SHOWN, 0));
        var shown = bed.Events("gate_shown").Where(e => e.Int("is_gate_landing") == 1).ToList();
        // Each event carries the counter as it stood before that showing was added. Starting from
        // 0, the events say 0 and 1 while the store ends at 2.
        Assert.Equal(new long[] { before, before + 1 }, shown.Select(e => e.Int("total_forced_gates_shown")));
        Assert.All(shown, e => Assert.Equal((1L, 0L, 0L), (e.Int("is_forced"), e.Int("is_inside_game"), e.Int("is_user_logged"))));

        bed.Click(screen.signupButton);
        Assert.False(landing.ActiveSelf);
        Assert.True(bed.Menu.signupSubscreen.ActiveInHierarchy);
        var closed = Assert.Single(bed.Events("gate_closed"));
        // The close event reads the counter after both showings were added, so it says before + 2
        // where the last shown event said before + 1.
        Assert.Equal(("SignUp", 1L, 1L, before + 2L), (closed.Str("closing_reason"), closed.Int("is_forced"), closed.Int("is_gate_landing"), closed.Int("total_forced_gates_shown")));
    }

    [Fact]
    public void A_sideways_swipe_on_the_vertical_tips_list_turns_the_carousel_and_the_logo_hides_on_the_last_page()
    {
        using var bed = BaseLandingBed();
        var landing = ShowLanding(bed);
        var carousel = landing.Transform.Find("Carousel").SceneObject.GetComponent<ScrollView>();
        var tips = landing.Transform.Find("Carousel/Pages/Page3/Tips").SceneObject.GetComponent<NestedScrollRect>();
        var logo = landing.Transform.Find("Logo").SceneObject;
        Assert.True(logo.ActiveSelf);

        // With four pages the positions are 0, 1/3, 2/3 and 1, so the third page, which holds the
        // list, sits at 2/3.
        carousel.HorizontalNormalizedPosition = 2f / 3f;   // the page with the list
        bed.Host.Step(2);
        // The resting positions are read after the two frames, so the comparisons below measure
        // the drag alone.
        var rows = tips.Content.AnchoredPosition;
        float pages = carousel.Content.AnchoredPosition.X;
        // Mostly sideways, with 20 units of vertical drift that must not move the rows.
        Drag(bed, tips.GetComponent<UIRect>().ScreenRect.Center, new Vector2(-300, 20));
        Assert.True(carousel.Content.AnchoredPosition.X < pages - 100, "the carousel did not turn");
        Assert.Equal(rows, tips.Content.AnchoredPosition);
        // The flag is cleared when the drag ends; left set, it would send the next vertical drag
        // to the carousel as well.
        Assert.False(tips.routeToParent);

        // Sixty frames let the swipe play out, and StopMovement ends whatever motion is left, so
        // the carousel does not drift during the second drag.
        bed.Host.Step(60);
        carousel.StopMovement();
        carousel.HorizontalNormalizedPosition = 2f / 3f;   // back to the list
        bed.Host.Step(2);
        float turned = carousel.Content.AnchoredPosition.X;
        var rowsBefore = tips.Content.AnchoredPosition;
        // The opposite case: 10 units sideways and 120 vertically, so the list scrolls and the
        // carousel stays within one unit of its place.
        Drag(bed, tips.GetComponent<UIRect>().ScreenRect.Center, new Vector2(10, 120));
        Assert.NotEqual(rowsBefore.Y, tips.Content.AnchoredPosition.Y);
        Assert.Equal(turned, carousel.Content.AnchoredPosition.X, 1f);

        carousel.HorizontalNormalizedPosition = 1f;
        bed.Host.Step(2);
        Assert.False(logo.ActiveSelf);
        Assert.Contains(bed.Events("landing_custom"), e => e.Str("custom_param") == "page_3");
    }

    /// <summary>
    /// Moves in ten equal steps with a frame after each, so the drag is seen as motion and not as a
    /// jump: a drag of (-300, 20) advances by (-30, 2) per frame. The last frame lets the release
    /// take effect.
    /// </summary>
    private static void Drag(AccountsTestBed bed, Vector2 from, Vector2 by)
    {
        bed.Host.PointerDown(from);
        bed.Host.Step();
        for (int i = 1; i <= 10; i++) { bed.Host.PointerMove(from + by * (i / 10f)); bed.Host.Step(); }
        bed.Host.PointerUp();
        bed.Host.Step();
    }

    [Fact]
    public void The_gate_closes_by_its_back_key_unless_registration_is_forced()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        bed.Click("ProfileButton");   // no account: the gate
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.True(bed.Find("TrySignUpScreen/Panel/BackButton").ActiveSelf);
        var gate = bed.Menu.trySignUpScreen.GetComponent<screenTrySignUp>();
        bed.Click(gate.inboxButton);
        Assert.True(gate.popupInbox.ActiveInHierarchy);
        // Closed before Escape is pressed, so that the key is meant for the gate and not for the
        // inbox popup on top of it.
        gate.popupInbox.SetActive(false);
        bed.Host.Step();
        bed.Host.PressKey(Key.Escape);
        Assert.False(bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.True(bed.Menu.profileButtonScreen.ActiveInHierarchy);
        var closed = Assert.Single(bed.Events("gate_closed"));
        Assert.Equal(("BackAction", 0L, 0L), (closed.Str("closing_reason"), closed.Int("is_forced"), closed.Int("is_gate_landing")));
        var shown = Assert.Single(bed.Events("gate_shown"));
        Assert.Equal((0L, 1L, 0L), (shown.Int("is_forced"), shown.Int("is_inside_game"), shown.Int("is_gate_landing")));

        // Read after the first gate has closed, so the difference below belongs to the forced
        // showing alone.
        int before = Store.GetInt(mainMenu.KEY_TOTAL_GATES_SHOWN, 0);
        bed.Service.ForceRegistration();
        bed.Host.Step();
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.False(bed.Find("TrySignUpScreen/Panel/BackButton").ActiveSelf);
        Assert.Equal(before + 1, Store.GetInt(mainMenu.KEY_TOTAL_GATES_SHOWN, 0));
        bed.Host.PressKey(Key.Escape);
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        // Still the one close event from before: Escape on a forced gate neither hides it nor
        // reports anything.
        Assert.Single(bed.Events("gate_closed"));
        bed.Click("TrySignUpScreen/Panel/LoginButton");
        Assert.False(bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.True(bed.Menu.loginSubscreen.ActiveInHierarchy);
        // Last is needed because the list still begins with the close by the back key.
        Assert.Equal(("Login", 1L), (bed.Events("gate_closed").Last().Str("closing_reason"), bed.Events("gate_closed").Last().Int("is_forced")));
    }

    [Fact]
    public void The_information_popup_without_a_cancel_action_hides_its_cancel_button_and_still_closes()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        var popup = bed.Find("Popups/PopupInfo").GetComponent<popupInfoScreen>();
        int oks = 0;
        popup.Show("Title", "Info", "OK", "Cancel", () => oks++, null);
        bed.Host.Step();
        Assert.False(popup.m_buttonCancel.SceneObject.ActiveSelf);
        bed.Click(popup.m_buttonOk);
        Assert.Equal(1, oks);
        Assert.True(popup.SceneObject.ActiveSelf);   // OK leaves closing to its action
        bed.Click(popup.closeButton);
        Assert.False(popup.SceneObject.ActiveSelf);

        // Now the cancel action is set and the OK action is null. Cancel adds 10 where OK added 1,
        // so a total of 11 shows that each ran exactly once.
        popup.ShowWithoutBackButton("Title", "Info", "OK", "Cancel", null, () => oks += 10);
        bed.Host.Step();
        bed.Host.PressKey(Key.Escape);
        Assert.True(popup.SceneObject.ActiveSelf);
        bed.Click(popup.m_buttonCancel);
        Assert.Equal(11, oks);
        // Unlike OK, the cancel button closes the popup itself after running its action.
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_busy_spinner_turns_at_its_speed_in_game_time_only()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        bed.Menu.ShowSpinningWheel(true);
        var wheel = bed.Find("SpinningWheel/Wheel").GetComponent<SpinningWheelScript>();
        bed.Host.Step();
        float start = wheel.Transform.LocalEulerAngles.Z;
        bed.Host.Step(6);   // 0.1 s
        // The angle falls as the wheel turns and wraps at 360, so the difference is brought into 0
        // to 360. From 10 to 280 gives -270, and adding 360 gives 90.
        float turned = ((start - wheel.Transform.LocalEulerAngles.Z) % 360f + 360f) % 360f;
        // A turn of 90 degrees in 0.1 s is a speed of 900 degrees per second. A change to the
        // frame length or the speed changes this number.
        Assert.Equal(90f, turned, 1f);
        // At scale 0 frames still run but game time stands still; a wheel driven by real time or
        // by frame count would go on turning.
        bed.Host.Loop.Time.TimeScale = 0f;
        try
        {
            float still = wheel.Transform.LocalEulerAngles.Z;
            bed.Host.Step(6);
            Assert.Equal(still, wheel.Transform.LocalEulerAngles.Z, 0.01f);
        }
        finally { bed.Host.Loop.Time.TimeScale = 1f; }
    }
}
