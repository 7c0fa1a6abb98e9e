// signUpScreen: sign-up by e-mail code. The player types an address and its confirmation
// (both checked live), optionally a password whose four rules light their indicators, and
// submits; the service e-mails a code and the verification screen takes it. The password
// rules never block the request: they drive the indicators and the sign-up analytic.
using System.Collections;
using System.Text.RegularExpressions;
using Analytics;
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Services;

/// <summary>
/// Wire attaches the handlers; edits then set the two InputValidity fields, from which
/// RefreshSignupButton derives the state of the button. A submit goes through signup, which has
/// velomarPlusSystem precheck both addresses, and on to the SignUpRequest coroutine, which waits
/// for the service and opens the verification screen only when no error is left. checkPassword runs
/// apart from this path and leaves its verdict in m_passwordValid and m_passwordError.
/// SendSignUpAnalytic reads that verdict after a rejected precheck or a finished request.
/// ClearInputs empties both address fields whenever the screen is enabled or disabled.
/// </summary>
public class signUpScreen : Behaviour
{
    public InputField loginText;
    public SceneObject loginTextTick, loginTextCross;
    /// <summary>
    /// Unset after ClearInputs, then judged again at each edit. It governs the button only; signup
    /// runs its own precheck on the text.
    /// </summary>
    public InputValidity loginTextValid;
    /// Confirmation of the e-mail address.
    public InputField loginTextConfirm;
    public SceneObject loginTextConfirmTick, loginTextConfirmCross;
    /// <summary>
    /// Stays Unset until the confirmation is first edited, which keeps edits of the address from
    /// marking an untouched confirmation as wrong.
    /// </summary>
    public InputValidity loginTextConfirmValid;
    public InputField passwordText;
    public Button loginButton, signupButton, passwordEye;
    /// Closes the screens over the game (see loginScreen.closeButton).
    public Button closeButton;
    public Button privacyButton, termsButton;
    public Text errorText;
    public SceneObject loginPanel;
    public Text errorEmailText, errorPassText;
    public popupInfoScreen popupInfo;
    /// Terms (or texts) of the popup shown for an address already in use.
    public string EMAIL_ALREADY_USED_TITLE, EMAIL_ALREADY_USED_PROMPT, EMAIL_ALREADY_USED_OK;
    public conditionCheck minimumLength, alphanumeric, caseSensitive, specialCharacters;
    public SceneObject btnEyeClose, btnEyeOpen;
    /// <summary>
    /// Counts the records sent since the last one that reported success, which sets it back to
    /// zero.
    /// </summary>
    public int m_numberOfSignupAttempts;
    public const string m_screenName = "SignUp";
    /// <summary>
    /// Written by checkPassword. Before the first password edit it is false while m_passwordError
    /// is 0, and the analytic then treats the password as no fault.
    /// </summary>
    public bool m_passwordValid;
    /// 0 none, 1 too short, 2 missing letters or digits.
    public int m_passwordError;
    private bool m_wired;

    /// <summary>
    /// Needs eight characters in a row on one line: "abcdefg" fails and "abcdefgh" passes.
    /// </summary>
    private static readonly Regex MinimumLengthRule = new(".{8,}");
    private static readonly Regex DigitRule = new("[0-9]+");
    /// <summary>
    /// Only A to Z count, so an accented capital meets neither this rule nor LowerRule.
    /// </summary>
    private static readonly Regex UpperRule = new("[A-Z]+");
    private static readonly Regex LowerRule = new("[a-z]+");
    /// <summary>
    /// One character of the set is enough. The caret is not first and the hyphen is last, so both
    /// stand for themselves.
    /// </summary>
    private static readonly Regex SpecialRule = new(@"[!@#$%^&*()_+=\[{\]};:<>|./?,-]");

    protected override void Awake() => Wire();

    private void Wire()
    {
        // Awake and OnEnable both call Wire; without this guard each listener would be added again
        // and one click would submit more than once.
        if (m_wired) return;
        m_wired = true;
        loginText?.OnValueChanged.AddListener(OnLoginTextChanged);
        loginTextConfirm?.OnValueChanged.AddListener(OnConfirmChanged);
        // Submitting from the confirmation field counts as a press of the button, so it respects
        // the button's state; with no button in the scene it goes straight through.
        loginTextConfirm?.OnSubmit.AddListener(_ => { if (signupButton == null || signupButton.IsInteractable()) signup(); });
        signupButton?.OnClick.AddListener(signup);
        loginButton?.OnClick.AddListener(ToLogin);
        passwordText?.OnValueChanged.AddListener(checkPassword);
        passwordEye?.OnClick.AddListener(eyeAction);
        privacyButton?.OnClick.AddListener(clickPrivacy);
        termsButton?.OnClick.AddListener(clickTerms);
        closeButton?.OnClick.AddListener(() => mainMenu.Instance?.ResetScreens());
        // A next field that is already set is kept.
        if (loginText != null) loginText.NextField ??= loginTextConfirm;
    }

    protected override void OnEnable()
    {
        Wire();
        FirebaseAnalyticsManager.Instance.SetCurrentScreen(m_screenName);
        ClearInputs();
        var menu = mainMenu.Instance;
        bool disableSkip = menu?.loginScreenScript?.m_disableSkip ?? false;
        // The button shows only with a menu that is in its new-scene state and does not disable
        // skipping. A missing login screen script counts as skipping allowed.
        closeButton?.SceneObject.SetActive(menu != null && menu.m_isNewScene && !disableSkip);
        ScreenControls.SelectNextFrame(this, loginText);
    }

    protected override void OnDisable() => ClearInputs();

    private void ClearInputs()
    {
        // The listeners must not run here: OnConfirmChanged would compare "" with "" and take the
        // two empty fields for a match.
        loginText?.SetTextWithoutNotify("");
        loginTextConfirm?.SetTextWithoutNotify("");
        // Reset before the marks and the button are refreshed, since both are drawn from these
        // values.
        loginTextValid = loginTextConfirmValid = InputValidity.Unset;
        InputValidityMarks.Show(loginTextValid, loginTextTick, loginTextCross);
        InputValidityMarks.Show(loginTextConfirmValid, loginTextConfirmTick, loginTextConfirmCross);
        RefreshSignupButton(animate: false);
        if (errorEmailText != null) errorEmailText.text = "";
    }

    private void OnLoginTextChanged(string text)
    {
        loginTextValid = InputValidityMarks.OfEmail(text);
        InputValidityMarks.Show(loginTextValid, loginTextTick, loginTextCross);
        if (loginTextConfirmValid != InputValidity.Unset) OnConfirmChanged(loginTextConfirm?.text ?? "");
        RefreshSignupButton(animate: true);
    }

    private void OnConfirmChanged(string text)
    {
        // The match is exact, including case and spaces. Whether the text is an e-mail address at
        // all is judged on the first field, so the button needs both results.
        loginTextConfirmValid = InputValidityMarks.Of(text == (loginText?.text ?? ""));
        InputValidityMarks.Show(loginTextConfirmValid, loginTextConfirmTick, loginTextConfirmCross);
        RefreshSignupButton(animate: true);
    }

    /// The sign-up button is interactable exactly while both fields are valid.
    private void RefreshSignupButton(bool animate)
        => ScreenControls.SetInteractable(signupButton, loginTextValid == InputValidity.Valid && loginTextConfirmValid == InputValidity.Valid, animate);

    private void ToLogin()
    {
        SceneObject.SetActive(false);
        loginPanel?.SetActive(true);
    }

    // ---- submit -------------------------------------------------------------------------------

    public void signup()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null) return;
        var notification = mainMenu.Instance?.errorPopup;
        string address = loginText?.text ?? "";
        // True means rejected. The return waits until the confirmation has been checked too, so
        // one submit can put a cross on both fields.
        bool addressRejected = service.PrecheckLogin(address, errorEmailText, errorPassText, notification);
        if (addressRejected)
        {
            SendSignUpAnalytic();
            loginTextTick?.SetActive(false);
            loginTextCross?.SetActive(true);
        }
        if (service.PrecheckLogin(loginTextConfirm?.text ?? "", errorEmailText, errorPassText, notification))
        {
            SendSignUpAnalytic();
            loginTextConfirmTick?.SetActive(false);
            loginTextConfirmCross?.SetActive(true);
            return;
        }
        if (addressRejected) return;
        StartCoroutine(SignUpRequest(address));
    }

    /// <summary>
    /// The address comes in as a parameter, so typing during the wait does not change what was
    /// requested.
    /// </summary>
    private IEnumerator SignUpRequest(string address)
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        if (signupButton != null) signupButton.Interactable = false;
        menu?.ShowSpinningWheel(true);
        // The outcome is read from the service's m_lastErrorCode and m_lastError once the wait
        // ends, not from the task.
        yield return new velomarPlusSystem.YieldTask(service.SendEmailLinkClient(address, false));
        // This popup comes on top of the error texts set below; the method runs on and stops at
        // the error check after the analytic.
        if (service.m_lastErrorCode == AuthError.EmailAlreadyInUse && popupInfo != null)
            popupInfo.Show(velomarPlusSystem.GetTranslationIfAvailable(EMAIL_ALREADY_USED_TITLE), velomarPlusSystem.GetTranslationIfAvailable(EMAIL_ALREADY_USED_PROMPT),
                velomarPlusSystem.GetTranslationIfAvailable(EMAIL_ALREADY_USED_OK), "", () => popupInfo.SceneObject.SetActive(false), null);
        menu?.ShowSpinningWheel(false);
        // Worked out from the fields instead of simply switched on, because they may have been
        // edited during the wait.
        RefreshSignupButton(animate: false);
        if (errorText != null) errorText.text = service.m_lastError ?? "";
        service.SetupLastAuthError(errorEmailText, errorPassText, menu?.errorPopup);
        // Sent before the error check, so that failed requests are recorded as well as successful
        // ones.
        SendSignUpAnalytic();
        if (service.m_lastErrorCode != AuthError.None) yield break;
        // The origin and the loading flag must be stored before the screen opens:
        // verificationScreen reads both in OnEnable, and onLogOut uses the origin to choose where
        // to return.
        service.SetParentVerification(m_screenName);
        service.SetFromLoading(0);
        menu?.ToVerificationScreen();
    }

    /// <summary>
    /// Builds one record per call. A password fault takes precedence over the service's result:
    /// with "abc" typed, the record says -2 and no success even if the e-mail went out.
    /// </summary>
    private void SendSignUpAnalytic()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        var record = new signup_attempt();
        if (m_passwordError <= 0 || m_passwordValid)
        {
            var code = service.m_lastErrorCode;
            record.auth_error_code = (int)code;
            record.auth_error_message = code.ToString();
            record.is_success = code == AuthError.None ? 1 : 0;
        }
        else
        {
            record.is_success = 0;
            if (m_passwordError == 1)
            {
                record.auth_error_code = -2;
                // Error 1 also covers an empty password, so the text decides between the two
                // messages.
                record.auth_error_message = string.IsNullOrEmpty(passwordText?.text) ? "Password is empty" : "Password must be longer";
            }
            else
            {
                record.auth_error_code = -3;
                record.auth_error_message = "Password must contain letters and numbers";
            }
        }
        // Raised before it is stored, so the first attempt reports 1.
        record.number_of_signup_attempts = ++m_numberOfSignupAttempts;
        record.number_of_privacy_clicks = menu?.m_numberOfPrivacyClicks ?? 0;
        record.number_of_terms_clicks = menu?.m_numberOfTermsClicks ?? 0;
        record.has_been_previously_logged = Store.GetInt(mainMenu.KEY_PREVIOUSLY_LOGGED, 0);
        record.is_gate_active = service.IsForceRegistration() ? 1 : 0;
        FirebaseAnalyticsManager.Instance.EmitEvent(record);
        if (menu != null) menu.m_numberOfSignupAttempts++;
        // Only a success passes this line. The menu's attempt counter, raised just above, is not
        // reset here, unlike the screen's own.
        if (record.is_success != 1) return;
        m_numberOfSignupAttempts = 0;
        if (menu != null) menu.m_numberOfSignUpSuccess++;
    }

    // ---- password rules -------------------------------------------------------------------

    public void checkPassword(string password)
    {
        password ??= "";
        bool length = MinimumLengthRule.IsMatch(password);
        bool upper = UpperRule.IsMatch(password), lower = LowerRule.IsMatch(password);
        // A digit and at least one letter of either case are needed; "12345678" fails and
        // "abcdefg1" passes.
        bool letters = DigitRule.IsMatch(password) && (upper || lower);
        bool mixedCase = upper && lower;
        bool special = SpecialRule.IsMatch(password);
        minimumLength?.setCondition(length);
        alphanumeric?.setCondition(letters);
        caseSensitive?.setCondition(mixedCase);
        specialCharacters?.setCondition(special);
        // Mixed case and special characters light their indicators but have no say in validity.
        m_passwordValid = letters && length;
        // Length is judged first: "abc" gives 1 although it also lacks a digit, "abcdefgh" gives 2
        // and "abcdefg1" gives 0.
        m_passwordError = m_passwordValid ? 0 : length ? 2 : 1;
    }

    public void eyeAction() => ScreenControls.TogglePassword(passwordText, btnEyeClose, btnEyeOpen);

    // ---- links ----------------------------------------------------------------------------

    public void clickPrivacy()
    {
        var menu = mainMenu.Instance;
        // Counted before the event is built, so the event includes this click; without a menu it
        // reports 0.
        if (menu != null) menu.m_numberOfPrivacyClicks++;
        FirebaseAnalyticsManager.Instance.EmitEvent(new privacy_clicked { number_of_privacy_clicks = menu?.m_numberOfPrivacyClicks ?? 0 });
        Application.OpenURL(velomarPlusSystem.Instance?.privacyLink);
    }

    public void clickTerms()
    {
        var menu = mainMenu.Instance;
        if (menu != null) menu.m_numberOfTermsClicks++;
        FirebaseAnalyticsManager.Instance.EmitEvent(new terms_clicked { number_of_terms_clicks = menu?.m_numberOfTermsClicks ?? 0 });
        Application.OpenURL(velomarPlusSystem.Instance?.subAgreement);
    }
}
