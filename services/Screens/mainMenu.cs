// mainMenu: the screen root of the service layer. FIRST CUT: holds the floating profile
// button and the feedback popup, and hands over to the game (build position 1). It is created
// in the first scene and survives every scene change.
using Engine;

namespace Services;

public class mainMenu : Behaviour
{
    public const int GAME_BUILD_INDEX = 1;

    public static mainMenu Instance { get; private set; }

    /// The floating profile button and the feedback popup (each may be absent).
    public SceneObject profileButtonScreen;
    public SceneObject screenFeedback;
    /// The notice played for general failures.
    public errorNotification errorPopup;
    public bool profileButtonWasActive;
    /// How often the feedback popup was shown (first cut, for the game's checks).
    public int m_feedbackShownCount;
    /// Hand over to the game on the first frame (the loading screen's work is not here yet).
    public bool handOverOnStart = true;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(SceneObject); return; }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (handOverOnStart && Instance == this) SceneManager.LoadScene(GAME_BUILD_INDEX);
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void SetProfileButtonActive(bool active, bool saveProfileState)
    {
        if (saveProfileState) profileButtonWasActive = active;
        if (profileButtonScreen != null) profileButtonScreen.SetActive(active);
    }

    public void ShowFeedbackGQ()
    {
        m_feedbackShownCount++;
        if (screenFeedback != null) screenFeedback.SetActive(true);
    }
}
