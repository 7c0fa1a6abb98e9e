// GameManager: the game's long-lived controller, created in the main menu scene and kept across
// scene changes. It owns the progress record (SaveData, stored under "SaveData"), the current
// world and level, every scene change behind the transition overlay, the music choice and the
// audio flags, and the checks that open the service layer's feedback popup and sign-up gate.
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Storage;
using Engine.UI;
using Game.Gameplay;
using Engine.Art;
using Engine.Rendering;
using Game.Art;
using Services;
using Velomar.Audio;

namespace Game.Flow;

public class GameManager : Behaviour
{
    public const int WORLD_COUNT = 1;
    public const int LEVELS_PER_WORLD = 20;
    public const string SAVE_KEY = "SaveData";
    public const string KEY_ASKED_FIRST_FEEDBACK = "askedFirstFeedback";
    public const string KEY_ASKED_LAST_FEEDBACK = "askedLastFeedback";
    public const string KEY_FORCE_REGISTRATION = "forceRegistration";
    public const string MAIN_MENU_SCENE = "MainMenu";
    public const string WORLD_MENU_SCENE = "WorldSelectionMenu";
    public const string LEVEL_MENU_SCENE = "LevelSelectionMenu";
    public const string END_GAME_SCENE = "EndGame";
    /// Seconds a level opening waits at most for its ground pictures behind the closed screen.
    public const float MAX_PAINT_WAIT = 10f;

    /// Zero-based level index from which the sign-up gate is forced (the ninth level).
    public static int forcedRegistrationLevelIndex = 8;
    /// Zero-based level indices after which the feedback popup is offered: first gate, last gate.
    public static readonly int[] FEEDBACK_GATES = { 10, 19 };

    // Tutorial levels, one-based within the tutorial world (world 1; see PlayingTutorial).
    public const int TUTORIAL_WORLD = 1;
    public const int TUTORIAL_LEVEL_PLAY = 1;
    public const int TUTORIAL_LEVEL_DRAW = 2;
    public const int TUTORIAL_LEVEL_ERASE = 3;
    public const int TUTORIAL_LEVEL_RESET = 4;
    public const int TUTORIAL_LEVEL_BOOST = 5;
    public const int TUTORIAL_LEVEL_DISAPPEAR = 6;
    public const int TUTORIAL_LEVEL_SCROLL = 7;
    public const int TUTORIAL_LEVEL_CANNON = 9;

    public static GameManager instance;
    public static GameManager Instance => instance;
    public static bool IsInstancied() => instance != null;

    // Designer values.
    public TransitionUI m_transitionUI;
    public EventSystem m_eventSystem;
    public MusicPlayer m_musicPlayer;
    /// Position 0: menu music; position 1: level music.
    public MusicPlaylist m_musicPlaylist;

    public int currentWorld;
    public int currentLevel;
    /// The player's own level being played (currentWorld and currentLevel are -1 then), or null.
    public OwnLevelPlay ownLevel;
    public SaveData data;
    public bool isInputEnable = true;

    /// The player was told that this run's progress cannot be saved.
    public bool m_toldStoreReadOnly;

    private bool m_listeningToScenes;
    private bool m_listeningToAudio;

    public int CurrentWorld => currentWorld;
    public int CurrentLevel => currentLevel;
    public string CurrentLevelStr => ownLevel != null ? ownLevel.Name : "LEVEL " + (currentWorld + 1) + "-" + (currentLevel + 1);
    public bool SFX => data != null && data.sfx;
    public bool Music => data != null && data.music;

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        DontDestroyOnLoad(SceneObject);
        // In the window, the game's code compiles in the background while the
        // menus show, so the first level opened does not stall on it.
        var loop = GameLoop.Current;
        if (loop != null && RenderPasses.Of(loop).HasWindow) CodeWarmup.Start(typeof(GameManager).Assembly, typeof(SoundLibrary).Assembly);
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 60;
        isInputEnable = true;
        // Readers before the first frame see a fresh record until Start loads the stored one.
        data ??= FreshRecord();
    }

    protected override void Start()
    {
        if (instance != this) return;
        LoadData();
        SetMusic(data.music);
        SetSfx(data.sfx);
        if (!m_listeningToAudio) { AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged; m_listeningToAudio = true; }
    }

    protected override void OnEnable()
    {
        if (instance != this || m_listeningToScenes) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        m_listeningToScenes = true;
    }

    protected override void OnDisable()
    {
        if (!m_listeningToScenes) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        m_listeningToScenes = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) ArtTextures.PaintInBackground = false;   // a load in progress ends with us
        if (m_listeningToAudio) { AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged; m_listeningToAudio = false; }
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // A forced sign-up gate must not survive leaving the app.
    protected override void OnApplicationPause(bool paused) => ClearForcedRegistration();
    protected override void OnApplicationQuit() => ClearForcedRegistration();

    /// A forced sign-up gate does not survive leaving the app: the flag is cleared and saved at
    /// once, since a paused process may be ended without another callback.
    private static void ClearForcedRegistration()
    {
        Store.SetInt(KEY_FORCE_REGISTRATION, 0);
        Store.Save();
    }

    // ---- input -----------------------------------------------------------------------------

    /// Despite its name, true enables input.
    public void SetDisableInputs(bool enable)
    {
        if (m_eventSystem != null) m_eventSystem.Enabled = enable;
        isInputEnable = enable;
    }

    private bool EventSystemDisabled => m_eventSystem != null ? !m_eventSystem.Enabled : !isInputEnable;

    // ---- levels and progress ---------------------------------------------------------------

    /// One-based comparison with the current world and level.
    public bool PlayingLevel(int world, int level) => world == currentWorld + 1 && level == currentLevel + 1;

    public bool PlayingFirstLevel() => currentWorld == 0 && currentLevel == 0;

    public bool PlayingToolBanLevel() => IsToolBanLevel(currentWorld, currentLevel);

    /// Whether the current game plays the tutorial level (one-based, TUTORIAL_LEVEL_...) of the
    /// tutorial world; false without a game manager.
    public static bool PlayingTutorial(int tutorialLevel) => instance != null && instance.PlayingLevel(TUTORIAL_WORLD, tutorialLevel);

    /// The tool-ban levels (zero-based world and level): the play and boost tutorials, where
    /// the player may not draw or erase.
    public static bool IsToolBanLevel(int world, int level)
        => world == TUTORIAL_WORLD - 1 && (level == TUTORIAL_LEVEL_PLAY - 1 || level == TUTORIAL_LEVEL_BOOST - 1);

    public int GetLevelBones(int world, int level)
    {
        if (data == null || world < 0 || world >= data.worlds.Count) return -1;
        var levels = data.worlds[world].levels;
        return level >= 0 && level < levels.Count ? levels[level].bones : -1;
    }

    public int GetWorldBones(int world)
    {
        int sum = 0;
        for (int l = 0; l < LEVELS_PER_WORLD; l++) sum += Math.Max(0, GetLevelBones(world, l));
        return sum;
    }

    /// World 0 is always open; a later world counts as open once its own last level is not locked.
    public bool IsWorldUnlocked(int world)
    {
        if (world == 0) return true;
        return world > 0 && world < WORLD_COUNT && GetLevelBones(world, LEVELS_PER_WORLD - 1) != -1;
    }

    /// True while the first level has never been completed.
    public bool FirstTime() => GetLevelBones(0, 1) == -1;

    /// The best bones of the level being played (-1: not won yet).
    public int CurrentLevelBones() => ownLevel != null ? ownLevel.BestBones() : GetLevelBones(currentWorld, currentLevel);

    /// Records a result for the current level: keeps the best and unlocks the next level. An own
    /// level's result goes to its own record instead.
    public void UpdateLevelData(int bonesAmount)
    {
        if (ownLevel != null)
        {
            if (bonesAmount >= 0 && bonesAmount <= 3) ownLevel.Record?.Invoke(bonesAmount);
            else Log.Warning($"Bones is not valid: {bonesAmount}");
            return;
        }
        if (currentWorld < 0 || currentWorld > WORLD_COUNT - 1) { Log.Warning($"World is not valid: {currentWorld}"); return; }
        if (currentLevel < 0 || currentLevel > LEVELS_PER_WORLD - 1) { Log.Warning($"Level is not valid: {currentLevel}"); return; }
        if (bonesAmount < -1 || bonesAmount > 3) { Log.Warning($"Bones is not valid: {bonesAmount}"); return; }
        Progress.RecordResult(currentWorld, currentLevel, bonesAmount, WORLD_COUNT, LEVELS_PER_WORLD);
    }

    // ---- storage ---------------------------------------------------------------------------

    /// The progress record; a fresh one until one is loaded.
    private SaveData Progress => data ??= FreshRecord();

    private static SaveData FreshRecord() => Game.Flow.SaveData.CreateDefault(WORLD_COUNT, LEVELS_PER_WORLD);

    /// Writes the progress record to the store.
    public void SaveData()
    {
        if (data == null) return;
        Store.SetString(SAVE_KEY, data.ToJson());
        Store.Save();
    }

    /// Reads the progress record from the store (a fresh record when there is none), repairing
    /// a damaged one, and applies its audio flags.
    public void LoadData()
    {
        string json = Store.GetString(SAVE_KEY, "");
        string backupKey = $"{SAVE_KEY}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        data = ReadRecord(json, backupKey, out bool unreadable);
        // Text that cannot be read is kept, so that nothing of it is lost with the fresh record.
        if (unreadable) Store.SetString(backupKey, json);
        if (MenuAudioSettings.Instance != null)
        {
            if (data.music) MenuAudioSettings.Instance.UnmuteMusic(); else MenuAudioSettings.Instance.MuteMusic();
            if (data.sfx) MenuAudioSettings.Instance.UnmuteSFX(); else MenuAudioSettings.Instance.MuteSFX();
        }
    }

    /// The record in a stored text: fresh when empty or unreadable, repaired when damaged.
    public static SaveData ReadRecord(string json) => ReadRecord(json, null, out _);

    /// The record in a stored text; `unreadable` when the text is no record at all, which the
    /// warning says is kept under `backupKey`.
    public static SaveData ReadRecord(string json, string backupKey, out bool unreadable)
    {
        unreadable = false;
        if (string.IsNullOrEmpty(json)) return FreshRecord();
        var problems = new List<string>();
        var record = Game.Flow.SaveData.FromJson(json, problems);
        if (record == null)
        {
            unreadable = true;
            string kept = backupKey != null ? $"; the stored text is kept under \"{backupKey}\"" : "";
            Log.Warning($"Stored progress could not be read ({string.Join("; ", problems)}) and a fresh record starts{kept}.");
            return FreshRecord();
        }
        problems.AddRange(record.Repair(WORLD_COUNT, LEVELS_PER_WORLD));
        if (problems.Count > 0) Log.Warning($"Stored progress was repaired: {string.Join("; ", problems)}");
        return record;
    }

    /// Replaces the record with a fresh one, writes it and loads it again.
    public void ClearData()
    {
        data = FreshRecord();
        SaveData();
        LoadData();
    }

    // ---- audio -----------------------------------------------------------------------------

    public void SetMusic(bool active)
    {
        Progress.music = active;
        SaveData();
        if (MenuAudioSettings.Instance == null) return;
        if (active) MenuAudioSettings.Instance.UnmuteMusic(); else MenuAudioSettings.Instance.MuteMusic();
    }

    public void SetSfx(bool active)
    {
        Progress.sfx = active;
        SaveData();
        if (MenuAudioSettings.Instance == null) return;
        if (active) MenuAudioSettings.Instance.UnmuteSFX(); else MenuAudioSettings.Instance.MuteSFX();
    }

    /// Plays the menu music (true) or the level music (false).
    public void MenuMusicEnable(bool enable)
    {
        if (m_musicPlayer == null || m_musicPlaylist == null) return;
        var cue = m_musicPlaylist.GetClip(enable ? 0 : 1);
        if (cue == null) return;
        m_musicPlayer.Play(cue, m_musicPlaylist.m_fadeInTime, m_musicPlaylist.m_fadeOutTime, m_musicPlaylist.m_crossfade, MusicPlayer.PlayBehaviour.ReplacePlaylist);
    }

    public void StopSFX()
    {
        var manager = AudioManager.Instance;
        if (manager == null) return;
        foreach (var s in manager.GetAllAudioSources()) s.Source?.Stop();
    }

    public void StopMusic()
    {
        if (m_musicPlayer != null) m_musicPlayer.StopPlayback(0f);
    }

    public void StopAudio()
    {
        StopSFX();
        StopMusic();
    }

    private void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        if (data == null || !data.music) return;
        MenuMusicEnable(DrawManager.Instance == null);
        var manager = AudioManager.Instance;
        if (manager == null) return;
        foreach (var s in manager.GetAllAudioSources())
        {
            var src = s.Source;
            if (src != null && src.Loop && !src.IsPlaying) src.Play();
        }
    }

    // ---- scenes ----------------------------------------------------------------------------

    public void LoadMainMenu()
    {
        MenuMusicEnable(true);
        LoadSceneAfterTransition(MAIN_MENU_SCENE);
    }

    public void LoadWorldMenu()
    {
        MenuMusicEnable(true);
        LoadSceneAfterTransition(WORLD_MENU_SCENE);
    }

    public void LoadWorld(int world)
    {
        currentWorld = world;
        MenuMusicEnable(true);
        LoadSceneAfterTransition(LEVEL_MENU_SCENE);
    }

    /// The scene name of a level: "L1_01" for world 0, level 0; "L1_10" for level 9.
    public static string LevelSceneName(int world, int level)
        => level + 1 >= 10 ? $"L{world + 1}_{level + 1}" : $"L{world + 1}_0{level + 1}";

    public void LoadLevel(int world, int level)
    {
        if (world > WORLD_COUNT - 1) { LoadSceneAfterTransition(END_GAME_SCENE); return; }
        string name = LevelSceneName(world, level);
        currentWorld = world;
        currentLevel = level;
        ownLevel = null;
        MenuMusicEnable(false);
        LoadSceneAfterTransition(name);
    }

    /// Whether the overlay plays or holds (a scene request is ignored then).
    public bool IsTransitionBusy => m_transitionUI != null && (m_transitionUI.m_playing || m_transitionUI.m_loading);

    /// Loads a scene by name behind a closing transition; ignored while one shows.
    public void LoadSceneAfterTransition(string sceneName)
    {
        if (IsTransitionBusy) return;
        // A missing scene would leave the screen closed for good.
        if (GameLoop.Current != null && GameLoop.Current.Scenes.IndexOf(sceneName) < 0) { Log.Error($"Scene \"{sceneName}\" is not in the build list."); return; }
        StartCoroutine(CloseAndLoad(sceneName));
    }

    private IEnumerator CloseAndLoad(string sceneName)
    {
        SetDisableInputs(false);
        m_transitionUI?.PlayTransition(TransitionUI.TransitionType.TRANSITION_OUT, m_transitionUI.m_outSize);
        while (IsTransitionBusy) yield return null;
        if ((sceneName == WORLD_MENU_SCENE || sceneName == "L1_01") && velomarPlusSystem.Instance != null) velomarPlusSystem.Instance.SetProfileButtonActive(false);
        m_transitionUI?.SetBlackScreen(true);
        // Behind the closed screen the new scene's pictures are painted on the art worker, not
        // in the frame that builds it (painting a level's art takes a second on first use).
        var loop = GameLoop.Current;
        ArtTextures.PaintInBackground = m_transitionUI != null && loop != null && RenderPasses.Of(loop).HasWindow;
        SceneManager.LoadScene(sceneName);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (instance != this) return;
        if (!EventSystemDisabled) { ArtTextures.PaintInBackground = false; return; }
        StartCoroutine(OpenAfterLoad());
    }

    private IEnumerator OpenAfterLoad()
    {
        // The screen stays closed until the scene's pictures are painted (those its objects ask
        // for when they start, a frame after the build, included), so it is never seen without them.
        yield return null;
        for (float waited = 0f; ArtWorker.Pending > 0 && waited < MAX_PAINT_WAIT; waited += Time.UnscaledDeltaTime) yield return null;
        ArtTextures.PaintInBackground = false;
        m_transitionUI?.SetBlackScreen(false);
        m_transitionUI?.PlayTransition(TransitionUI.TransitionType.TRANSITION_IN, m_transitionUI.m_inSize);
        // At least one frame, so the new scene's first frame runs with input off (its camera
        // takes its resting place) even without an overlay.
        do yield return null; while (IsTransitionBusy);
        CheckForceRegistration();
        var cam = CameraManager.Instance;
        if (cam != null && (cam.enableMovementX || cam.enableMovementY)) yield break;   // the camera's pan enables input
        SetDisableInputs(true);
    }

    /// The closing-then-opening sequence the main menu runs on its first frame.
    public void FirstTransition() => StartCoroutine(FirstTransitionSequence());

    private IEnumerator FirstTransitionSequence()
    {
        SetDisableInputs(false);
        m_transitionUI?.SetBlackScreen(true);
        m_transitionUI?.PlayTransition(TransitionUI.TransitionType.TRANSITION_OUT, m_transitionUI.m_outSize);
        while (IsTransitionBusy) yield return null;
        m_transitionUI?.SetBlackScreen(false);
        m_transitionUI?.PlayTransition(TransitionUI.TransitionType.TRANSITION_IN, m_transitionUI.m_inSize);
        while (IsTransitionBusy) yield return null;
        SetDisableInputs(true);
    }

    // ---- service layer gates ---------------------------------------------------------------

    /// Offers the feedback popup after the gate levels, each gate once ever.
    public bool CheckFeedback()
    {
        if (currentLevel == FEEDBACK_GATES[0] && Store.GetInt(KEY_ASKED_FIRST_FEEDBACK, 0) == 0)
        {
            if (velomarPlusSystem.Instance != null) velomarPlusSystem.Instance.ShowFeedbackGQIfNotSent();
            Store.SetInt(KEY_ASKED_FIRST_FEEDBACK, 1);
            Store.Save();
            return true;
        }
        if (currentLevel == FEEDBACK_GATES[1] && Store.GetInt(KEY_ASKED_LAST_FEEDBACK, 0) == 0)
        {
            if (velomarPlusSystem.Instance != null) velomarPlusSystem.Instance.ShowFeedbackGQIfNotSent();
            Store.SetInt(KEY_ASKED_LAST_FEEDBACK, 1);
            Store.Save();
            return true;
        }
        return false;
    }

    /// Forces the sign-up gate from the registration level on, for a player not signed in.
    public bool CheckForceRegistration()
    {
        if (currentLevel < forcedRegistrationLevelIndex) return false;
        var services = velomarPlusSystem.Instance;
        if (services == null || services.isSignedIn()) return false;
        services.ForceRegistration();
        return true;
    }

    /// The main menu's sign-out: stops the audio, signs out and returns to the first scene.
    public void SignOutQV()
    {
        StopAudio();
        var services = velomarPlusSystem.Instance;
        if (services != null)
        {
            services.SignOut(false, true, "user deleted");
            services.LogoutMaster();
        }
        SceneManager.LoadScene(0);
    }
}
