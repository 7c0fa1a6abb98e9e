// verificationScreen: takes the six-character code e-mailed to the pending address and
// finishes the sign-in: the code is exchanged for a sign-in link, the link is handed to the
// Firebase utilities plugin, and once the user arrives the player is handed to the game. An
// e-mail link that arrives by deep link is processed the same way. The player can ask for the
// code again or log out back to the screen that opened verification.
using System.Collections;
using Analytics;
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Services;

/// <summary>
/// A sign-in starts either from onCodeVerify, whose VerifyCode coroutine trades the typed code for
/// a link, or from Update, which picks up a waiting deep link. Once the service accepts a link,
/// both paths set m_inProgress, and Update polls the service each frame until the sign-in succeeds
/// or fails. m_codeRequestRunning covers the earlier exchange, and together the two flags keep
/// verifying, resending and deep links from overlapping. The origin stored in the service before
/// the screen opens selects the progress bar and the screen that onLogOut returns to.
/// </summary>
public class verificationScreen : Behaviour
{
    public const string MODE_CODE = "CodePass";
    public const string MODE_DEEP_LINK = "DeepLink";

    public Button clickVerify, logOut, codeVerify;
    /// The resend button (bound in the scene to onClicResendEmail).
    public Button resendButton;
    public Text errorText, emailText;
    public SceneObject popupEmailSent, emailResendPanel;
    public SceneObject loginProgressBar, signUpProgressBar;
    public popupInfoScreen popupInfo;
    /// Terms (or texts) of the invalid-code popup.
    public string INVALID_CODE_TITLE, INVALID_CODE_BODY, TRY_LATER_OK;
    public InputField[] passCodeInputFields = Array.Empty<InputField>();
    public string passCodeText = "";
    /// <summary>
    /// Names the path that started the sign-in in progress; Update sends it with the final event,
    /// so it is set whenever m_inProgress is raised.
    /// </summary>
    public string deep_link_or_codePass = MODE_CODE;
    /// <summary>
    /// m_inProgress lasts from an accepted link until Update sees the end or the screen is
    /// disabled.
    /// </summary>
    public bool m_checkVerify, m_inProgress, m_delayVerify;
    /// A code exchange is under way (the screen waits for "getLinkCode").
    public bool m_codeRequestRunning;
    private bool m_wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        // clickVerify logs out, just as logOut does; codeVerify is the button that submits the
        // code.
        clickVerify?.OnClick.AddListener(onLogOut);
        logOut?.OnClick.AddListener(onLogOut);
        codeVerify?.OnClick.AddListener(onCodeVerify);
        resendButton?.OnClick.AddListener(onClicResendEmail);
        // Only the last field submits on its own, and it respects the state of the verify button.
        // The length check keeps [^1] from throwing on an empty array.
        if (passCodeInputFields.Length > 0)
            passCodeInputFields[^1].OnSubmit.AddListener(_ => { if (codeVerify == null || codeVerify.IsInteractable()) onCodeVerify(); });
    }

    protected override void OnEnable()
    {
        Wire();
        var service = velomarPlusSystem.Instance;
        m_checkVerify = false;
        emailResendPanel?.SetActive(true);
        popupEmailSent?.SetActive(false);
        // This text is more than display: VerifyCode and Resend send it to the service as the
        // address.
        if (emailText != null) emailText.text = service?.GetPendingEmailLink() ?? "";
        // Also updates codeVerify through BuildPassCode, so a code left from an earlier showing
        // cannot be submitted.
        ResetPassCode();
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("Verification");
        if (service == null) return;
        string source = service.GetParentVerification();
        FirebaseAnalyticsManager.Instance.EmitEvent(new verification_screen_shown
        {
            verification_login_or_signup = source,
            is_from_loading = service.GetFromLoading(),
            has_been_previously_logged = Store.GetInt(mainMenu.KEY_PREVIOUSLY_LOGGED, 0),
            is_gate_active = service.IsForceRegistration() ? 1 : 0,
        });
        // Any origin other than the sign-up screen's name, null included, shows the login bar.
        bool signUp = source == signUpScreen.m_screenName;
        signUpProgressBar?.SetActive(signUp);
        loginProgressBar?.SetActive(!signUp);
        if (passCodeInputFields.Length > 0) ScreenControls.SelectNextFrame(this, passCodeInputFields[0]);
    }

    protected override void OnDisable()
    {
        // A successful sign-in leaves the buttons switched off; this restores them for the next
        // showing.
        SetButtonsInteractable(true);
        m_inProgress = false;
        // If either flag stayed set, onCodeVerify and onClicResendEmail would refuse to work when
        // the screen is shown again.
        m_codeRequestRunning = false;
    }

    // ---- the code -------------------------------------------------------------------------

    /// Joins the code fields in order; verify is offered once six characters are in.
    public void BuildPassCode()
    {
        var sb = new System.Text.StringBuilder(6);
        foreach (var field in passCodeInputFields) if (field != null) sb.Append(field.text);
        passCodeText = sb.ToString();
        // The length of the joined text counts, not the number of filled fields, and it must be
        // exactly six; the kind of character is not checked.
        if (codeVerify != null) codeVerify.Interactable = passCodeText.Length == 6;
    }

    public void ResetPassCode()
    {
        // The fields are emptied without notifying, so the joined text and the button are brought
        // up to date by the call that follows.
        foreach (var field in passCodeInputFields) field?.SetTextWithoutNotify("");
        BuildPassCode();
    }

    public void onCodeVerify()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null || m_inProgress || m_codeRequestRunning) return;
        StartCoroutine(VerifyCode(service));
    }

    private IEnumerator VerifyCode(velomarPlusSystem service)
    {
        var menu = mainMenu.Instance;
        // Raised before the first wait, so a second press, a resend or a deep link stands back
        // until the exchange ends.
        m_codeRequestRunning = true;
        menu?.ShowSpinningWheel(true);
        // The task is polled for completion, so a fault or cancellation ends the loop without
        // throwing; Result is read only after success has been checked.
        var task = service.GetLinkCode(emailText?.text ?? "", passCodeText);
        while (!task.IsCompleted) yield return null;
        // There is no wait between this line and the raising of m_inProgress below, so Update
        // cannot slip in a deep link between the two.
        m_codeRequestRunning = false;
        // An empty result is a call that failed (cancelled, faulted, no service): there is no
        // link to hand on.
        if (task.IsCompletedSuccessfully && !string.IsNullOrEmpty(task.Result))
        {
            string result = task.Result;
            // RESPONSE_ERROR comes back in place of a link; the reason is then in m_lastErrorCode.
            if (result != velomarPlusSystem.RESPONSE_ERROR)
            {
                // False means the service did not take the link, which is reported as an invalid
                // code.
                if (service.ProcessEmailLink(result))
                {
                    deep_link_or_codePass = MODE_CODE;
                    m_inProgress = true;   // the busy indicator stays until the sign-in ends
                    yield break;
                }
                SendVerificationEvent(false, 0, MODE_CODE, "Invalid Code");
                menu?.errorPopup?.Play();
            }
            else if (service.m_lastErrorCode == AuthError.WrongPassword)
            {
                SendVerificationEvent(false, 0, MODE_CODE, "Wrong Password");
                ShowInvalidCodePopup();
            }
            else
            {
                SendVerificationEvent(false, 0, MODE_CODE, "Link code error");
                menu?.errorPopup?.Play();
            }
        }
        else
        {
            // A call without a result may still have left an error code, so a wrong code gets its
            // own popup here too.
            if (service.m_lastErrorCode == AuthError.WrongPassword) ShowInvalidCodePopup();
            else menu?.errorPopup?.Play();
            SendVerificationEvent(false, 0, MODE_CODE, "Task Error");
        }
        // Reached by the failing outcomes only; after an accepted link Update hides the wheel.
        menu?.ShowSpinningWheel(false);
    }

    protected override void Update()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        if (service == null) return;
        if (m_inProgress)
        {
            // -1 is failure and 1 is success; anything else means keep waiting. A 1 without a user
            // also waits, since the hub needs the user to have arrived.
            int state = service.GetCodeProcessEmailLink();
            if (state == -1)
            {
                // Lowered first, so that the end is handled and reported once and not again on the
                // next frame.
                m_inProgress = false;
                menu?.ShowSpinningWheel(false);
                var code = service.m_lastErrorCode;
                SendVerificationEvent(false, (int)code, deep_link_or_codePass, code.ToString());
                if (code == AuthError.InvalidActionCode) ShowInvalidCodePopup();
                else menu?.errorPopup?.Play();
            }
            else if (state == 1 && service.user != null)
            {
                m_inProgress = false;
                menu?.ShowSpinningWheel(false);
                SendVerificationEvent(true, 0, deep_link_or_codePass, "");
                service.ResetEmailLinkKey();
                // Keeps the player from logging out or resending while the hub opens; OnDisable
                // switches the buttons back on.
                SetButtonsInteractable(false);
                if (menu != null) { menu.m_is_automatic_login = 0; menu.ToHubScreen(true); }
            }
            // While a sign-in is running, a new deep link is left alone and looked at in a later
            // frame.
            return;
        }
        if (m_codeRequestRunning || !service.IsEmailLink()) return;
        bool taken = service.ProcessEmailLinkFromDeepLink();
        // The link is dropped whether or not it was taken; otherwise a refused one would be tried
        // again on every frame.
        service.ResetEmailLink();
        if (!taken) return;
        m_inProgress = true;
        deep_link_or_codePass = MODE_DEEP_LINK;
        menu?.ShowSpinningWheel(true);
    }

    /// <summary>
    /// Failures of the code exchange pass errorCode 0 and are told apart by message alone; only a
    /// sign-in that fails in Update carries the AuthError number.
    /// </summary>
    private void SendVerificationEvent(bool success, int errorCode, string mode, string message)
    {
        var service = velomarPlusSystem.Instance;
        FirebaseAnalyticsManager.Instance.EmitEvent(new verification_attempt
        {
            is_success = success ? 1 : 0,
            auth_error_code = errorCode,
            auth_error_message = message,
            verification_mode = mode,
            is_login_or_signup = service.GetParentVerification(),
            is_from_loading = service.GetFromLoading(),
            has_been_previously_logged = Store.GetInt(mainMenu.KEY_PREVIOUSLY_LOGGED, 0),
            is_gate_active = service.IsForceRegistration() ? 1 : 0,
        });
    }

    /// <summary>
    /// Serves a wrong code, an expired or invalid link, and a resend refused for too many attempts.
    /// </summary>
    private void ShowInvalidCodePopup()
        => popupInfo?.Show(velomarPlusSystem.GetTranslationIfAvailable(INVALID_CODE_TITLE), velomarPlusSystem.GetTranslationIfAvailable(INVALID_CODE_BODY),
            velomarPlusSystem.GetTranslationIfAvailable(TRY_LATER_OK), "", () => popupInfo.SceneObject.SetActive(false), null);

    // ---- resend and log out ----------------------------------------------------------------

    public void onClicResendEmail()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null || m_inProgress || m_codeRequestRunning) return;
        StartCoroutine(Resend(service));
    }

    private IEnumerator Resend(velomarPlusSystem service)
    {
        var menu = mainMenu.Instance;
        menu?.ShowSpinningWheel(true);
        yield return new velomarPlusSystem.YieldTask(service.SendEmailLinkClient(emailText?.text ?? "", false));
        menu?.ShowSpinningWheel(false);
        // Success is judged by an empty error text, with null counting as empty.
        string error = service.m_lastError ?? "";
        if (error.Length == 0)
        {
            // The notice takes the place of the resend panel until OnEnable swaps them back.
            popupEmailSent?.SetActive(true);
            emailResendPanel?.SetActive(false);
            m_checkVerify = true;
            m_delayVerify = true;
        }
        else if (error.Contains("TOO_MANY_ATTEMPTS_TRY_LATER")) ShowInvalidCodePopup();
        else menu?.errorPopup?.Play();
        // Failed resends count too, and the event below includes this one.
        if (menu != null) menu.m_numberOfConfirmationsAttempts++;
        FirebaseAnalyticsManager.Instance.EmitEvent(new resend_email_confirmation
        {
            is_success = error.Length == 0 ? 1 : 0,
            number_of_confirmations_attempts = menu?.m_numberOfConfirmationsAttempts ?? 0,
        });
    }

    public void onLogOut()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null) return;
        service.ResetEmailLinkKey();
        service.SignOut(false, false, "SignUp Verification Screen Esc Key");
        // The same origin test as in OnEnable, so the player returns to the screen that matches
        // the progress bar shown.
        if (service.GetParentVerification() == signUpScreen.m_screenName) service.ShowSignUp();
        else service.ShowLogin();
        SceneObject.SetActive(false);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        foreach (var b in new[] { clickVerify, logOut, resendButton })
            if (b != null) b.Interactable = interactable;
        // Switching on does not simply enable codeVerify: it is worked out again from the typed
        // code, so an incomplete code keeps it off.
        if (interactable) BuildPassCode();
        else if (codeVerify != null) codeVerify.Interactable = false;
    }
}
