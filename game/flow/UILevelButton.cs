// UILevelButton: a level of the level selection menu: its number, its best bones, or a lock.
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

/// <summary>
/// Shows one level's state and starts that level when clicked. Setup takes the indexes, asks the
/// game manager for the stored bones, and derives from that one number the lock, the tint, the bone
/// images and what LoadLevel will do.
/// </summary>
public class UILevelButton : Behaviour
{
    public static readonly Color LOCKED_COLOR = new(0.65f, 0.65f, 0.65f, 1f);

    public Button button;
    public Text levelText;
    public SceneObject unlockedObj, lockedObj;
    public Image bone1Img, bone2Img, bone3Img;
    public Sprite boneOnSpr, boneOffSpr;
    public ISound m_openLevelButton, m_lockedLevelButton;
    public int world, level;
    public bool locked;

    public void Setup(int world, int level)
    {
        this.world = world;
        this.level = level;
        var gm = GameManager.Instance;
        // A negative count means locked, so without a game manager the level shows as locked.
        int bones = gm != null ? gm.GetLevelBones(world, level) : -1;
        locked = bones < 0;
        // Indexes count from 0 and the label from 1: world 0, level 4 reads "1-5".
        if (levelText != null) levelText.text = $"{world + 1}-{level + 1}";
        unlockedObj?.SetActive(!locked);
        lockedObj?.SetActive(locked);
        if (button != null)
        {
            if ((button.TargetGraphic ?? button.GetComponent<Graphic>()) is Graphic g) g.color = locked ? LOCKED_COLOR : Color.White;
            // Removing first keeps a single listener if Setup runs again.
            button.OnClick.RemoveListener(LoadLevel);
            button.OnClick.AddListener(LoadLevel);
        }
        SetBones(bones);
    }

    /// Lights the first `amount` bones; values outside -1..3 change nothing.
    public void SetBones(int amount)
    {
        // The locked value -1 passes and darkens all three, as 0 does; 2 lights indexes 0 and 1.
        if (amount < -1 || amount > 3) return;
        var images = new[] { bone1Img, bone2Img, bone3Img };
        for (int i = 0; i < 3; i++)
            if (images[i] != null) images[i].sprite = i < amount ? boneOnSpr : boneOffSpr;
    }

    public void LoadLevel()
    {
        if (locked) { GameSounds.Play(m_lockedLevelButton, Transform.Position); return; }
        GameSounds.Play(m_openLevelButton, Transform.Position);
        GameManager.Instance?.LoadLevel(world, level);
    }
}
