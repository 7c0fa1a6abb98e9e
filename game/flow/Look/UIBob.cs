// UIBob: a gentle up-and-down float of a logo or a title, in real time.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UIBob : Behaviour
{
    public float amplitude = 10f;
    public float period = 2.6f;

    private Vector2 m_rest;
    private float m_time;
    private UIRect m_rect;

    protected override void Start() { m_rect = GetComponent<UIRect>(); m_rest = m_rect.AnchoredPosition; }

    protected override void Update()
    {
        if (m_rect == null) return;
        m_time += Time.UnscaledDeltaTime;
        m_rect.AnchoredPosition = m_rest + new Vector2(0, amplitude * MathF.Sin(m_time * 2f * MathF.PI / period));
    }
}
