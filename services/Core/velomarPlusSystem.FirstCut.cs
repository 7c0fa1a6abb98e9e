// The first cut's sign-out and screen entry points, kept until the authentication operations
// (velomarPlusSystem.Auth.cs) and the screen entry points (velomarPlusSystem.Screens.cs) land;
// whoever adds those files removes the matching members here.
using Engine;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    public const string KEY_FORCE_REGISTRATION = "forceRegistration";
    public const string KEY_FEEDBACK_SENT = "feedbackSent";

    /// Sign-outs asked for since start, and the last cause.
    public int m_signOutCount;
    public string m_lastLogoutCause = "";

    public void SignOut(bool isAutomatic, bool insideGame, string logoutCause)
    {
        Log.Info("Signing out.");
        m_signOutCount++;
        m_lastLogoutCause = logoutCause ?? "";
    }

    public void ForceRegistration() => Store.SetInt(KEY_FORCE_REGISTRATION, 1);

    public bool IsForceRegistration() => Store.GetInt(KEY_FORCE_REGISTRATION, 0) == 1;

    public void SetProfileButtonActive(bool active) => SetProfileButtonActive(active, true);

    public void SetProfileButtonActive(bool active, bool saveProfileState)
    {
        if (mainMenu.Instance != null) mainMenu.Instance.SetProfileButtonActive(active, saveProfileState);
    }

    public bool IsFeedbackSent() => Store.GetInt(KEY_FEEDBACK_SENT, 0) == 1;

    /// Shows the feedback popup unless feedback was already sent.
    public void ShowFeedbackGQIfNotSent()
    {
        if (IsFeedbackSent()) return;
        if (mainMenu.Instance != null) mainMenu.Instance.ShowFeedbackGQ();
    }
}
