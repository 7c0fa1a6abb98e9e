// velomarPlusSystem screen entry points: what the game and the screens call to open the layer's
// screens (login, sign-up, the sign-up gate, the profile, feedback), the stored flags behind
// them (forced registration, skip, previously logged, feedback sent) and the gate analytic.
using Analytics;
using Engine;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    public const string KEY_FORCE_REGISTRATION = "forceRegistration";
    public const string KEY_FEEDBACK_SENT = "feedbackSent";
    public const string KEY_SKIP_LOGIN = "skipLogin";

    /// Turns the forced sign-up gate on (the game calls it at its registration level).
    public void ForceRegistration()
    {
        var menu = mainMenu.Instance;
        bool verified = user != null && user.IsEmailVerified;
        if (!(IsForceRegistration() && verified))
            SendGateShownAnalytic(true, menu?.m_total_forced_gates_shown ?? 0, true, verified, false);
        Store.SetInt(KEY_FORCE_REGISTRATION, 1);
        menu?.loginScreenScript?.SetDisableSkip(true);
        if (!verified) menu?.trySignUpScreen?.SetActive(true);
    }

    public bool IsForceRegistration() => Store.GetInt(KEY_FORCE_REGISTRATION, 0) == 1;

    public bool HasBeenPrevioslyLogged() => Store.GetInt(mainMenu.KEY_PREVIOUSLY_LOGGED, 0) == 1;

    public void ShowLogin() => ShowRegisterSubscreen(login: true);

    public void ShowSignUp() => ShowRegisterSubscreen(login: false);

    private void ShowRegisterSubscreen(bool login)
    {
        SetSkipLogin(false);
        var menu = mainMenu.Instance;
        if (menu == null) return;
        menu.loginScreenScript?.SetDisableSkip(IsForceRegistration());
        (login ? menu.signupSubscreen : menu.loginSubscreen)?.SetActive(false);
        (login ? menu.loginSubscreen : menu.signupSubscreen)?.SetActive(true);
        menu.registerScreen?.SetActive(true);
    }

    public void SetSkipLogin(bool set)
    {
        Store.SetString(KEY_SKIP_LOGIN, set ? "true" : "false");
        Store.Save();
    }

    /// True, unconditionally: skipping is always allowed (the stored value is never read).
    public bool GetSkipLogin() => true;

    /// The profile button: the profile screen for a signed-in player with a verified address,
    /// the sign-up gate for anyone else.
    public void CustomProfileButtonPressed()
    {
        var menu = mainMenu.Instance;
        if (menu == null) return;
        if (user != null && user.IsEmailVerified) { menu.logoutScreen?.SetActive(true); return; }
        SendGateShownAnalytic(false, menu.m_total_forced_gates_shown, true, false, false);
        menu.trySignUpScreen?.SetActive(true);
    }

    public void SetProfileButtonActive(bool active) => SetProfileButtonActive(active, true);

    public void SetProfileButtonActive(bool active, bool saveProfileState) => mainMenu.Instance?.SetProfileButtonActive(active, saveProfileState);

    /// Shows the feedback popup unless feedback was already sent.
    public void ShowFeedbackGQIfNotSent()
    {
        if (!IsFeedbackSent()) ShowFeedbackGQ();
    }

    public void ShowFeedbackGQ() => mainMenu.Instance?.ShowFeedbackGQ();

    public bool IsFeedbackSent() => Store.GetInt(KEY_FEEDBACK_SENT, 0) == 1;

    public void SetFeedbackSent()
    {
        Store.SetInt(KEY_FEEDBACK_SENT, 1);
        Store.Save();
    }

    public void SendGateShownAnalytic(bool isForced, int totalGates, bool isInsideGame, bool is_user_logged, bool isGateLanding)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new gate_shown
        {
            is_forced = isForced ? 1 : 0,
            total_forced_gates_shown = totalGates,
            is_inside_game = isInsideGame ? 1 : 0,
            is_user_logged = is_user_logged ? 1 : 0,
            is_gate_landing = isGateLanding ? 1 : 0,
        });
}
