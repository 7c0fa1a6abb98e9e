// TriggerSign: shows or hides a tutorial sign when the ball passes through its trigger.
using Engine;
using Engine.Physics;

namespace Game.Gameplay;

public class TriggerSign : Behaviour
{
    public Sign m_sign;
    public bool m_enable;
    public bool m_checkCompletedWhenEnabled;
    public bool m_markCompletedWhenDisabled;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_sign == null || other == null || other.GetComponent<Ball>() == null) return;
        if (m_enable)
        {
            if (!(m_checkCompletedWhenEnabled && m_sign.m_completed)) m_sign.Appear();
        }
        else
        {
            if (m_markCompletedWhenDisabled) m_sign.m_completed = true;
            m_sign.Disappear();
        }
    }
}
