// UIWorldButton: a world of the world selection menu with its bones out of 60 and its lock.
using Engine;
using Engine.UI;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

/// <summary>
/// Setup does the preparation: it stores the world index, fills both texts and the lock from
/// GameManager and binds the click. LoadWorld then goes by the lock state stored at that moment, so
/// a world unlocked later opens only after another Setup.
/// </summary>
public class UIWorldButton : Behaviour
{
    public const int MAX_WORLD_BONES = 60;

    public Text worldText;
    public Text bonesText;
    public Button button;
    public SceneObject lockImg;
    public ISound m_openWorldButton, m_lockedWorldButton;
    public int world;
    public bool locked;

    public void Setup(int world)
    {
        this.world = world;
        var gm = GameManager.Instance;
        if (worldText != null) worldText.text = $"WORLD - {world + 1}";
        if (bonesText != null) bonesText.text = $"{(gm != null ? gm.GetWorldBones(world) : 0)}/{MAX_WORLD_BONES}";
        // Without a GameManager the world counts as locked.
        locked = gm == null || !gm.IsWorldUnlocked(world);
        lockImg?.SetActive(locked);
        // Removing first keeps one subscription when Setup runs again.
        if (button != null) { button.OnClick.RemoveListener(LoadWorld); button.OnClick.AddListener(LoadWorld); }
    }

    public void LoadWorld()
    {
        if (locked) { GameSounds.Play(m_lockedWorldButton, Transform.Position); return; }
        GameSounds.Play(m_openWorldButton, Transform.Position);
        GameManager.Instance?.LoadWorld(world);
    }
}
