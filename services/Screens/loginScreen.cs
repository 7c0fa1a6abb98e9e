// loginScreen: sign-in by e-mail code. The player types an address (checked live against the
// e-mail pattern), submits, and the service e-mails a six-character code; on success the
// verification screen takes the code. The screen clears itself when shown and when hidden.
using System.Collections;
using Analytics;
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Services;

/// <summary>
/// Holds one address through a submit cycle: typing updates loginTextValid, which drives the marks
/// and the login button; adminDetails prechecks the address and starts SendCode, which locks the
/// buttons, waits for the service and hands over to the verification screen. Outcomes travel
/// through the service's m_lastErrorCode, so it must be read before another request replaces it.
/// mainMenu supplies navigation and the shared counters, and nearly every use of it tolerates its
/// absence.
/// </summary>
public class loginScreen : Behaviour
{
    public InputField loginText;
    public SceneObject loginTextTick, loginTextCross;
    /// <summary>
    /// Set by typing and by ClearInput. Changing it does not redraw anything, so a change must be
    /// followed by InputValidityMarks.Show and RefreshLoginButton.
    /// </summary>
    public InputValidity loginTextValid;
    public InputField passwordText;
    public Button loginButton, forgotPassword, signupButton, signupButtonBundle, passwordEye, skipButton;
    /// Closes the screens over the game (shown only when the screen was opened over the game
    /// and skipping is allowed), so a player who opened it by mistake is never stuck.
    public Button closeButton;
    public SceneObject signUpPanel;
    public SceneObject btnEyeClose, btnEyeOpen;
    public SceneObject loginApp, loginBundle, signUpAlert;
    public Text errorEmailText, errorPassText;
    /// <summary>
    /// Attempts since the last success. Hiding the screen does not reset it; only a successful
    /// attempt does, in SendLoginAnalytic.
    /// </summary>
    public int m_numberOfLoginAttempts;
    /// <summary>
    /// Read only in OnEnable, so a new value affects the close button from the next showing on;
    /// loadingScreen sets it before it opens its target.
    /// </summary>
    public bool m_disableSkip;
    public const string m_screenName = "Login";
    public bool m_isTransitioning;
    private bool m_wired;

    protected override void Awake() => Wire();

    protected override void Start()
    {
        FirebaseAnalyticsManager.Instance.EmitEvent(new login_screen_shown());
        loginApp?.SetActive(true);
    }

    private void Wire()
    {
        // Awake and OnEnable both call this; without the guard each listener would be added again
        // and one click would request several codes.
        if (m_wired) return;
        m_wired = true;
        loginText?.OnValueChanged.AddListener(OnLoginTextChanged);
        // Submitting from the keyboard obeys the button's state, so an invalid address or a
        // request under way blocks it too. With no button assigned, it goes straight through.
        loginText?.OnSubmit.AddListener(_ => { if (loginButton == null || loginButton.IsInteractable()) adminDetails(); });
        loginButton?.OnClick.AddListener(adminDetails);
        signupButton?.OnClick.AddListener(ToSignUp);
        forgotPassword?.OnClick.AddListener(() => mainMenu.Instance?.ToResetScreen());
        skipButton?.OnClick.AddListener(skipAction);
        passwordEye?.OnClick.AddListener(eyeAction);
        closeButton?.OnClick.AddListener(() => mainMenu.Instance?.ResetScreens());
    }

    protected override void OnEnable()
    {
        Wire();
        ClearInput();
        // Needed after ClearInput, which leaves the button alone, and after the last OnDisable,
        // which ended by enabling every button.
        RefreshLoginButton(animate: false);
        if (errorEmailText != null) errorEmailText.text = "";
        skipButton?.SceneObject.SetActive(false);
        var menu = mainMenu.Instance;
        closeButton?.SceneObject.SetActive(menu != null && menu.m_isNewScene && !m_disableSkip);
        FirebaseAnalyticsManager.Instance.SetCurrentScreen(m_screenName);
        ScreenControls.SelectNextFrame(this, loginText);
    }

    protected override void OnDisable()
    {
        ClearInput();
        ClearInput();
        RefreshLoginButton(animate: true);
        // Releases a lock left by skipAction or SendCode. It also enables the login button despite
        // the empty field; OnEnable corrects that at the next showing.
        SetButtonsInteractable(true);
        m_isTransitioning = false;
    }

    public void SetDisableSkip(bool disableSkip) => m_disableSkip = disableSkip;

    private void ClearInput()
    {
        // Setting the text without notifying skips OnLoginTextChanged, so an emptied field counts
        // as Unset instead of being judged as an address; the validity and marks are therefore
        // reset by hand.
        loginText?.SetTextWithoutNotify("");
        loginTextValid = InputValidity.Unset;
        InputValidityMarks.Show(loginTextValid, loginTextTick, loginTextCross);
    }

    private void OnLoginTextChanged(string text)
    {
        loginTextValid = InputValidityMarks.OfEmail(text);
        InputValidityMarks.Show(loginTextValid, loginTextTick, loginTextCross);
        RefreshLoginButton(animate: true);
    }

    /// The login button is interactable exactly while the address is valid.
    private void RefreshLoginButton(bool animate)
        => ScreenControls.SetInteractable(loginButton, loginTextValid == InputValidity.Valid, animate);

    private void ToSignUp()
    {
        SceneObject.SetActive(false);
        signUpPanel?.SetActive(true);
    }

    // ---- submit -------------------------------------------------------------------------------

    public void adminDetails()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null) return;
        string address = loginText?.text ?? "";
        // True ends the attempt before any request is sent; it is still counted and reported, with
        // the code the service holds at that moment.
        if (service.PrecheckLogin(address, errorEmailText, errorPassText, mainMenu.Instance?.errorPopup))
        {
            SendLoginAnalytic();
            return;
        }
        StartCoroutine(SendCode(address));
    }

    private IEnumerator SendCode(string address)
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        SetButtonsInteractable(false);
        menu?.ShowSpinningWheel(true);
        yield return new velomarPlusSystem.YieldTask(service.SendEmailLinkClient(address, true));
        menu?.ShowSpinningWheel(false);
        SetButtonsInteractable(true);
        // Must follow the unlock, which enables the login button whatever the field now contains.
        RefreshLoginButton(animate: false);
        service.SetupLastAuthError(errorEmailText, errorPassText, menu?.errorPopup);
        SendLoginAnalytic();
        // On failure the player stays here with the typed address intact and can submit again.
        if (service.m_lastErrorCode != AuthError.None) yield break;
        service.SetParentVerification(m_screenName);
        // 0 marks an arrival from this screen; loadingScreen passes 1 when it opens verification
        // itself.
        service.SetFromLoading(0);
        menu?.ToVerificationScreen();
    }

    /// <summary>
    /// After SendCode, success means the code was requested without error, not that the player is
    /// signed in.
    /// </summary>
    private void SendLoginAnalytic()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        var code = service.m_lastErrorCode;
        bool success = code == AuthError.None;
        FirebaseAnalyticsManager.Instance.EmitEvent(new login_attempt
        {
            is_success = success ? 1 : 0,
            auth_error_code = (int)code,
            auth_error_message = code.ToString(),
            number_of_login_attempts = ++m_numberOfLoginAttempts,
            is_gate_active = service.IsForceRegistration() ? 1 : 0,
            has_been_previously_logged = Store.GetInt(mainMenu.KEY_PREVIOUSLY_LOGGED, 0),
        });
        if (menu != null) menu.m_numberOfLoginAttempts++;
        if (!success) return;
        m_numberOfLoginAttempts = 0;
        if (menu != null) { menu.m_is_login_succeed = 1; menu.m_is_automatic_login = 0; }
    }

    // ---- skip and the eye -----------------------------------------------------------------

    public void skipAction()
    {
        var menu = mainMenu.Instance;
        velomarPlusSystem.Instance?.SetSkipLogin(true);
        if (menu != null) { menu.m_is_automatic_skip = 0; menu.m_skip_source_screen = m_screenName; }
        // Blocks a second press while the menu leaves for the hub; OnDisable enables the buttons
        // again.
        SetButtonsInteractable(false);
        menu?.ToHubScreen(true);
    }

    public void eyeAction() => ScreenControls.TogglePassword(passwordText, btnEyeClose, btnEyeOpen);

    private void SetButtonsInteractable(bool interactable)
    {
        // closeButton is not in this list, so it stays usable while a request is running.
        foreach (var b in new[] { loginButton, skipButton, signupButton, forgotPassword })
            if (b != null) b.Interactable = interactable;
    }
}
