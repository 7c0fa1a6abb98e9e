// UIManager: the level's heads-up display. This cut holds what the level elements call: the
// start and edit buttons, the pause and reset buttons' interactable state, the bone counter
// and the level-completed panel, forwarding to DrawManager and GameManager.
using Engine;
using Game.Gameplay;

namespace Game.Flow;

public class UIManager : Behaviour
{
    public static UIManager Instance;

    public SceneObject startButton;
    public SceneObject editButton;
    public SceneObject levelCompleted;

    /// Interactable state of the pause and reset buttons.
    public bool m_pauseButtonInteractable = true;
    public bool m_resetButtonInteractable;
    public bool m_pencilAvailable = true;
    /// The bone counters lit in this run (0 to 3).
    public int m_bonesShown;

    /// Listeners of the edit and retry buttons (raised on a click, not on other calls of EditButton).
    public event Action EditButtonClicked;
    public event Action RetryButtonClicked;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(this); return; }
        Instance = this;
        startButton?.SetActive(true);
        editButton?.SetActive(false);
        levelCompleted?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// The level starts running.
    public void StartButton()
    {
        startButton?.SetActive(false);
        editButton?.SetActive(true);
        m_bonesShown = 0;
        DrawManager.Instance?.StartLevel();
    }

    /// Back to editing (also when the ball enters a danger zone).
    public void EditButton()
    {
        var dm = DrawManager.Instance;
        if (dm != null && dm.m_dog != null) dm.m_dog.Retry();
        startButton?.SetActive(true);
        editButton?.SetActive(false);
        levelCompleted?.SetActive(false);
        dm?.EditLevel();
        m_bonesShown = 0;
    }

    /// A click on the edit button.
    public void ClickEditButton()
    {
        EditButtonClicked?.Invoke();
        EditButton();
    }

    /// Retry from the level-completed panel: the goal is reset and the level goes back to editing.
    public void RetryButton()
    {
        RetryButtonClicked?.Invoke();
        var dm = DrawManager.Instance;
        if (dm != null && dm.m_dog != null) dm.m_dog.Retry();
        levelCompleted?.SetActive(false);
        EditButton();
    }

    public void SetResetButtonInteractable(bool interactable) => m_resetButtonInteractable = interactable;
    public void SetPauseButtonInteractable(bool interactable) => m_pauseButtonInteractable = interactable;
    public void SwitchPencilAvailable(bool isAvailable, bool reselect) => m_pencilAvailable = isAvailable;

    public void PlayBoneHud(int bonesObtained)
    {
        if (bonesObtained >= 1 && bonesObtained <= 3) m_bonesShown = bonesObtained;
    }

    /// Records the result of the level and saves the progress.
    public void LevelCompleted(int bonesObtained)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.UpdateLevelData(bonesObtained);
        gm.SaveData();
    }

    public void ShowLevelCompletedUI(int bonesObtained) => levelCompleted?.SetActive(true);
}
