// ResetAnimOnEditOrRetry: loops again, on edit or retry, the animation that played when the
// level began.
using Engine;
using Engine.Animation;
using Game.Flow;

namespace Game.Gameplay;

/// <summary>
/// Start stores the name of the animation then current and hooks one handler to the HUD's edit and
/// retry events; either event sets that animation looping again, until OnDestroy unhooks the
/// handler.
/// </summary>
public class ResetAnimOnEditOrRetry : Behaviour
{
    public string m_defaultAnim = "";
    public SkeletonAnimation m_skeletonAnimation;
    private UIManager _hud;

    protected override void Start()
    {
        m_skeletonAnimation = GetComponent<SkeletonAnimation>();
        m_defaultAnim = ElementAnimation.Current(m_skeletonAnimation);
        // Kept in a field so that OnDestroy unsubscribes from the same manager, whatever
        // UIManager.Instance returns by then.
        _hud = UIManager.Instance;
        if (_hud != null) { _hud.EditButtonClicked += ResetAnimation; _hud.RetryButtonClicked += ResetAnimation; }
    }

    protected override void OnDestroy()
    {
        if (_hud is not null) { _hud.EditButtonClicked -= ResetAnimation; _hud.RetryButtonClicked -= ResetAnimation; }
    }

    private void ResetAnimation() => ElementAnimation.Set(m_skeletonAnimation, m_defaultAnim, true);
}
