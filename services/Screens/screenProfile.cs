// screenProfile: the account screen of a signed-in player: the address, sign-out and back.
// Signing out here logs out of all the maker's apps and offers the login screen.
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

public class screenProfile : Behaviour
{
    public Button logoutButton, backButton;
    public Text versionNumberText, userIdText;
    private bool m_wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        logoutButton?.OnClick.AddListener(Logout);
        backButton?.OnClick.AddListener(Back);
        if (versionNumberText != null) versionNumberText.text = Application.Version + "(" + velomarPlusSystem.GetVersionNumber() + ")";
    }

    protected override void OnEnable()
    {
        Wire();
        var service = velomarPlusSystem.Instance;
        service?.pauseGameInteraction?.Invoke();
        service?.SetProfileButtonActive(false, false);
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("profileScreen");
        if (userIdText != null) userIdText.text = service?.user?.Email ?? "";
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) Back();
    }

    private void Back()
    {
        var service = velomarPlusSystem.Instance;
        service?.SetProfileButtonActive(true, false);
        SendClosed("BackAction");
        SceneObject.SetActive(false);
        service?.unpauseGameInteraction?.Invoke();
    }

    private void Logout()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null) return;
        service.SignOut(false, true, "");
        service.LogoutMaster();
        SendClosed("Logout");
        SceneObject.SetActive(false);
        service.ShowLogin();
    }

    private static void SendClosed(string reason)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new profile_closed { closing_reason = reason });
}
