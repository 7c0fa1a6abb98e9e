// Sign: a tutorial sign that appears (in-animation, then idle loop) and disappears (out
// animation, or simply hidden). `m_completed` marks that the player did what it asks.
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Game.Gameplay;

/// <summary>
/// Appear and Disappear switch the sign between two states held in m_active, and a call that asks
/// for the present state does nothing. Awake finds the renderer and skeleton on the object or below
/// it, shows the sign, and hides it again if it is to start inactive.
/// </summary>
public class Sign : Behaviour
{
    public string m_animIn = "";
    public string m_animIdle = "";
    public string m_animOut = "";
    public bool m_startInactive;

    public Renderer m_meshRenderer;
    public SkeletonAnimation m_skeletonAnimation;
    public bool m_active;
    public bool m_completed;
    public bool m_initialized;

    protected override void Awake()
    {
        if (m_initialized) return;
        m_initialized = true;
        m_meshRenderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        m_skeletonAnimation = GetComponent<SkeletonAnimation>() ?? GetComponentInChildren<SkeletonAnimation>(true);
        // Must come before Disappear, which returns early while m_active is still false.
        Appear();
        if (m_startInactive)
        {
            Disappear();
            // Disappear has just enabled the renderer for the out animation; this keeps that
            // animation from being seen at the start.
            if (m_meshRenderer != null) m_meshRenderer.Enabled = false;
        }
    }

    public void Appear()
    {
        if (m_active) return;
        m_active = true;
        SceneObject.SetActive(true);
        ElementAnimation.Clear(m_skeletonAnimation);
        if (m_meshRenderer != null) m_meshRenderer.Enabled = true;
        if (string.IsNullOrEmpty(m_animIn)) ElementAnimation.Set(m_skeletonAnimation, m_animIdle, true);
        else
        {
            ElementAnimation.Set(m_skeletonAnimation, m_animIn, false);
            ElementAnimation.Queue(m_skeletonAnimation, m_animIdle, true);
        }
    }

    public void Disappear()
    {
        if (!m_active) return;
        m_active = false;
        if (m_meshRenderer != null) m_meshRenderer.Enabled = true;
        // Without an out animation the whole object is deactivated, which is why Appear
        // reactivates it first; with one, it stays active so the animation can play.
        if (string.IsNullOrEmpty(m_animOut)) SceneObject.SetActive(false);
        else
        {
            ElementAnimation.Clear(m_skeletonAnimation);
            ElementAnimation.Set(m_skeletonAnimation, m_animOut, false);
        }
    }
}
