// velomarPlusSystem: the service core of the account-and-services layer. FIRST CUT: only the
// members the game calls (Instance, isSignedIn, SignOut, LogoutMaster, and the screen entry
// points ForceRegistration, SetProfileButtonActive, ShowFeedbackGQIfNotSent), with no Firebase
// behind them. It is created in the first scene and survives every scene change.
using Engine;
using Engine.Storage;

namespace Services;

public class velomarPlusSystem : Behaviour
{
    public const string KEY_FORCE_REGISTRATION = "forceRegistration";
    public const string KEY_FEEDBACK_SENT = "feedbackSent";

    public static velomarPlusSystem Instance { get; private set; }

    /// Sign-outs and logouts of all apps asked for since start, and the last cause (first cut:
    /// nothing else happens).
    public int m_signOutCount;
    public int m_logoutMasterCount;
    public string m_lastLogoutCause = "";

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(SceneObject); return; }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    /// True, unconditionally: the layer does not consult the user here.
    public bool isSignedIn() => true;

    public void SignOut(bool isAutomatic, bool insideGame, string logoutCause)
    {
        Log.Info("Signing out.");
        m_signOutCount++;
        m_lastLogoutCause = logoutCause ?? "";
    }

    /// Logs out of all the maker's apps (first cut: counted only; the shared record is not
    /// written yet, and "logout_timestamp" is the loading screen's copy of the shared stamp).
    public void LogoutMaster() => m_logoutMasterCount++;

    // ---- screen entry points ----------------------------------------------------------------

    /// Turns the forced sign-up gate on (first cut: the stored flag only).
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
