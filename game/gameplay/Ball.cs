// Ball: first cut, with the release and freeze that the drawing manager calls; rolling, surface
// probing, tap kicks, sounds and the arrival effect land with the ball's own issue.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay;

public class Ball : Behaviour
{
    public CircleCollider2D tapTrigger;
    public PhysicsMaterial2D m_ropeMaterial, m_floorMaterial;
    public SceneObject glowBall;
    public ParticleSystem smokeBall;

    public Rigidbody2D m_ballRB;
    public CircleCollider2D m_ballCol;
    public bool m_awake;
    public bool m_tapReady = true;
    public float m_impulseTimer;
    public Vector3 m_initPos;
    public bool m_rolling, m_rollingSound, m_isOverRope, m_isOverFloor;

    public Rigidbody2D GetRB() => m_ballRB;

    protected override void Awake()
    {
        m_ballRB = GetComponent<Rigidbody2D>();
        m_ballCol = GetComponent<CircleCollider2D>();
        // A change of body type wakes the body: make it kinematic first, then let it sleep.
        if (m_ballRB != null) { m_ballRB.BodyType = RigidbodyType2D.Kinematic; m_ballRB.Sleep(); }
        if (m_ballCol != null) m_ballCol.Enabled = false;
        m_initPos = Transform.Position;
        if (glowBall != null) glowBall.SetActive(true);
        SetTapRadius(0.5f);
    }

    protected override void OnEnable() { if (smokeBall != null) smokeBall.Stop(); }

    /// Releases the ball (level start).
    public void WakeUp()
    {
        if (m_awake) return;
        m_awake = true;
        if (m_ballRB != null) { m_ballRB.BodyType = RigidbodyType2D.Dynamic; m_ballRB.WakeUp(); }
        if (m_ballCol != null) m_ballCol.Enabled = true;
        if (glowBall != null) glowBall.SetActive(false);
        if (smokeBall != null) smokeBall.Play();
        SetTapRadius(2f);
    }

    /// Freezes the ball back at its start (edit mode).
    public void ResetValues()
    {
        m_awake = false;
        if (m_ballRB != null)
        {
            m_ballRB.Velocity = Vector2.Zero;
            m_ballRB.AngularVelocity = 0f;
            m_ballRB.BodyType = RigidbodyType2D.Kinematic;
            m_ballRB.Sleep();
        }
        if (m_ballCol != null) m_ballCol.Enabled = false;
        m_tapReady = true;
        m_impulseTimer = 0f;
        Transform.Position = m_initPos;
        m_rolling = false; m_rollingSound = false;
        if (glowBall != null) glowBall.SetActive(true);
        if (smokeBall != null) smokeBall.Stop();
        SetTapRadius(0.5f);
        m_isOverRope = m_isOverFloor = false;
        if (m_ballCol != null) m_ballCol.SharedMaterial = m_floorMaterial;
        if (m_ballRB != null) m_ballRB.SharedMaterial = m_floorMaterial;
    }

    private void SetTapRadius(float factor)
    {
        if (tapTrigger != null) tapTrigger.Radius = factor * Transform.LocalScale.X;
    }
}
