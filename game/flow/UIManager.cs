// UIManager: first cut of the in-level HUD with the operations that the gameplay calls, keeping
// the button states they set; the widgets, animations and sounds land with the HUD's own issue.
using Engine;
using Game.Gameplay;

namespace Game.Flow;

public class UIManager : Behaviour
{
    /// Stand-in for a HUD button until the UI widgets exist: only its interactable state.
    public sealed class HudButton { public bool interactable = true; }

    public static UIManager Instance;

    public HudButton pencilButton = new(), eraserButton = new(), resetButton = new(), pauseButton = new();

    // What the HUD was asked to show, for the gameplay to read back.
    public int m_pencilBanAnimCount;
    public int m_bonesShown;
    public int m_levelCompletedBones = -1;
    public int m_levelCompletedUIBones = -1;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(this); return; }
        Instance = this;
        if (GameManager.instance != null && GameManager.instance.PlayingToolBanLevel())
        {
            SetInteractablePencil(false);
            SetInteractableEraser(false);
        }
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void StartButton() { if (DrawManager.Instance != null) DrawManager.Instance.StartLevel(); }

    public void EditButton()
    {
        var dm = DrawManager.Instance;
        if (dm == null) return;
        if (dm.m_dog != null) dm.m_dog.Retry();
        dm.EditLevel();
    }

    public void SetInteractablePencil(bool interactable) => pencilButton.interactable = interactable;
    public void SetInteractableEraser(bool interactable) => eraserButton.interactable = interactable;

    public void SwitchPencilAvailable(bool isAvailable, bool reselect) => SetInteractablePencil(isAvailable);

    public void TriggerPencilBanAnim() => m_pencilBanAnimCount++;

    public void SetResetButtonInteractable(bool interactable) => resetButton.interactable = interactable;
    public void SetPauseButtonInteractable(bool interactable) => pauseButton.interactable = interactable;

    public void PlayBoneHud(int bonesObtained) => m_bonesShown = bonesObtained;
    public void LevelCompleted(int bonesObtained) => m_levelCompletedBones = bonesObtained;
    public void ShowLevelCompletedUI(int bonesObtained) => m_levelCompletedUIBones = bonesObtained;
}
