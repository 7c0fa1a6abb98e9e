// UILevelSelectionMenu: one button per level of the current world, made from a template and
// laid out in rows; the back key (once per scene, while no transition shows) and the back
// button return to the world selection menu.
using System.Numerics;
using Engine;
using Engine.UI;
using Velomar.Audio;

namespace Game.Flow;

public class UILevelSelectionMenu : Behaviour
{
    public SceneObject levelButtonTemplate;
    public Transform levelContainer;
    public Text worldText;
    public ISound m_backButton;
    public bool m_levelMenuTriggered;
    // Layout of the buttons in the container (designer values).
    public int columns = 5;
    public Vector2 cellSize = new(260f, 230f);

    protected override void Start()
    {
        var gm = GameManager.Instance;
        int world = gm != null ? gm.currentWorld : 0;
        if (worldText != null) worldText.text = $"WORLD {world + 1}";
        if (levelButtonTemplate == null) return;
        int rows = (GameManager.LEVELS_PER_WORLD + columns - 1) / Math.Max(1, columns);
        for (int l = 0; l < GameManager.LEVELS_PER_WORLD; l++)
        {
            var copy = Instantiate(levelButtonTemplate, levelContainer ?? Transform);
            copy.Name = "Level" + (l + 1);
            var rect = copy.GetComponent<UIRect>();
            if (rect != null)
            {
                int col = l % columns, row = l / columns;
                rect.AnchoredPosition = new Vector2((col - (columns - 1) / 2f) * cellSize.X, ((rows - 1) / 2f - row) * cellSize.Y);
            }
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
        MenuSound.Play(m_backButton, Transform.Position);
        GameManager.Instance?.LoadWorldMenu();
    }
}
