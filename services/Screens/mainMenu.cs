// mainMenu: the screen root of the service layer. FIRST CUT: only the members the game calls
// (the profile button, the forced sign-up gate flag and the feedback popup request). It is
// created in the first scene and survives every scene change.
using Engine;
using Engine.Storage;

namespace Services;

public class mainMenu : Behaviour
{
    public static mainMenu Instance { get; private set; }

    /// The profile button shown over the game's menus (may be absent).
    public SceneObject profileButton;
    /// The feedback popup (may be absent).
    public SceneObject feedbackPopup;
    public bool profileButtonWasActive;
    /// How often the feedback popup was asked for; first cut, for the game's checks.
    public int m_feedbackRequests;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(SceneObject); return; }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void SetProfileButtonActive(bool active) => SetProfileButtonActive(active, true);

    public void SetProfileButtonActive(bool active, bool saveProfileState)
    {
        if (saveProfileState) profileButtonWasActive = active;
        if (profileButton != null) profileButton.SetActive(active);
    }

    /// Turns the forced sign-up gate on (first cut: the stored flag only).
    public void ForceRegistration() => Store.SetInt("forceRegistration", 1);

    public bool IsForceRegistration() => Store.GetInt("forceRegistration", 0) == 1;

    public bool IsFeedbackSent() => Store.GetInt("feedbackSent", 0) == 1;

    /// Shows the feedback popup unless feedback was already sent.
    public void ShowFeedbackGQIfNotSent()
    {
        if (IsFeedbackSent()) return;
        m_feedbackRequests++;
        if (feedbackPopup != null) feedbackPopup.SetActive(true);
    }
}
