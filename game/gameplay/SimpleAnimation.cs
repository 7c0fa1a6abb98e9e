// SimpleAnimation: moves, turns or scales its object by a sine, cosine or linear function of
// time on the chosen axes, after a start delay.
using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Gameplay;

/// <summary>
/// Start runs Init, which waits out the delay on the chosen clock, records the start pose and sets
/// m_initialized; until then Update leaves the object alone. After that, each frame writes start
/// pose plus offset, computed afresh from the clock, so errors don't add up but other changes to
/// the animated property are overwritten.
/// </summary>
public class SimpleAnimation : Behaviour
{
    public enum AnimationType { Position = 0, Rotation = 1, Scale = 2, None = 3 }
    public enum ModMode { Sin = 0, Cos = 1, Linear = 2 }
    public enum TimeMode { Scaled = 0, Unescaled = 1 }

    public AnimationType m_animationType = AnimationType.None;
    public ModMode m_modMode;
    public TimeMode m_timeMode;
    public float m_startDelay;
    public bool m_axisX;
    public bool m_axisY;
    public bool m_axisZ;
    /// <summary>
    /// With the defaults, a sine swings 0.2 either side of the start about every 1.8 seconds (2π /
    /// 3.5), while Linear moves 0.7 a second (3.5 * 0.2).
    /// </summary>
    public float m_moveRangeMultiplier = 0.2f;
    public float m_moveSpeedMultiplier = 3.5f;

    public Vector3 m_startPosition;
    public Vector3 m_startRotation;
    public Vector3 m_startScale;
    public bool m_initialized;

    protected override void Start() => StartCoroutine(Init());

    private IEnumerator Init()
    {
        if (m_timeMode == TimeMode.Unescaled) yield return new WaitForSecondsRealtime(m_startDelay);
        else yield return new WaitForSeconds(m_startDelay);
        // Position and rotation are taken in world space but scale in local space, matching what
        // Update writes.
        m_startPosition = Transform.Position;
        var e = Transform.EulerAngles;
        m_startRotation = new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
        m_startScale = Transform.LocalScale;
        m_initialized = true;
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so negatives get a full turn added: -90 becomes
    /// 270, and 450 becomes 90.
    /// </summary>
    private static float Wrap(float degrees) { degrees %= 360f; return degrees < 0 ? degrees + 360f : degrees; }

    private float Value(float t) => m_modMode switch
    {
        ModMode.Sin => MathF.Sin(t * m_moveSpeedMultiplier),
        ModMode.Cos => MathF.Cos(t * m_moveSpeedMultiplier),
        _ => t * m_moveSpeedMultiplier,
    };

    protected override void Update()
    {
        if (!m_initialized || m_animationType == AnimationType.None) return;
        float t = m_timeMode == TimeMode.Unescaled ? Time.RealtimeSinceStartup : Time.TimeSinceStart;
        float v = Value(t);
        // An axis not chosen gets offset 0 and so is held at its start value.
        var value = new Vector3(m_axisX ? v : 0, m_axisY ? v : 0, m_axisZ ? v : 0) * m_moveRangeMultiplier;
        switch (m_animationType)
        {
            case AnimationType.Position: Transform.Position = m_startPosition + value; break;
            case AnimationType.Rotation: Transform.EulerAngles = m_startRotation + value; break;
            case AnimationType.Scale: Transform.LocalScale = m_startScale + value; break;
        }
    }
}
