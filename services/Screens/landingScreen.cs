// landingScreen: the first offer to a new player, to sign up or to sign in. The object that
// carries it is a copy of a landing template (see mainMenu.LandingVariants). Every showing is
// a gate shown and counted; the skip choice exists but is never offered.
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

public class landingScreen : Behaviour
{
    public const string m_screenName = "Landing";

    public Button signupButton, tryButton, loginButton;
    private bool m_wired;

    protected override void Start()
    {
        tryButton?.SceneObject.SetActive(false);
        Wire();
    }

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        signupButton?.OnClick.AddListener(SignUp);
        loginButton?.OnClick.AddListener(LogIn);
        tryButton?.OnClick.AddListener(Skip);
    }

    protected override void OnEnable()
    {
        var menu = mainMenu.Instance;
        int total = menu?.m_total_forced_gates_shown ?? 0;
        FirebaseAnalyticsManager.Instance.EmitEvent(new gate_shown
        {
            is_forced = 1, total_forced_gates_shown = total, is_inside_game = 0, is_user_logged = 0, is_gate_landing = 1,
        });
        menu?.CountGateShown();
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("Gate");
    }

    protected override void OnDisable() => SetButtonsInteractable(true);

    /// Called by the template's own controls (a carousel page shown, a link opened).
    public void SendAnalytic(string str0) => FirebaseAnalyticsManager.Instance.EmitEvent(new landing_custom { custom_param = str0 });

    private void SignUp()
    {
        SceneObject.SetActive(false);
        SendClosed("SignUp");
        velomarPlusSystem.Instance?.ShowSignUp();
    }

    private void LogIn()
    {
        SceneObject.SetActive(false);
        SendClosed("Login");
        velomarPlusSystem.Instance?.ShowLogin();
    }

    private void Skip()
    {
        velomarPlusSystem.Instance?.SetSkipLogin(true);
        SendClosed("Skip");
        var menu = mainMenu.Instance;
        if (menu != null)
        {
            menu.m_is_automatic_skip = 0;
            menu.m_skip_source_screen = m_screenName;
        }
        SetButtonsInteractable(false);
        menu?.ToHubScreen(true);
    }

    private void SetButtonsInteractable(bool on)
    {
        foreach (var b in new[] { signupButton, tryButton, loginButton })
            if (b != null) b.Interactable = on;
    }

    private static void SendClosed(string reason)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new gate_closed
        {
            is_forced = 1, total_forced_gates_shown = mainMenu.Instance?.m_total_forced_gates_shown ?? 0, closing_reason = reason, is_gate_landing = 1,
        });
}
