// The profile screen as a signed-in player meets it over the game: opened by the profile
// button of the main menu; its links counted and reported when it closes; the account deleted
// against the local backend (the player is signed out and offered the login screen), or the
// deletion cancelled, or failing while the backend cannot be reached (the player stays signed
// in, on the profile, with the prompt open).
using Engine;
using Engine.UI;
using Services;
using Services.Tests.Accounts;
using Xunit;

namespace Services.Tests.Gates;

/// <summary>
/// Drives the profile screen through clicks on scene paths and checks the menu's state, the
/// analytics events and the backend's records. OpenProfile brings a fresh bed to the common
/// starting point: signed in, with the profile open over the main menu. The profile component sits
/// on the menu's logoutScreen object, so that object being active means the profile is open. The
/// deletion tests go on through the PopupInfo prompt, whose result shows in the service's user and
/// in the deleting_user_popup events.
/// </summary>
public class ProfileScreenTests
{
    /// <summary>
    /// Also the key for looking the account up in the backend after the deletion.
    /// </summary>
    private const string ADDRESS = "profile.player@example.com";

    /// <summary>
    /// Expects a bed with nobody signed in. The profile button is waited for because it only shows
    /// once the menu has taken in the sign-in.
    /// </summary>
    private static screenProfile OpenProfile(AccountsTestBed bed)
    {
        SignInFlowTests.SignInByCode(bed, ADDRESS);
        Assert.True(bed.StepUntil(() => bed.Menu.profileButtonScreen.ActiveInHierarchy), "the main menu shows no profile button");
        bed.Click("ProfileButton");
        var profile = bed.Menu.logoutScreen.GetComponent<screenProfile>();
        Assert.True(profile.IsActiveAndEnabled);
        // The button is hidden while the profile is open and must come back when it closes.
        Assert.False(bed.Menu.profileButtonScreen.ActiveInHierarchy);
        return profile;
    }

    /// <summary>
    /// Privacy is clicked twice and the other links once, so the expected counts 2, 1, 1 would
    /// expose a mix-up between privacy and another counter.
    /// </summary>
    [Fact]
    public void The_profile_shows_the_account_and_reports_its_link_clicks_once_when_it_closes()
    {
        var opened = new List<string>();
        var opener = Application.SystemOpener;
        // Collects the addresses instead of opening a browser. The opener is static, so the
        // finally block puts the old one back even when an assertion fails.
        Application.SystemOpener = opened.Add;
        try
        {
            using var bed = new AccountsTestBed();
            var profile = OpenProfile(bed);
            Assert.Equal(ADDRESS, profile.userIdText.text);
            Assert.Equal(Application.Version + "(" + velomarPlusSystem.GetVersionNumber() + ")", profile.versionNumberText.text);
            bed.Click("ProfileScreen/Panel/HelpButton");
            bed.Click("ProfileScreen/Panel/PrivacyButton");
            bed.Click("ProfileScreen/Panel/PrivacyButton");
            bed.Click("ProfileScreen/Panel/AgreementButton");
            // A link for which the service has no address opens nothing, so empty ones are left
            // out of the expected list. The click counts below do not depend on this.
            Assert.Equal(new[] { bed.Service.supportLink, bed.Service.privacyLink, bed.Service.privacyLink, bed.Service.subAgreement }.Where(u => !string.IsNullOrEmpty(u)), opened);
            // Escape takes the same way out as the back button and is reported as "BackAction".
            bed.Host.PressKey(Key.Escape);
            Assert.False(bed.Menu.logoutScreen.ActiveSelf);
            Assert.True(bed.Menu.profileButtonScreen.ActiveInHierarchy);

            // Shown again: the counters start from nothing.
            bed.Click("ProfileButton");
            bed.Click("ProfileScreen/Panel/BackButton");
            var closed = bed.Events("profile_closed");
            // One event for each closing: first by Escape, then by the back button.
            Assert.Equal(2, closed.Count);
            Assert.Equal(("BackAction", 2L, 1L, 1L), (closed[0].Str("closing_reason"), closed[0].Int("privacy_clicked"), closed[0].Int("support_clicked"), closed[0].Int("agreement_clicked")));
            Assert.Equal((0L, 0L, 0L), (closed[1].Int("privacy_clicked"), closed[1].Int("support_clicked"), closed[1].Int("agreement_clicked")));
            Assert.Equal("profile", Assert.Single(bed.Events("faq_popup")).Str("src"));

            // The inbox opens over the profile.
            bed.Click("ProfileButton");
            bed.Click("ProfileScreen/Panel/InboxButton");
            Assert.True(profile.popupInbox.ActiveInHierarchy);
            Assert.Contains(bed.Events("screen_view"), v => v.Str("screen_name") == "inbox");
            Assert.Contains(bed.Events("screen_view"), v => v.Str("screen_name") == "profileScreen");
        }
        finally { Application.SystemOpener = opener; }
    }

    /// <summary>
    /// Goes through the prompt twice, cancelled and then confirmed, to show that cancelling leaves
    /// the account alone and the prompt can be used again.
    /// </summary>
    [Fact]
    public void Deleting_the_account_removes_it_from_the_backend_signs_the_player_out_and_offers_the_login_screen()
    {
        using var bed = new AccountsTestBed();
        OpenProfile(bed);
        var popup = bed.Find("Popups/PopupInfo").GetComponent<popupInfoScreen>();

        // Asked and cancelled: nothing happens to the account.
        bed.Click("ProfileScreen/Panel/DeleteUserButton");
        Assert.True(popup.IsActiveAndEnabled);
        // Compared with the localized text, so the check does not depend on the wording.
        Assert.Equal(AccountUI("Gates/DeleteTitle"), popup.titleText.text);
        Assert.True(popup.m_buttonCancel.SceneObject.ActiveSelf);
        bed.Click(popup.m_buttonCancel);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.NotNull(bed.Service.user);

        bed.Click("ProfileScreen/Panel/DeleteUserButton");
        bed.Click(popup.m_buttonOk);
        // The user being gone is not enough: the spinner must have stopped too before the state of
        // the screens is checked.
        Assert.True(bed.StepUntil(() => bed.Service.user == null && !bed.Menu.IsSpinningWheelActive()), bed.RecentLog());
        Assert.False(BackendRecords.HasUser(bed.Backend, ADDRESS));
        Assert.False(bed.Menu.logoutScreen.ActiveSelf);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(bed.Menu.loginSubscreen.ActiveInHierarchy, "the login screen is not offered");
        Assert.Contains(bed.Log.Messages, m => m.Message == "delete user True");

        var deleting = bed.Events("deleting_user_popup");
        // Each answer to the prompt leaves one event, in order: cancelled (0, 1), then deleted (1,
        // 0). A failed deletion gives (0, 0), as the next test shows.
        Assert.Equal(new[] { (0L, 1L), (1L, 0L) }, deleting.Select(e => (e.Int("is_succesful"), e.Int("is_canceled_by_user"))));
        Assert.Equal("UserDeleted", bed.Events("profile_closed").Last().Str("closing_reason"));
        var logout = bed.Events("user_logout").Last();
        // The sign-out follows from the deletion and not from a logout by the player, hence
        // is_automatic 1.
        Assert.Equal(("user deleted", 1L, 1L), (logout.Str("logout_cause"), logout.Int("is_automatic"), logout.Int("inside_game")));
    }

    [Fact]
    public void A_deletion_that_cannot_reach_the_backend_leaves_the_player_signed_in_with_the_prompt_open()
    {
        using var bed = new AccountsTestBed();
        OpenProfile(bed);
        // Stopped only after the sign-in, which needs the backend, so that the deletion is the
        // request that fails.
        bed.Backend.StopAsync().Wait(5000);
        var popup = bed.Find("Popups/PopupInfo").GetComponent<popupInfoScreen>();
        bed.Click("ProfileScreen/Panel/DeleteUserButton");
        bed.Click(popup.m_buttonOk);
        // The event marks the end of the attempt. The limit is long because an unreachable server
        // may only be noticed after a time out.
        Assert.True(bed.StepUntil(() => bed.Events("deleting_user_popup").Count == 1, 40f), bed.RecentLog());
        Assert.False(bed.Menu.IsSpinningWheelActive());
        // If the player had been signed out, the null would fail this comparison instead of
        // throwing.
        Assert.Equal(ADDRESS, bed.Service.user?.Email);
        Assert.True(bed.Menu.logoutScreen.ActiveSelf);
        Assert.True(popup.IsActiveAndEnabled);
        Assert.True(bed.Menu.errorPopup.SceneObject.ActiveSelf, "the failure is not shown");
        // Neither succeeded nor cancelled, which is how a failure is told apart.
        Assert.Equal((0L, 0L), (bed.Events("deleting_user_popup")[0].Int("is_succesful"), bed.Events("deleting_user_popup")[0].Int("is_canceled_by_user")));
        Assert.Contains(bed.Log.Messages, m => m.Message == "delete user False");
    }

    private static string AccountUI(string term) => Engine.Localization.LocalizationManager.Get(term);
}
