// UIGlow: a glow image that sits on a target and shows exactly while the target is active.
using Engine;
using Engine.Rendering;

namespace Game.Gameplay;

public class UIGlow : Behaviour
{
    public SceneObject m_target;
    public Transform m_rectTransform;
    public Renderer m_image;

    protected override void Start()
    {
        m_rectTransform = Transform;
        m_image ??= GetComponent<Renderer>();
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (m_target == null) { if (m_image != null) m_image.Enabled = false; return; }
        m_rectTransform.Position = m_target.Transform.Position;
        if (m_image != null) m_image.Enabled = m_target.ActiveInHierarchy;
    }
}
