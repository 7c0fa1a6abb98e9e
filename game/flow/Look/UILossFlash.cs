// UILossFlash: a short red flash over the level when the ball is lost, fading out in real time.
using Engine;
using Engine.UI;
using Game.Art;
using Game.Gameplay;

namespace Game.Flow;

/// <summary>
/// Runs a countdown that BallLostBurst.Played refills and Update drains in unscaled time, with the
/// flash's alpha following what is left. The event is subscribed only while enabled, and a loss
/// during a flash restarts the fade instead of adding to it.
/// </summary>
public class UILossFlash : Behaviour
{
    public const float DURATION = 0.45f;
    public const float PEAK_ALPHA = 0.32f;

    public Image flash;
    private float m_left;

    protected override void OnEnable() => BallLostBurst.Played += OnLost;
    protected override void OnDisable() => BallLostBurst.Played -= OnLost;

    private void OnLost(System.Numerics.Vector3 _) { m_left = DURATION; if (flash != null) flash.SceneObject.SetActive(true); }

    public bool IsFlashing => m_left > 0f;

    protected override void Update()
    {
        if (flash == null) return;
        if (m_left <= 0f) { if (flash.SceneObject.ActiveSelf) flash.SceneObject.SetActive(false); return; }
        m_left -= Time.UnscaledDeltaTime;
        // With 0.225 s left, alpha is 0.32 * 0.5 = 0.16.
        flash.color = Palette.Danger.WithAlpha(PEAK_ALPHA * Math.Clamp(m_left / DURATION, 0f, 1f));
    }
}
