// Sign: first cut of a tutorial sign, shown and hidden by activating its object; its animations
// land with the level elements' own issue.
using Engine;

namespace Game.Gameplay;

public class Sign : Behaviour
{
    public bool m_startInactive;
    public bool m_active;
    /// The player has done what the sign asks.
    public bool m_completed;
    public bool m_initialized;

    protected override void Awake()
    {
        if (m_initialized) return;
        m_initialized = true;
        Appear();
        if (m_startInactive) Disappear();
    }

    public void Appear()
    {
        if (m_active) return;
        m_active = true;
        SceneObject.SetActive(true);
    }

    public void Disappear()
    {
        if (!m_active) return;
        m_active = false;
        SceneObject.SetActive(false);
    }
}
