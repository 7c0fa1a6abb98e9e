// GameManager: the long-lived game controller. This cut holds what level scenes need: the
// current world and level, input gating, tool-ban and level checks, and recording a level
// result into the progress record stored under "SaveData".
using Engine;
using Engine.Storage;

namespace Game.Flow;

public class GameManager : Behaviour
{
    public const int WORLD_COUNT = 1;
    public const int LEVELS_PER_WORLD = 20;
    public const string SAVE_KEY = "SaveData";

    public static GameManager instance;
    public static GameManager Instance => instance;
    public static bool IsInstancied() => instance != null;

    public TransitionUI m_transitionUI;
    public int currentWorld;
    public int currentLevel;
    public Game.Flow.SaveData data;
    public bool isInputEnable = true;

    public int CurrentWorld => currentWorld;
    public int CurrentLevel => currentLevel;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        DontDestroyOnLoad(SceneObject);
        isInputEnable = true;
        LoadData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// Despite its name, true enables input.
    public void SetDisableInputs(bool enable) => isInputEnable = enable;

    /// One-based comparison with the current world and level.
    public bool PlayingLevel(int world, int level) => world == currentWorld + 1 && level == currentLevel + 1;

    public bool PlayingFirstLevel() => currentWorld == 0 && currentLevel == 0;

    public bool PlayingToolBanLevel() => currentWorld == 0 && (currentLevel == 0 || currentLevel == 4);

    public int GetLevelBones(int world, int level)
    {
        if (data == null || world < 0 || world >= data.worlds.Count) return -1;
        var levels = data.worlds[world].levels;
        return level >= 0 && level < levels.Count ? levels[level].bones : -1;
    }

    /// Records a result for the current level: keeps the best and unlocks the next level.
    public void UpdateLevelData(int bonesAmount)
    {
        if (currentWorld < 0 || currentWorld > WORLD_COUNT - 1) { Log.Warning($"World is not valid: {currentWorld}"); return; }
        if (currentLevel < 0 || currentLevel > LEVELS_PER_WORLD - 1) { Log.Warning($"Level is not valid: {currentLevel}"); return; }
        if (bonesAmount < -1 || bonesAmount > 3) { Log.Warning($"Bones is not valid: {bonesAmount}"); return; }
        data ??= Game.Flow.SaveData.CreateDefault(WORLD_COUNT, LEVELS_PER_WORLD);
        bool wasEmpty = data.worlds.Count == 0;
        while (data.worlds.Count < WORLD_COUNT)
        {
            var w = new WorldData();
            for (int l = 0; l < LEVELS_PER_WORLD; l++) w.levels.Add(new LevelData { bones = -1 });
            if (wasEmpty && data.worlds.Count == 0) w.levels[0].bones = 0;
            data.worlds.Add(w);
        }
        var levels = data.worlds[currentWorld].levels;
        if (currentLevel >= levels.Count) { Log.Warning($"Level is not valid: {currentLevel}"); return; }
        if (levels[currentLevel].bones < bonesAmount) levels[currentLevel].bones = bonesAmount;
        if (bonesAmount < 0) return;
        if (currentLevel + 1 < LEVELS_PER_WORLD && currentLevel + 1 < levels.Count && levels[currentLevel + 1].bones == -1)
            levels[currentLevel + 1].bones = 0;
    }

    /// Writes the progress record to the store.
    public void SaveData()
    {
        if (data == null) return;
        Store.SetString(SAVE_KEY, data.ToJson());
        Store.Save();
    }

    /// Reads the progress record from the store (a fresh record when there is none).
    public void LoadData()
    {
        string json = Store.GetString(SAVE_KEY, "");
        data = string.IsNullOrEmpty(json) ? null : Game.Flow.SaveData.FromJson(json);
        data ??= Game.Flow.SaveData.CreateDefault(WORLD_COUNT, LEVELS_PER_WORLD);
    }

    /// Stops every pooled sound effect; nothing until the audio manager is part of the game.
    public void StopSFX() { }
}
