// UIWorldSelectionMenu: one button per world made from a template; the back key (once per
// scene, while no transition shows) and the back button return to the main menu.
using Engine;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

public class UIWorldSelectionMenu : Behaviour
{
    public SceneObject worldButtonTemplate;
    public Transform worldContainer;
    public ISound m_backButton;
    public bool m_menuTriggered;

    protected override void Start()
    {
        if (worldButtonTemplate == null) return;
        for (int w = 0; w < GameManager.WORLD_COUNT; w++)
        {
            var copy = Instantiate(worldButtonTemplate, worldContainer ?? Transform);
            copy.Name = "World" + (w + 1);
            copy.SetActive(true);
            copy.GetComponent<UIWorldButton>()?.Setup(w);
        }
    }

    protected override void Update()
    {
        if (m_menuTriggered || !Input.BackKeyDown || TransitionShowing()) return;
        m_menuTriggered = true;
        LoadMainMenu();
    }

    internal static bool TransitionShowing()
    {
        var gm = GameManager.Instance;
        return gm != null && gm.m_transitionUI != null && gm.m_transitionUI.IsImageShowing;
    }

    public void LoadMainMenu()
    {
        GameSounds.Play(m_backButton, Transform.Position);
        GameManager.Instance?.LoadMainMenu();
    }
}
