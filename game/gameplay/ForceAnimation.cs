// ForceAnimation: plays a named animator state when the level begins.
using Engine;
using Engine.Animation;

namespace Game.Gameplay;

public class ForceAnimation : Behaviour
{
    public string m_animationName = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(m_animationName)) return;
        var animator = GetComponent<Animator>();
        animator?.Play(m_animationName);
    }
}
