// Butterflies: scenery that flies off, bobbing, once the ball comes near, and returns to its
// start on edit or retry.
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Flow;

namespace Game.Gameplay;

/// <summary>
/// Waits until the ball's planar distance drops below m_distanceToTrigger, then flies on each frame
/// without looking at the ball again. Update keeps the straight flight path in m_realPosition and
/// writes the Transform as that path plus a sine offset, so the bobbing never builds up in the
/// path. Start takes the ball from DrawManager, records the start position and hooks Restart to the
/// HUD's edit and retry buttons; OnDestroy unhooks it.
/// </summary>
public class Butterflies : Behaviour
{
    public bool m_goToRight = true;
    public float m_minVerticalSpeed = 1f;
    public float m_maxVerticalSpeed = 1.25f;
    public float m_minHorizontalSpeed = 1.5f;
    public float m_maxHorizontalSpeed = 2.5f;
    public float m_moveRangeMultiplier = 0.35f;
    public float m_moveSpeedMultiplier = 5f;
    public string m_defaultAnim = "";
    public string m_triggerAnim = "";
    public float m_distanceToTrigger = 2.5f;

    public Transform m_ball;
    public SkeletonAnimation m_skeleton;
    public bool m_triggered;
    public float m_verticalSpeed;
    public float m_horizontalSpeed;
    public Vector3 m_startPosition;
    public Vector3 m_realPosition;

    private static readonly Random Rng = new();
    private UIManager _hud;

    protected override void Start()
    {
        var b = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
        m_ball = b != null ? b.Transform : null;
        m_skeleton = GetComponent<SkeletonAnimation>() ?? GetComponentInChildren<SkeletonAnimation>(true);
        m_startPosition = Transform.Position;
        m_realPosition = m_startPosition;
        DrawSpeeds();
        if (!m_goToRight)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
        _hud = UIManager.Instance;
        if (_hud != null) { _hud.EditButtonClicked += Restart; _hud.RetryButtonClicked += Restart; }
    }

    protected override void OnDestroy()
    {
        // Uses the HUD reference kept from Start, so the handlers come off the same object they
        // were added to even if UIManager.Instance has changed since.
        if (_hud is not null) { _hud.EditButtonClicked -= Restart; _hud.RetryButtonClicked -= Restart; }
    }

    /// <summary>
    /// Each speed is drawn evenly between its minimum and maximum. With the default ranges a draw
    /// of 0.5 gives 1.125 vertically and 2 horizontally.
    /// </summary>
    private void DrawSpeeds()
    {
        m_verticalSpeed = m_minVerticalSpeed + (float)Rng.NextDouble() * (m_maxVerticalSpeed - m_minVerticalSpeed);
        m_horizontalSpeed = m_minHorizontalSpeed + (float)Rng.NextDouble() * (m_maxHorizontalSpeed - m_minHorizontalSpeed);
    }

    protected override void Update()
    {
        if (!m_triggered)
        {
            if (m_ball != null && LevelMath.PlanarDistance(m_ball.Position, Transform.Position) < m_distanceToTrigger)
            {
                ElementAnimation.Set(m_skeleton, m_triggerAnim, true);
                m_triggered = true;
            }
            // The triggering frame also ends here, so the flight itself begins on the next frame.
            return;
        }
        float dt = Time.DeltaTime;
        m_realPosition += new Vector3((m_goToRight ? 1f : -1f) * m_horizontalSpeed * dt, m_verticalSpeed * dt, 0);
        Transform.Position = m_realPosition + new Vector3(0, MathF.Sin(Time.TimeSinceStart * m_moveSpeedMultiplier) * m_moveRangeMultiplier, 0);
    }

    /// Back to the start, waiting for the ball again.
    public void Restart()
    {
        m_triggered = false;
        Transform.Position = m_startPosition;
        // The path must go back along with the Transform, or the next trigger would jump to where
        // the last flight ended.
        m_realPosition = m_startPosition;
        DrawSpeeds();
        ElementAnimation.Set(m_skeleton, m_defaultAnim, true);
    }
}
