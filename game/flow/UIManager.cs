// UIManager: the heads-up display of a level scene: start and edit buttons, pencil, eraser and
// reset, the pause menu, the three bone counters, and the level-completed popup with its bones,
// record marker, retry, level selection and next level. It forwards the player's choices to
// DrawManager and GameManager and moves the audio mixer between its standard and menu snapshots.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Gameplay;
using Velomar.Audio;

namespace Game.Flow;

/// <summary>
/// Turns button clicks and level events into calls on DrawManager and GameManager, and keeps the
/// buttons, animators and mixer in step with them. Play alternates between StartButton, which locks
/// the tools, and EditButton, which frees them again. Pausing and retrying leave through coroutines
/// that wait in real time for an exit animation before they change the game. A finished level needs
/// two calls in order: LevelCompleted stores the result and remembers the earlier best, then
/// ShowLevelCompletedUI compares against it. Nearly every reference may be absent, and its step is
/// then skipped.
/// </summary>
public class UIManager : Behaviour
{
    public const int BUTTON_INTERACTABLE_ALPHA = 255;
    public const int BUTTON_UNINTERACTABLE_ALPHA = 100;

    /// <summary>
    /// The first instance to wake holds this until it is destroyed; a later one destroys itself.
    /// </summary>
    public static UIManager Instance;

    // Mode buttons.
    public SceneObject startButton;
    public SceneObject editButton;
    // Tool buttons.
    public Button pencilButton;
    public Button eraserButton;
    public Button resetButton;
    public Animator anPencil;
    public Animator anEraser;
    public Image pencilBanImage;
    public Image eraserBanImage;
    // Level title.
    public Text hudLevelText;
    public Animator animatorLevelText;
    // Bone counters.
    public Animator boneHud1, boneHud2, boneHud3;
    // Pause.
    public SceneObject pauseMenu;
    public Button pauseButton;
    public Button resumeButton;
    public Animator anPauseMenuBg;
    public Animator anPauseMenuPopUp;
    public Text pauseLevelText;
    /// <summary>
    /// Real seconds between the resume click and the game going on, during which the pause popup
    /// animates out.
    /// </summary>
    public float resumeDelay = 0.5f;
    // Level completed.
    public SceneObject levelCompleted;
    public Button retryButton;
    public Button nextButton;
    public Animator anLevelCompletedBg;
    public Animator anLevelCompletedPopUp;
    public Animator boneCompleted1, boneCompleted2, boneCompleted3;
    public Image record;
    public Sprite boneOn, boneOff;
    public Text completeLevelText;
    public float retryDelay = 0.5f;
    // Sounds (each may be absent).
    public ISound m_startButton, m_resetButton, m_editButton, m_pauseButton, m_toggleToolButton, m_drawButton,
        m_eraserButton, m_resumeButton, m_levelSelectionButton, m_nextLevelButton, m_bone1, m_bone2, m_bone3;
    // Mixer.
    public AudioMixerSnapshot snapshotStandard;
    public AudioMixerSnapshot snapshotMenu;

    /// <summary>
    /// Built at the first shake and kept for replay; OnDestroy kills it.
    /// </summary>
    public Sequence m_pencilBanSequence;
    /// <summary>
    /// Stays true through the resume delay and turns false when the pause menu is hidden.
    /// </summary>
    public bool m_isPaused;
    /// The stored best of this level before the last completion was recorded.
    public int m_bestBeforeCompletion = -1;
    // What the HUD was last asked to show, for inspection: the lit bone counter of this run,
    // the bones of the last completion and of its popup, and how often the pencil ban shook.
    public int m_bonesShown;
    public int m_levelCompletedBones = -1;
    public int m_levelCompletedUIBones = -1;
    public int m_pencilBanAnimCount;

    /// Raised when the player clicks the edit button or the retry button (not on other calls
    /// of EditButton); level elements reset their animations on them.
    public event Action EditButtonClicked;
    public event Action RetryButtonClicked;

    private static GameManager GM => GameManager.Instance;
    /// <summary>
    /// False without a game manager, so the tools are then usable.
    /// </summary>
    private static bool OnToolBanLevel => GameManager.Instance != null && GameManager.Instance.PlayingToolBanLevel();

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Instance != null && Instance != this) Destroy(this);
        else Instance = this;
        startButton?.SetActive(true);
        editButton?.SetActive(false);
        pauseMenu?.SetActive(false);
        levelCompleted?.SetActive(false);
        // Both tools are locked from the start on a tool-ban level; the setters below refuse to
        // unlock them later.
        if (OnToolBanLevel) SetInteractablePencilAndEraser(false);
        PlayHudLevelText();
        HideBoneCounters();
        snapshotStandard?.TransitionTo(1f);
    }

    protected override void OnDestroy()
    {
        // The sequence is built without auto-kill, so it has to be ended here.
        m_pencilBanSequence?.Kill();
        // Only the holder clears the slot; a destroyed duplicate leaves the live instance in
        // place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // The back key obeys the pause button: whatever disables the button also disables pausing
        // and resuming by key.
        if (pauseButton == null || !pauseButton.Interactable) return;
        var gm = GM;
        if (gm != null && gm.m_transitionUI != null && gm.m_transitionUI.IsImageShowing) return;
        if (m_isPaused)
        {
            // A press during the popup's entry or exit animation is ignored.
            if (anPauseMenuPopUp == null || anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE")) ResumeButton();
        }
        else PauseButton();
    }

    // ---- sounds and animators ----------------------------------------------------------------

    /// Sets one trigger of a pair and resets the other.
    private static void Trigger(Animator animator, string set, string reset)
    {
        if (animator == null) return;
        // Clears the opposite trigger first, so that an unconsumed one cannot reverse the
        // animation later.
        animator.ResetTrigger(reset);
        animator.SetTrigger(set);
    }

    private static void PlayState(Animator animator, string state) { if (animator != null) animator.Play(state); }

    private void HideBoneCounters()
    {
        PlayState(boneHud1, "Hidden");
        PlayState(boneHud2, "Hidden");
        PlayState(boneHud3, "Hidden");
    }

    // ---- mode buttons ------------------------------------------------------------------------

    public void StartButton()
    {
        GameSounds.Play(m_startButton, Transform.Position);
        // Tools are locked and deselected before the level starts, so nothing can be chosen from
        // the HUD while it runs.
        SetInteractablePencilAndEraser(false);
        startButton?.SetActive(false);
        editButton?.SetActive(true);
        Trigger(anPencil, "unselect", "select");
        Trigger(anEraser, "unselect", "select");
        // Counters are hidden and the count zeroed here and in EditButton, so each run starts with
        // no bones lit.
        HideBoneCounters();
        m_bonesShown = 0;
        DrawManager.Instance?.StartLevel();
    }

    public void EditButton()
    {
        var dm = DrawManager.Instance;
        // The dog is told to retry before the HUD and DrawManager switch back to editing.
        if (dm != null && dm.m_dog != null) dm.m_dog.Retry();
        startButton?.SetActive(true);
        editButton?.SetActive(false);
        if (!OnToolBanLevel)
        {
            // With no drawing possible the pencil keeps its current state, while the eraser below
            // becomes usable either way.
            if (dm != null && dm.CanDraw())
            {
                Trigger(anPencil, "select", "unselect");
                SetInteractablePencil(true);
            }
            // The eraser is made available but not selected; the pencil is the tool shown as
            // chosen.
            Trigger(anEraser, "unselect", "select");
            SetInteractableEraser(true);
        }
        dm?.EditLevel();
        HideBoneCounters();
        m_bonesShown = 0;
        GameSounds.Play(m_editButton, Transform.Position);
    }

    /// The edit button's click: tells the listeners, then goes back to editing.
    public void ClickEditButton()
    {
        // Listeners run before the level changes mode. RetryAfterDelay calls EditButton directly,
        // so a retry does not raise this event.
        EditButtonClicked?.Invoke();
        EditButton();
    }

    public void ResetButton()
    {
        GameSounds.Play(m_resetButton, Transform.Position);
        DrawManager.Instance?.ResetLines();
    }

    public void PencilButton()
    {
        GameSounds.Play(m_toggleToolButton, Transform.Position);
        GameSounds.Play(m_drawButton, Transform.Position);
        // The two triggers move as a pair so that one tool looks selected; EraserButton mirrors
        // them.
        Trigger(anPencil, "select", "unselect");
        Trigger(anEraser, "unselect", "select");
        DrawManager.Instance?.SetToolMode(DrawManager.ToolMode.Pencil);
    }

    public void EraserButton()
    {
        GameSounds.Play(m_toggleToolButton, Transform.Position);
        GameSounds.Play(m_eraserButton, Transform.Position);
        Trigger(anPencil, "unselect", "select");
        Trigger(anEraser, "select", "unselect");
        DrawManager.Instance?.SetToolMode(DrawManager.ToolMode.Eraser);
    }

    // ---- tool availability -------------------------------------------------------------------

    public void SetInteractablePencil(bool interactable)
    {
        // The tool-ban levels keep both tools unavailable in every state.
        if (interactable && OnToolBanLevel) interactable = false;
        if (pencilButton != null) pencilButton.Interactable = interactable;
        // The ban image is the inverse of the button state, after the tool-ban rule above has been
        // applied.
        if (pencilBanImage != null) pencilBanImage.SceneObject.SetActive(!interactable);
    }

    public void SetInteractableEraser(bool interactable)
    {
        if (interactable && OnToolBanLevel) interactable = false;
        if (eraserButton != null) eraserButton.Interactable = interactable;
        if (eraserBanImage != null) eraserBanImage.SceneObject.SetActive(!interactable);
    }

    public void SetInteractablePencilAndEraser(bool interactable)
    {
        SetInteractablePencil(interactable);
        SetInteractableEraser(interactable);
    }

    public void SwitchPencilAvailable(bool isAvailable, bool reselect)
    {
        // Availability and selection are separate: (true, false) frees the pencil but leaves its
        // look alone, (true, true) also selects it, and false deselects it whatever reselect says.
        SetInteractablePencil(isAvailable);
        if (!isAvailable) Trigger(anPencil, "unselect", "select");
        else if (reselect && anPencil != null) anPencil.SetTrigger("select");
    }

    /// Shakes the pencil's ban image; calls during a shake are ignored.
    public void TriggerPencilBanAnim()
    {
        // Counts every call, including those during a shake or without an image.
        m_pencilBanAnimCount++;
        if (pencilBanImage == null) return;
        if (m_pencilBanSequence == null || !m_pencilBanSequence.IsActive)
        {
            var t = pencilBanImage.Transform;
            // Without auto-kill the finished sequence stays active, so later calls can restart it
            // instead of building another.
            var seq = TweenExt.Sequence().SetAutoKill(false);
            seq.Append(t.DoLocalRotateZ(15f, 0.05f));
            // Swings of shrinking size that end at 0, so the image is left upright. The whole turn
            // takes 0.05 + 8 × 0.1 = 0.85 seconds.
            foreach (float angle in new[] { -15f, 10f, -10f, 7.5f, -7.5f, 5f, -5f, 0f }) seq.Append(t.DoLocalRotateZ(angle, 0.1f));
            // Inserted at time 0, the punch runs alongside the rotation and ends at 0.8 seconds,
            // inside its length.
            seq.Insert(0f, t.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.8f, 15, 0f).SetEase(Ease.InFlash));
            m_pencilBanSequence = seq;
            return;
        }
        if (!m_pencilBanSequence.IsPlaying) m_pencilBanSequence.Restart();
    }

    /// Sets a button's interactable state and its image's alpha (1 or 100/255); nothing when
    /// the button is absent or already in that state.
    public void SetButtonInteractable(Button button, bool interactable)
    {
        if (button == null || button.Interactable == interactable) return;
        button.Interactable = interactable;
        var image = button.TargetGraphic ?? button.GetComponent<Graphic>();
        if (image == null) return;
        var c = image.color;
        // Keeps the colour and changes the alpha alone; the disabled value 100 is about 0.39 of
        // full.
        image.color = Color.FromBytes(c.R8, c.G8, c.B8, (byte)(interactable ? BUTTON_INTERACTABLE_ALPHA : BUTTON_UNINTERACTABLE_ALPHA));
    }

    public void SetResetButtonInteractable(bool interactable) => SetButtonInteractable(resetButton, interactable);
    public void SetPauseButtonInteractable(bool interactable) => SetButtonInteractable(pauseButton, interactable);

    // ---- bones -------------------------------------------------------------------------------

    public void PlayBoneHud(int bonesObtained)
    {
        m_bonesShown = bonesObtained;
        // Lights one counter per call: 2 plays the second and does not touch the first, so the
        // counters fill up only if the calls come as 1, 2, 3. Other values change just the
        // recorded number.
        switch (bonesObtained)
        {
            case 1: PlayState(boneHud1, "In"); break;
            case 2: PlayState(boneHud2, "In"); break;
            case 3: PlayState(boneHud3, "In"); break;
        }
    }

    public void PlayHudLevelText()
    {
        // Without a game manager the text keeps its content, but the animation still plays.
        if (hudLevelText != null && GM != null) hudLevelText.text = GM.CurrentLevelStr;
        PlayState(animatorLevelText, "Show");
    }

    // ---- pause -------------------------------------------------------------------------------

    public void PauseButton()
    {
        m_isPaused = true;
        // Undoes the lock that the previous ResumeButton call put on it.
        if (resumeButton != null) resumeButton.Interactable = true;
        GameSounds.Play(m_pauseButton, Transform.Position);
        // The same call is made here and in ResumeAfterDelay, so the two must stay paired.
        DrawManager.Instance?.PauseGame();
        pauseMenu?.SetActive(true);
        // A transition time of 0 switches to the menu mix at once; resuming fades back over half a
        // second.
        snapshotMenu?.TransitionTo(0f);
        Trigger(anPauseMenuBg, "in", "out");
        Trigger(anPauseMenuPopUp, "in", "out");
        if (pauseLevelText != null && GM != null) pauseLevelText.text = GM.CurrentLevelStr;
    }

    public void ResumeButton()
    {
        if (resumeButton != null) resumeButton.Interactable = false;   // it cannot be pressed twice
        GameSounds.Play(m_resumeButton, Transform.Position);
        Trigger(anPauseMenuBg, "out", "in");
        Trigger(anPauseMenuPopUp, "out", "in");
        snapshotStandard?.TransitionTo(0.5f);
        StartCoroutine(ResumeAfterDelay());
    }

    private IEnumerator ResumeAfterDelay()
    {
        // The game is still paused here, so the wait must not depend on game time.
        yield return new WaitForSecondsRealtime(resumeDelay);
        pauseMenu?.SetActive(false);
        // The game goes on only after the menu is gone. Until the flag below clears, the back key
        // takes the paused branch of Update, where the popup's state check ignores it during the
        // exit.
        DrawManager.Instance?.PauseGame();
        m_isPaused = false;
    }

    // ---- level completed ---------------------------------------------------------------------

    /// Records the result of the level and saves the progress.
    public void LevelCompleted(int bonesObtained)
    {
        m_levelCompletedBones = bonesObtained;
        var gm = GM;
        if (gm == null) return;
        // Must be read before UpdateLevelData stores the new result, or the record marker would
        // compare the result with itself.
        m_bestBeforeCompletion = gm.CurrentLevelBones();
        gm.UpdateLevelData(bonesObtained);
        gm.SaveData();
    }

    public void ShowLevelCompletedUI(int bonesObtained)
    {
        m_levelCompletedUIBones = bonesObtained;
        // Strictly greater: with an earlier best of 2, another 2 shows no record and 3 does. At
        // the initial -1 even 0 bones counts.
        if (record != null) record.SceneObject.SetActive(bonesObtained > m_bestBeforeCompletion);
        levelCompleted?.SetActive(true);
        snapshotMenu?.TransitionTo(1f);
        Trigger(anLevelCompletedBg, "in", "out");
        Trigger(anLevelCompletedPopUp, "in", "out");
        // All three are hidden first, so bones revealed by an earlier completion do not show
        // before their turn.
        PlayState(boneCompleted1, "Hidden");
        PlayState(boneCompleted2, "Hidden");
        PlayState(boneCompleted3, "Hidden");
        // The tests add up: 2 bones reveal the first after 0.5 and the second after 1.0 seconds,
        // and the third stays hidden.
        if (bonesObtained >= 1) StartCoroutine(RevealBone(0.5f, boneCompleted1, m_bone1));
        if (bonesObtained >= 2) StartCoroutine(RevealBone(1.0f, boneCompleted2, m_bone2));
        if (bonesObtained >= 3) StartCoroutine(RevealBone(1.5f, boneCompleted3, m_bone3));
        if (completeLevelText != null && GM != null) completeLevelText.text = GM.CurrentLevelStr;
        // For a level that is not an own level this passes null and the next button is left as it
        // is.
        ShowNextButton(GM?.ownLevel);
    }

    /// An own level's popup leads where its player came from: its next button shows only with
    /// somewhere to go, under that way's label.
    private void ShowNextButton(OwnLevelPlay own)
    {
        if (nextButton == null || own == null) return;
        nextButton.SceneObject.SetActive(own.Next != null);
        var label = nextButton.GetComponentInChildren<Text>();
        if (label != null) label.text = own.NextLabel;
    }

    private IEnumerator RevealBone(float delay, Animator bone, ISound sound)
    {
        // Real time keeps the reveals coming at any time scale.
        yield return new WaitForSecondsRealtime(delay);
        PlayState(bone, "In");
        GameSounds.Play(sound, Transform.Position);
    }

    public void RetryButton()
    {
        // Raised at the click, while the popup is still closing; the return to editing follows
        // after the delay.
        RetryButtonClicked?.Invoke();
        Trigger(anLevelCompletedBg, "out", "in");
        Trigger(anLevelCompletedPopUp, "out", "in");
        snapshotStandard?.TransitionTo(1f);
        HideBoneCounters();
        StartCoroutine(RetryAfterDelay());
    }

    private IEnumerator RetryAfterDelay()
    {
        yield return new WaitForSecondsRealtime(retryDelay);
        var dm = DrawManager.Instance;
        if (dm != null && dm.m_dog != null) dm.m_dog.Retry();
        // The popup is hidden after its exit animation and before EditButton shows the start
        // button again.
        levelCompleted?.SetActive(false);
        EditButton();
    }

    public void LevelSelectionButton()
    {
        GameSounds.Play(m_levelSelectionButton, Transform.Position);
        snapshotStandard?.TransitionTo(0.4f);
        // Resets the time scale before leaving, so a changed value is not carried into the next
        // scene.
        Time.TimeScale = 1f;
        // An own level uses its own way back, or the world menu when it has none; the return keeps
        // the current world from being loaded as well.
        if (GM?.ownLevel != null) { (GM.ownLevel.Levels ?? GM.LoadWorldMenu)(); return; }
        if (GM != null) GM.LoadWorld(GM.currentWorld);
    }

    public void NextLevelButton()
    {
        GameSounds.Play(m_nextLevelButton, Transform.Position);
        snapshotStandard?.TransitionTo(0.4f);
        var gm = GM;
        if (gm == null) return;
        // Returns even when Next is null, so an own level never runs on into the numbered levels.
        if (gm.ownLevel != null) { gm.ownLevel.Next?.Invoke(); return; }
        // Levels count from 0, so the last is LEVELS_PER_WORLD - 1; from there the next is level 0
        // of the following world.
        if (gm.currentLevel + 1 < GameManager.LEVELS_PER_WORLD) gm.LoadLevel(gm.currentWorld, gm.currentLevel + 1);
        else gm.LoadLevel(gm.currentWorld + 1, 0);
    }
}
