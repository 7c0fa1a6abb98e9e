// GameManager: first cut of the game controller with the level identity and input switch that the
// gameplay asks about; progress, scene changes and music land with the game flow's own issue.
using Engine;

namespace Game.Flow;

public class GameManager : Behaviour
{
    public static GameManager instance;
    public static GameManager Instance => instance;
    public static bool IsInstancied() => instance != null;

    public const int WORLD_COUNT = 1;
    public const int LEVELS_PER_WORLD = 20;

    /// Zero-based world and level of the last level chosen.
    public int currentWorld;
    public int currentLevel;
    /// Whether UI and gameplay input are on.
    public bool isInputEnable = true;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        DontDestroyOnLoad(SceneObject);
        isInputEnable = true;
    }

    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    /// One-based comparison with the current world and level.
    public bool PlayingLevel(int world, int level) => world == currentWorld + 1 && level == currentLevel + 1;

    /// World 1 levels 1 and 5, where the player may not draw.
    public bool PlayingToolBanLevel() => currentWorld == 0 && (currentLevel == 0 || currentLevel == 4);

    /// Despite its name, true enables input.
    public void SetDisableInputs(bool enable) => isInputEnable = enable;

    /// Stops every pooled sound effect; nothing until the audio manager exists.
    public void StopSFX() { }
}
