// screenTrySignUp: the sign-up gate, over the game or after the loading screen. It offers sign
// up and sign in; without forced registration it can also be closed (button or back key).
// Under forced registration every showing is counted in "totalGatesShown".
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

/// <summary>
/// Holds the player at the gate until Back, SignUp or LogIn closes it. OnEnable pauses the game and
/// hides the back button under forced registration; each exit sends gate_closed with its reason and
/// hides the gate, and Back also resumes the game. Whether registration is forced is asked of the
/// service anew at each use, and a missing service counts as not forced.
/// </summary>
public class screenTrySignUp : Behaviour
{
    public Button backButton, signupButton, supportButton, privacyButton, agreementButton, loginButton, inboxButton;
    public SceneObject popupInbox;
    private bool m_wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        backButton?.OnClick.AddListener(Back);
        signupButton?.OnClick.AddListener(SignUp);
        loginButton?.OnClick.AddListener(LogIn);
        supportButton?.OnClick.AddListener(() => Application.OpenURL(velomarPlusSystem.Instance?.supportLink));
        privacyButton?.OnClick.AddListener(() => Application.OpenURL(velomarPlusSystem.Instance?.privacyLink));
        agreementButton?.OnClick.AddListener(() => Application.OpenURL(velomarPlusSystem.Instance?.subAgreement));
        inboxButton?.OnClick.AddListener(() => { FirebaseAnalyticsManager.Instance.SetCurrentScreen("inbox"); popupInbox?.SetActive(true); });
        // Without an inbox popup to open, the button is hidden.
        inboxButton?.SceneObject.SetActive(popupInbox != null);
    }

    protected override void OnEnable()
    {
        Wire();
        var service = velomarPlusSystem.Instance;
        service?.pauseGameInteraction?.Invoke();
        bool forced = service?.IsForceRegistration() ?? false;
        // Counted on showing, so the closing event includes this gate: a stored 4 becomes 5 here,
        // and gate_closed then reports 5.
        if (forced) mainMenu.Instance?.CountGateShown();
        backButton?.SceneObject.SetActive(!forced);
        service?.SetProfileButtonActive(false, false);
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("Gate");
    }

    protected override void Update()
    {
        // Hiding the back button does not stop the back key, so forced registration is checked
        // here as well.
        if (Input.BackKeyDown && !(velomarPlusSystem.Instance?.IsForceRegistration() ?? false)) Back();
    }

    private void Back()
    {
        var service = velomarPlusSystem.Instance;
        service?.SetProfileButtonActive(true, false);
        SendGateClosed("BackAction");
        SceneObject.SetActive(false);
        service?.unpauseGameInteraction?.Invoke();
    }

    private void SignUp()
    {
        SendGateClosed("SignUp");
        velomarPlusSystem.Instance?.ShowSignUp();
        SceneObject.SetActive(false);
    }

    private void LogIn()
    {
        velomarPlusSystem.Instance?.ShowLogin();
        SendGateClosed("Login");
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The ?? binds tighter than the ?:, so a missing service gives false and is_forced 0. Without
    /// a mainMenu the total is sent as 0.
    /// </summary>
    private static void SendGateClosed(string reason)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new gate_closed
        {
            is_forced = velomarPlusSystem.Instance?.IsForceRegistration() ?? false ? 1 : 0,
            total_forced_gates_shown = mainMenu.Instance?.m_total_forced_gates_shown ?? 0,
            closing_reason = reason,
            is_gate_landing = 0,
        });
}
