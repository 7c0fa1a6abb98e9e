// The profile and feedback in the real window, with the real mouse and keyboard (xdotool),
// against the local backend: a signed-in player opens the profile from the main menu, sends
// feedback from the game's feedback gate, deletes the account, and is signed out.
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Game.Flow;
using Game.Flow.Screens;
using LocalBackend;
using Services;
using Services.Tests.Accounts;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Services.Tests.Gates;

/// <summary>
/// Walks one signed-in player through profile, feedback and account deletion in a single window, in
/// that order because the deletion ends the account the other steps need. Walk.Start supplies the
/// backend and data folder, and the Window runs the game against them in this process, so the test
/// can read mainMenu, GameManager and the service directly. Input goes through the window, RunUntil
/// advances frames until a condition holds, and Share checks that things are really drawn. Results
/// are confirmed in the backend's records.
/// </summary>
public class ProfileWindowTests
{
    private const string TITLE = "BoneRoll profile walk";
    private const string ADDRESS = "window.profile@example.com";
    /// <summary>
    /// Receives the reason when the test is skipped, since a skipped run otherwise looks like a
    /// pass.
    /// </summary>
    private readonly ITestOutputHelper _out;

    public ProfileWindowTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_signed_in_player_opens_the_profile_sends_feedback_and_deletes_the_account()
    {
        using var bed = SignInWindowTests.Walk.Start(_out, ADDRESS);
        // No bed means the walk cannot run here; the test returns without failing.
        if (bed == null) return;
        var backend = bed.Backend;

        // The key-value store lives in memory and starts empty, so no choices saved by earlier
        // runs affect the walk.
        using var window = new SignInWindowTests.Window(TITLE, backend.BaseUrl, bed.Data.Path, new MemoryKeyValueStore());
        if (!window.IsOpen) { _out.WriteLine("Skipped: the window could not be opened."); return; }
        Assert.True(window.RunUntil(() => window.Settled("MainMenu"), 40f), "the main menu was not reached");
        var service = velomarPlusSystem.Instance;
        // Signs in through the service and not the login screen, which is not the subject here.
        // The task is polled while frames run, because blocking on it would stop the window.
        var signIn = service.SigninWithEmailCredentialAsync(ADDRESS, "Window123", false);
        Assert.True(window.RunUntil(() => signIn.IsCompleted && service.user != null), "the player could not sign in");

        // The profile from the main menu's profile button.
        window.Click("ProfileButton");
        Assert.True(window.RunUntil(() => mainMenu.Instance.logoutScreen.ActiveInHierarchy), "the profile did not open");
        // Gives the window a few frames to draw the opened screen before its pixels are read.
        window.Frames(3);
        window.Shot("profile");
        Assert.True(window.Share("ProfileScreen/Panel", UIArt.Panel) > 0.3f, "the profile panel is not drawn");
        // Text covers little of its rectangle, so one percent is enough here, against thirty
        // percent for the panel's filled background.
        Assert.True(window.Share("ProfileScreen/Panel/UserIdText", UIArt.Blue, 0.2f) > 0.01f, "the address is not drawn");
        window.Click("ProfileScreen/Panel/BackButton");
        Assert.True(window.RunUntil(() => !mainMenu.Instance.logoutScreen.ActiveSelf));

        // Feedback at the game's first feedback gate.
        GameManager.Instance.currentLevel = GameManager.FEEDBACK_GATES[0];
        // Called directly after setting the level, which spares playing up to the gate.
        GameManager.Instance.CheckFeedback();
        Assert.True(window.RunUntil(() => mainMenu.Instance.screenFeedback.ActiveInHierarchy), "the feedback popup did not open");
        window.Frames(3);
        window.Click("FeedbackScreen/Panel/LikeOff");
        // The choice shows as a separate LikeOn object becoming active.
        Assert.True(window.RunUntil(() => mainMenu.Instance.screenFeedback.Transform.Find("Panel/LikeOn").SceneObject.ActiveSelf), "like was not chosen");
        // The click gives the field the focus, without which the typed keys would not reach it.
        window.Click("FeedbackScreen/Panel/FeedbackText");
        window.Type("Great fun");
        window.Shot("feedback");
        window.Click("FeedbackScreen/Panel/OkButton");
        Assert.True(window.RunUntil(() => !mainMenu.Instance.screenFeedback.ActiveSelf && !mainMenu.Instance.IsSpinningWheelActive(), 20f), "the feedback was not sent");
        var stored = Assert.Single(BackendRecords.Feedback(backend));
        // Like is stored as sentiment 0, so the zero is a real answer and not a missing one.
        Assert.Equal(("Great fun", 0L, ADDRESS), (stored.Feedback, stored.Sentiment, stored.Email));

        // The account deleted from the profile.
        window.Click("ProfileButton");
        Assert.True(window.RunUntil(() => mainMenu.Instance.logoutScreen.ActiveInHierarchy));
        window.Click("ProfileScreen/Panel/DeleteUserButton");
        // The menu's deleteUserPopup is watched here, while the click below reaches the OK button
        // by its scene path.
        Assert.True(window.RunUntil(() => mainMenu.Instance.deleteUserPopup.ActiveInHierarchy), "the deletion prompt did not open");
        window.Frames(3);
        window.Shot("delete-prompt");
        window.Click("Popups/PopupInfo/Panel/OkButton");
        // Waits for the spinner as well, so the request has ended before the backend's records are
        // read.
        Assert.True(window.RunUntil(() => service.user == null && !mainMenu.Instance.IsSpinningWheelActive(), 20f), "the player was not signed out");
        Assert.False(BackendRecords.HasUser(backend, ADDRESS));
        Assert.True(window.RunUntil(() => mainMenu.Instance.loginSubscreen.ActiveInHierarchy), "the login screen is not offered");
        window.Frames(3);
        window.Shot("after-delete");
        Assert.True(window.Share("RegisterScreen/LoginScreen/Panel", UIArt.Panel) > 0.3f, "the login panel is not drawn");
        Assert.False(mainMenu.Instance.logoutScreen.ActiveSelf);
    }
}
