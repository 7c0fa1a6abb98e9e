// screenReset: asks the service to e-mail a password-reset link to an address, then shows the
// confirmation. Back (the button, or the back key while the busy indicator is hidden) returns
// to the login screen.
using System.Collections;
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

/// <summary>
/// Takes an address from the input field through the service's precheck and its reset request, and
/// swaps the form panel for the confirmation once the service reports no error. The button and the
/// field's submit both enter at resetButton, which starts the Reset coroutine. The busy indicator
/// owned by mainMenu doubles as the lock: while it is up, another reset and the back key are
/// ignored. The outcome travels in the service's m_lastErrorCode, so SendResetAnalytic has to run
/// after the check or request it reports.
/// </summary>
public class screenReset : Behaviour
{
    public Button clickReset;
    public Text errorText;
    public InputField loginText;
    public Button backButton;
    public SceneObject resetConfirmationPanel, resetPassPanel;
    /// <summary>
    /// Attempts since the last success, kept across showings. Two failures and a success are
    /// reported as 1, 2 and 3, and the next attempt as 1 again.
    /// </summary>
    public int m_numberOfResetAttempts;
    private bool m_wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        clickReset?.OnClick.AddListener(resetButton);
        backButton?.OnClick.AddListener(backButtonAction);
        loginText?.OnSubmit.AddListener(_ => resetButton());
    }

    protected override void OnEnable()
    {
        Wire();
        resetConfirmationPanel?.SetActive(false);
        resetPassPanel?.SetActive(true);
        if (errorText != null) errorText.text = "";
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("ResetPassword");
        ScreenControls.SelectNextFrame(this, loginText);
    }

    /// <summary>
    /// Clears the typed address on closing, so the next showing starts with an empty field.
    /// </summary>
    protected override void OnDisable() => loginText?.SetTextWithoutNotify("");

    protected override void Update()
    {
        var menu = mainMenu.Instance;
        if (Input.BackKeyDown && (menu == null || !menu.IsSpinningWheelActive())) backButtonAction();
    }

    public void resetButton()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null || (mainMenu.Instance?.IsSpinningWheelActive() ?? false)) return;
        string address = loginText?.text ?? "";
        // True means the address was turned down: no request is sent, but the try is still
        // reported and counted.
        if (service.PrecheckLogin(address, errorText, errorText, mainMenu.Instance?.errorPopup))
        {
            SendResetAnalytic();
            return;
        }
        StartCoroutine(Reset(service, address));
    }

    private IEnumerator Reset(velomarPlusSystem service, string address)
    {
        var menu = mainMenu.Instance;
        menu?.ShowSpinningWheel(true);
        yield return new velomarPlusSystem.YieldTask(service.ResetEmailPasswordClient(address));
        menu?.ShowSpinningWheel(false);
        service.SetupLastAuthError(errorText, errorText, menu?.errorPopup);
        // Only a result without an error swaps the panels; otherwise the form stays up for another
        // try.
        if (service.m_lastErrorCode == AuthError.None)
        {
            resetConfirmationPanel?.SetActive(true);
            resetPassPanel?.SetActive(false);
        }
        SendResetAnalytic();
    }

    /// <summary>
    /// Both callers run after resetButton has found a service, which is why it is used here without
    /// a null check.
    /// </summary>
    private void SendResetAnalytic()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        var code = service.m_lastErrorCode;
        bool success = code == AuthError.None;
        FirebaseAnalyticsManager.Instance.EmitEvent(new reset_pswd_attempt
        {
            auth_error_message = code.ToString(),
            is_success = success ? 1 : 0,
            auth_error_code = (int)code,
            number_of_reset_attempts = ++m_numberOfResetAttempts,
        });
        // The run's total for the login funnel, which unlike the screen's own counter is not
        // zeroed by a success.
        if (menu != null) menu.m_numberOfResetPswdAttempts++;
        if (!success) return;
        m_numberOfResetAttempts = 0;
        if (menu != null) menu.m_numberOfResetPswdSuccess++;
    }

    /// <summary>
    /// Puts the form panel back before leaving; ToLoginScreen then hides the reset screen.
    /// </summary>
    public void backButtonAction()
    {
        resetConfirmationPanel?.SetActive(false);
        resetPassPanel?.SetActive(true);
        mainMenu.Instance?.ToLoginScreen();
    }
}
