// The first scene's loading flow: where a start goes (the game, verification, the sign-up
// gate), the automatic sign-in from the shared record of the maker's apps, logouts written by
// other apps, the intro video, and the hand-off to the game.
using Engine;
using Engine.Animation;
using Engine.Plugins;
using Game.Flow.Screens;
using Services;
using Xunit;

namespace Services.Tests.Accounts;

/// <summary>
/// Drives the first scene through an AccountsTestBed that each test builds for itself, stepping
/// frames until a screen, scene or user state is reached. The outcome is then read from the active
/// screens, the account service, the stored values and the recorded analytics events. Events add up
/// over a bed's restarts, so a Single or Last after a restart speaks for all the runs so far. Tests
/// that need a signed-in player borrow SignInByCode from SignInFlowTests, and
/// LeaveSharedCredentialsOnly prepares a player whose shared record outlives the session.
/// </summary>
public class LoadingFlowTests
{
    private const string ADDRESS = "returning@example.com";
    private const string PASSWORD = "Bones4ever";

    [Fact]
    public void A_first_start_without_credentials_plays_the_intro_and_goes_into_the_game()
    {
        using var bed = new AccountsTestBed();
        var loading = bed.Menu.loadingScreen.GetComponent<loadingScreen>();
        // The video has to be caught before WaitForGame, because by then the loading screen is
        // closed.
        Assert.True(bed.StepUntil(() => loading.m_videoPlayer.IsPlaying));
        Assert.Equal("VelomarPlus", bed.SceneName);
        bed.WaitForGame();
        Assert.False(bed.Menu.registerScreen.ActiveSelf || bed.Menu.verificationScreen.ActiveSelf || bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.False(bed.Menu.loadingScreen.ActiveSelf);
        // Single also proves that the start recorded one skip. The empty source and the automatic
        // flag set it apart from a skip pressed by the player, which reports "Login" in the
        // hand-off test below.
        var skip = bed.Events("skip_login").Single();
        Assert.Equal(1, skip.Int("is_automatic"));
        Assert.Equal("", skip.Str("screen_source"));
        Assert.Empty(bed.Events("total_login_funnel"));
    }

    [Fact]
    public void The_loading_screen_goes_on_when_the_intro_cannot_play()
    {
        // ClipFactory is static, so a replacement left in place would reach later tests. It is
        // swapped before the bed is built, since the bed loads the first scene by default, and put
        // back in the finally, after the bed is disposed.
        var factory = ServiceStartScene.ClipFactory;
        ServiceStartScene.ClipFactory = (name, w, h) => new VideoClip { Name = name };   // no frames: fails to prepare
        try
        {
            using var bed = new AccountsTestBed();
            bed.WaitForGame();
            Assert.Contains(bed.Log.Warnings, w => w.StartsWith("Intro video failed"));
        }
        finally { ServiceStartScene.ClipFactory = factory; }
    }

    /// <summary>
    /// The shape is the long side over the short side, and both limits are exclusive. 2376/1080 is
    /// 2.2 and stays plain, while 2400/1080 is about 2.22 and takes the Foldz video. 1512/1080 is
    /// 1.4 and stays plain, while 1400/1080 is about 1.30 and takes the Unfoldz one. The names must
    /// match the scene objects letter for letter, "VideoPortrailUnfoldz" included.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "VideoLandscape")]
    [InlineData(2376, 1080, "VideoLandscape")]             // exactly 2.2: the plain video
    [InlineData(2400, 1080, "VideoLandscapeFoldz")]
    [InlineData(1512, 1080, "VideoLandscape")]             // exactly 1.4
    [InlineData(1400, 1080, "VideoLandscapeUnfoldz")]
    [InlineData(1080, 1920, "VideoPortrait")]
    [InlineData(1080, 2400, "VideoPortraitFoldz")]
    [InlineData(1080, 1300, "VideoPortrailUnfoldz")]
    public void The_intro_is_chosen_by_the_screen_shape(int width, int height, string video)
    {
        // The scene is held back so that the new size is in place before it loads. The checks
        // follow without a step, so the video must be chosen during the load itself.
        using var bed = new AccountsTestBed(loadFirstScene: false);
        bed.Host.Resize(width, height);
        bed.Host.LoadScene(0);
        var loading = bed.Menu.loadingScreen.GetComponent<loadingScreen>();
        Assert.Equal(video, loading.m_videoPlayer.SceneObject.Name);
        Assert.True(loading.m_videoPlayer.SceneObject.ActiveSelf);
    }

    /// A player who signed up with a password on this machine: the shared record holds the
    /// address and the hashed password; this app's own session is gone.
    private static void LeaveSharedCredentialsOnly(AccountsTestBed bed)
    {
        bed.WaitForGame();
        // Nothing awaits the sign-up here; its progress is seen by stepping frames until the user
        // appears.
        bed.Service.CreateUserWithEmailAsync(ADDRESS, PASSWORD);
        Assert.True(bed.StepUntil(() => bed.Service.user != null));
        // The record is written by the sign-up's continuation, which may run a few frames after
        // the user is set.
        Assert.True(bed.StepUntil(() => bed.Service.GetCredentials()?.Contains(ADDRESS) == true));
        bed.Service.auth.SignOut();                 // this app forgets the session; the record stays
        bed.Host.Step();
    }

    [Fact]
    public void A_returning_player_is_signed_in_from_the_shared_credentials_with_a_custom_token()
    {
        // Two runs in one bed: the first creates the account and loses its session, the second has
        // nothing but the shared record to sign in from.
        using var bed = new AccountsTestBed();
        LeaveSharedCredentialsOnly(bed);
        bed.Restart();
        bed.WaitForGame();
        // Assert.True instead of Assert.Equal, so that a failure prints the recent log.
        Assert.True(ADDRESS == bed.Service.user?.Email, bed.RecentLog(40));
        // The token is a credential and must reach neither the analytics file nor the log.
        // Checking first that it is not empty makes sure the two searches below look for a real
        // value.
        Assert.False(string.IsNullOrEmpty(bed.Service.m_customToken));
        Assert.DoesNotContain(bed.Service.m_customToken, bed.AnalyticsFileText());
        Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains(bed.Service.m_customToken));
        var funnel = bed.Events("total_login_funnel").Last();
        Assert.Equal(1, funnel.Int("is_automatic_login"));
        Assert.Empty(bed.Events("skip_login").Skip(1));     // only the first run skipped
    }

    [Fact]
    public void A_shared_record_that_does_not_sign_in_leaves_the_player_signed_out_in_the_game()
    {
        using var bed = new AccountsTestBed();
        // The helper returns once the sign-up's own record has been seen, so the record written
        // next replaces it and is not overwritten by a late continuation.
        LeaveSharedCredentialsOnly(bed);
        // Another app wrote a record this backend does not know.
        CredentialsPlugin.WriteCredentials("stranger@example.com", bed.Service.encryptPassword("nope"), "2026-12-25 01:00:00");
        bed.Restart();
        bed.WaitForGame();
        Assert.Null(bed.Service.user);
        // The error code shows that a sign-in was attempted and refused, which a null user alone
        // would not tell.
        Assert.Equal(AuthError.Failure, bed.Service.m_lastErrorCode);
    }

    [Fact]
    public void A_logout_written_by_another_app_signs_the_player_out_once()
    {
        using var bed = new AccountsTestBed();
        // The code sign-in leaves a session that a restart would normally resume, so the null user
        // further down is the work of the logout record.
        SignInFlowTests.SignInByCode(bed, ADDRESS);

        // Another of the maker's apps logs out: an empty address with a new timestamp.
        CredentialsPlugin.WriteCredentials("", bed.Service.encryptPassword(""), "2026-12-25 02:00:00");
        bed.Restart();
        bed.WaitForGame();
        Assert.Null(bed.Service.user);
        var logouts = bed.Events("user_logout");
        Assert.Single(logouts);
        Assert.Equal("Logged out from hub", logouts[0].Str("logout_cause"));
        Assert.Equal(1, logouts[0].Int("is_automatic"));
        Assert.Equal(0, logouts[0].Int("inside_game"));
        // The timestamp of the handled record is kept in this app's store. The second half of the
        // test restarts with a new session and expects no second logout.
        Assert.Equal("2026-12-25 02:00:00", bed.StoreOfRun.GetString("credentials_timestamp"));

        // Signed in again: the same record does nothing any more.
        SignInFlowTests.SignInByCode(bed, ADDRESS);
        bed.Restart();
        bed.WaitForGame();
        Assert.Equal(ADDRESS, bed.Service.user?.Email);
        // Still one logout over all three starts.
        Assert.Single(bed.Events("user_logout"));
    }

    [Fact]
    public void A_shared_record_of_another_address_signs_the_player_out()
    {
        using var bed = new AccountsTestBed();
        SignInFlowTests.SignInByCode(bed, ADDRESS);
        CredentialsPlugin.WriteCredentials("someone.else@example.com", bed.Service.encryptPassword("x"), "2026-12-25 03:00:00");
        bed.Restart();
        // Waits for the event itself, as the test claims nothing about where the start goes
        // afterwards. A different, non-empty address gives its own cause, unlike the empty one in
        // the test above.
        Assert.True(bed.StepUntil(() => bed.Events("user_logout").Count == 1), bed.RecentLog());
        Assert.Equal("Different username", bed.Events("user_logout").Single().Str("logout_cause"));
    }

    [Fact]
    public void Under_forced_registration_a_pending_address_opens_verification_else_the_gate()
    {
        using var bed = new AccountsTestBed(loadFirstScene: false);
        // Both values are stored before the scene loads, so the flow finds them on its first pass.
        bed.StoreOfRun.SetInt("forceRegistration", 1);
        bed.StoreOfRun.SetString("email_link", "pending@example.com");
        bed.Host.LoadScene(0);
        Assert.True(bed.StepUntil(() => bed.Menu.verificationScreen.ActiveSelf, 30f));
        Assert.Equal(1, bed.Service.GetFromLoading());
        Assert.True(bed.Menu.loginScreenScript.m_disableSkip);
        Assert.False(bed.Menu.loadingScreen.ActiveSelf);
        Assert.Equal(1, bed.Events("verification_screen_shown").Single().Int("is_from_loading"));
        Assert.Equal("pending@example.com", bed.Menu.verificationScreen.GetComponent<verificationScreen>().emailText.text);

        // Without a pending address the second start has nothing to verify and falls through to
        // the gate.
        bed.StoreOfRun.SetString("email_link", "");
        bed.Restart(loadFirstScene: false);
        bed.StoreOfRun.SetInt("forceRegistration", 1);
        bed.Host.LoadScene(0);
        Assert.True(bed.StepUntil(() => bed.Menu.trySignUpScreen.ActiveSelf, 30f));
        Assert.False(bed.Find("TrySignUpScreen/Panel/BackButton").ActiveSelf);    // no way around the forced gate
        // Single covers both starts, so the one that opened verification recorded no gate.
        var gate = bed.Events("gate_shown").Single();
        // In order: forced, no forced gates counted yet, outside the game, not logged in, no
        // landing gate. The event carries 0 for this first gate, while the stored totalGatesShown
        // already reads 1.
        Assert.Equal((1L, 0L, 0L, 0L, 0L), (gate.Int("is_forced"), gate.Int("total_forced_gates_shown"), gate.Int("is_inside_game"), gate.Int("is_user_logged"), gate.Int("is_gate_landing")));
        Assert.Equal(1, bed.StoreOfRun.GetInt("totalGatesShown"));
        bed.Host.PressKey(Key.Escape);                                             // the back key does nothing here
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
    }

    [Fact]
    public void Forced_registration_in_the_game_shows_the_gate_without_a_way_around_it()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        bed.Service.ForceRegistration();
        bed.Host.Step(2);
        Assert.True(bed.Service.IsForceRegistration());
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        Assert.False(bed.Find("TrySignUpScreen/Panel/BackButton").ActiveSelf);
        Assert.True(bed.Menu.loginScreenScript.m_disableSkip);
        Assert.Equal(1, bed.StoreOfRun.GetInt("totalGatesShown"));
        var gate = bed.Events("gate_shown").Single();
        // Same values as for the gate at loading, except that is_inside_game is now 1.
        Assert.Equal((1L, 0L, 1L, 0L, 0L), (gate.Int("is_forced"), gate.Int("total_forced_gates_shown"), gate.Int("is_inside_game"), gate.Int("is_user_logged"), gate.Int("is_gate_landing")));
        bed.Click("TrySignUpScreen/Panel/LoginButton");
        Assert.True(bed.Menu.loginSubscreen.ActiveInHierarchy);
        Assert.False(bed.Menu.loginScreenScript.closeButton.SceneObject.ActiveSelf);   // no closing the login either
        // Going on to the login counts as closing the gate, and the event still marks it as
        // forced.
        Assert.Equal(1, bed.Events("gate_closed").Single().Int("is_forced"));
    }

    [Fact]
    public void The_hand_off_runs_once_when_asked_twice_during_the_fade()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        bed.Service.ShowLogin();
        bed.Host.Step();
        // The automatic skip of the first start is already recorded, so the test compares against
        // this count.
        int skips = bed.Events("skip_login").Count;
        bed.Menu.loginScreenScript.skipAction();
        bed.Menu.ToHubScreen(true);                                     // a second press during the fade
        // Confirms that the second request really fell inside the transition; otherwise the test
        // would prove nothing about a double press.
        Assert.True(bed.Menu.m_isTransitioning);
        Assert.True(bed.StepUntil(() => !bed.Menu.m_isTransitioning));
        // Thirty more frames give a wrongly queued second hand-off time to show up in the events.
        bed.Host.Step(30);
        var after = bed.Events("skip_login");
        Assert.Equal(skips + 1, after.Count);
        Assert.Equal("Login", after.Last().Str("screen_source"));
        Assert.Equal(0, after.Last().Int("is_automatic"));
        Assert.Equal("MainMenu", bed.SceneName);                          // over the game: the screens close
        Assert.False(bed.Menu.registerScreen.ActiveSelf);
        Assert.False(bed.Menu.splashAnimator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Over_the_game_the_hand_off_closes_the_screens_and_resumes_the_game()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        int resumed = 0;
        // Counts the calls, so that resuming twice would fail as well as not resuming.
        bed.Service.unpauseGameInteraction = () => resumed++;
        bed.Service.ShowLogin();
        bed.Menu.ToHubScreen(false);
        bed.Host.Step(5);
        Assert.Equal("MainMenu", bed.SceneName);
        Assert.False(bed.Menu.registerScreen.ActiveSelf);
        Assert.Equal(1, resumed);
        Assert.True(bed.Menu.profileButtonScreen.ActiveSelf);           // as the menu left it
    }

    [Fact]
    public void Signing_out_from_the_menu_runs_the_loading_flow_again()
    {
        using var bed = new AccountsTestBed();
        SignInFlowTests.SignInByCode(bed, ADDRESS);
        Game.Flow.GameManager.Instance.SignOutQV();
        // The player starts out in the game, so the return to the first scene is awaited before
        // WaitForGame; the later wait is then for the second arrival.
        Assert.True(bed.StepUntil(() => bed.SceneName == "VelomarPlus"));
        Assert.True(bed.Menu.loadingScreen.ActiveSelf);
        bed.WaitForGame();
        Assert.Null(bed.Service.user);                               // the logout record keeps the player out
        // This path records "user deleted", whereas the logout button on the profile screen
        // records an empty cause.
        Assert.Equal("user deleted", bed.Events("user_logout").Last().Str("logout_cause"));
    }
}
