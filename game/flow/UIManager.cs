// UIManager: first cut of the in-level HUD with the operations that the gameplay calls: the
// start and edit buttons, the tool, pause and reset buttons' states, the bone counter and the
// level-completed panel, forwarding to DrawManager and GameManager. The widgets, animations and
// sounds land with the HUD's own issue.
using Engine;
using Game.Gameplay;

namespace Game.Flow;

public class UIManager : Behaviour
{
    /// Stand-in for a HUD button until the UI widgets exist: only its interactable state.
    public sealed class HudButton { public bool interactable = true; }

    public static UIManager Instance;

    public SceneObject startButton;
    public SceneObject editButton;
    public SceneObject levelCompleted;
    public HudButton pencilButton = new(), eraserButton = new(), resetButton = new(), pauseButton = new();

    // What the HUD was asked to show, for the gameplay to read back.
    public int m_pencilBanAnimCount;
    public int m_bonesShown;
    public int m_levelCompletedBones = -1;
    public int m_levelCompletedUIBones = -1;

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
        if (GameManager.instance != null && GameManager.instance.PlayingToolBanLevel())
        {
            SetInteractablePencil(false);
            SetInteractableEraser(false);
        }
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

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

    public void SetInteractablePencil(bool interactable) => pencilButton.interactable = interactable;
    public void SetInteractableEraser(bool interactable) => eraserButton.interactable = interactable;

    public void SwitchPencilAvailable(bool isAvailable, bool reselect) => SetInteractablePencil(isAvailable);

    public void TriggerPencilBanAnim() => m_pencilBanAnimCount++;

    public void SetResetButtonInteractable(bool interactable) => resetButton.interactable = interactable;
    public void SetPauseButtonInteractable(bool interactable) => pauseButton.interactable = interactable;

    public void PlayBoneHud(int bonesObtained) => m_bonesShown = bonesObtained;

    /// Records the result of the level and saves the progress.
    public void LevelCompleted(int bonesObtained)
    {
        m_levelCompletedBones = bonesObtained;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.UpdateLevelData(bonesObtained);
        gm.SaveData();
    }

    public void ShowLevelCompletedUI(int bonesObtained)
    {
        m_levelCompletedUIBones = bonesObtained;
        levelCompleted?.SetActive(true);
    }
}
