// UILevelSelectionMenu: one button per level of the current world, made from a template (the
// container's layout places them); the back key (once per scene, while no transition shows) and the back
// button return to the world selection menu.
using Engine;
using Engine.UI;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

public class UILevelSelectionMenu : Behaviour
{
    public SceneObject levelButtonTemplate;
    public Transform levelContainer;
    public Text worldText;
    public ISound m_backButton;
    public bool m_levelMenuTriggered;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        int world = gm != null ? gm.currentWorld : 0;
        if (worldText != null) worldText.text = $"WORLD {world + 1}";
        if (levelButtonTemplate == null) return;
        for (int l = 0; l < GameManager.LEVELS_PER_WORLD; l++)
        {
            var copy = Instantiate(levelButtonTemplate, levelContainer ?? Transform);
            copy.Name = "Level" + (l + 1);
            copy.SetActive(true);
            copy.GetComponent<UILevelButton>()?.Setup(world, l);
        }
    }

    protected override void Update()
    {
        if (m_levelMenuTriggered || !Input.BackKeyDown || UIWorldSelectionMenu.TransitionShowing()) return;
        m_levelMenuTriggered = true;
        LoadWorldMenu();
    }

    public void LoadWorldMenu()
    {
        GameSounds.Play(m_backButton, Transform.Position);
        GameManager.Instance?.LoadWorldMenu();
    }
}
