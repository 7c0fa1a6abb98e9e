// Ball: the physics ball the player guides to the goal. Frozen at its start in edit mode (a tap
// on it starts the level); a dynamic body in play mode that switches between the stroke and
// floor materials, is capped in horizontal speed, frees itself when wedged, and can be kicked
// by a tap once per cooldown. Cannons launch it; the goal plays its arrival effect.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Game.Flow;
using Velomar.Audio;

namespace Game.Gameplay;

/// <summary>
/// Awake caches the body, collider, start position and scales; WakeUp and ResetValues then switch
/// the ball between its frozen and its dynamic state. Two separate flags gate the work:
/// LevelStarted opens the play branches of Update and FixedUpdate, while m_awake, set by WakeUp,
/// opens the collision callbacks. Update reads taps and runs the rolling sound from m_rolling,
/// which the callbacks maintain. FixedUpdate finds the surface and sets m_isOverRope and
/// m_isOverFloor, which choose the bounce sound in OnCollisionEnter2D.
/// </summary>
public class Ball : Behaviour
{
    /// <summary>
    /// Physics steps skipped between two surface checks, so 2 means a check on every third step.
    /// </summary>
    public const int COLLISION_PHYSICS_FRAME_STEP = 2;
    private const int MAX_CONTACTS = 15;
    /// <summary>
    /// Must stay at or below MAX_CONTACTS, the size of the buffer the contacts are read into, or
    /// the wedge escape could not trigger.
    /// </summary>
    private const int WEDGED_CONTACTS = 8;

    // ---- designer values -------------------------------------------------------------------
    public float impulseCD = 1f;
    /// <summary>
    /// Force per unit of mass, since AddImpulseBall multiplies it by the body's mass.
    /// </summary>
    public Vector2 impulseForce = new(200f, 200f);
    public float groundVelocityMultiplier = 1f;
    /// <summary>
    /// Applied at each surface check on a rope, not once per contact, so the gain compounds until
    /// maxVelocity stops it.
    /// </summary>
    public float ropeVelocityMultiplier = 1.015f;
    public float maxVelocity = 10f;
    public CircleCollider2D tapTrigger;
    public PhysicsMaterial2D m_ropeMaterial;
    public PhysicsMaterial2D m_floorMaterial;
    public SceneObject glowBall;
    public ParticleSystem smokeBall;
    public ISound m_ballBounceFloor;
    public ISound m_ballBounceRope;
    /// <summary>
    /// Least vertical speed, up or down, at which a collision plays a bounce sound.
    /// </summary>
    public float m_minThreshold;
    public ISound m_ballImpulse;
    public SoundTrigger m_ballRollingLoop;
    public DesignerEvent m_ballTapStartLevel = new();

    // ---- run-time state --------------------------------------------------------------------
    public Rigidbody2D m_ballRB;
    public CircleCollider2D m_ballCol;
    public bool m_awake;
    public float m_impulseTimer;
    public bool m_tapReady = true;
    public Vector3 m_initPos;
    /// <summary>
    /// True while the ball touches something; it says nothing about spin.
    /// </summary>
    public bool m_rolling;
    public bool m_rollingSound;
    public bool m_isOverRope;
    public bool m_isOverFloor;
    public int m_currentCollisionPhysicsFrame;
    public ContactPoint2D[] m_currentContacts = new ContactPoint2D[MAX_CONTACTS];
    public List<Transform> m_sprites = new();
    public Vector3 m_initialSpriteScale = Vector3.One;
    public Vector3 m_initialGlowScale = Vector3.One;
    public Sequence m_fxSequence;

    public Rigidbody2D GetRB() => m_ballRB;

    protected override void Awake()
    {
        m_ballRB = GetComponent<Rigidbody2D>();
        m_ballCol = GetComponent<CircleCollider2D>();
        if (m_ballRB != null)
        {
            m_ballRB.BodyType = RigidbodyType2D.Kinematic;
            m_ballRB.Sleep();
        }
        // With the collider off and the body kinematic, nothing can push the ball before WakeUp.
        if (m_ballCol != null) m_ballCol.Enabled = false;
        m_initPos = Transform.Position;
        if (glowBall != null)
        {
            glowBall.SetActive(true);
            m_initialGlowScale = glowBall.Transform.LocalScale;
        }
        SetTapRadius(0.5f);
        m_sprites = new List<Transform>(GetComponentsInChildren<Transform>(true));
        // Entries 1 and 2 are the transforms the arrival effect animates; the scale of entry 1
        // serves to restore both.
        if (m_sprites.Count >= 2) m_initialSpriteScale = m_sprites[1].LocalScale;
    }

    protected override void OnEnable()
    {
        smokeBall?.Stop();
    }

    private void SetTapRadius(float factor)
    {
        // The factor is multiplied by the ball's scale: at scale 1 the radius is 0.5 in edit mode
        // and 2 in play, giving a moving ball a larger target.
        if (tapTrigger != null) tapTrigger.Radius = factor * Transform.LocalScale.X;
    }

    /// <summary>
    /// A missing DrawManager counts as a level that has not started.
    /// </summary>
    private static bool LevelStarted => DrawManager.Instance != null && DrawManager.Instance.m_isLevelStarted;

    /// Releases the ball at level start.
    public void WakeUp()
    {
        // A repeated call must not restart the smoke or touch a body already in motion.
        if (m_awake) return;
        m_awake = true;
        if (m_ballRB != null)
        {
            m_ballRB.BodyType = RigidbodyType2D.Dynamic;
            m_ballRB.WakeUp();
        }
        if (m_ballCol != null) m_ballCol.Enabled = true;
        glowBall?.SetActive(false);
        smokeBall?.Play();
        SetTapRadius(2f);
    }

    /// Freezes the ball back at its start (edit mode).
    public void ResetValues()
    {
        m_awake = false;
        if (m_ballRB != null)
        {
            // Motion is cleared before the body is frozen, so no old speed or spin is left for the
            // next WakeUp.
            m_ballRB.Velocity = Vector2.Zero;
            m_ballRB.AngularVelocity = 0f;
            m_ballRB.BodyType = RigidbodyType2D.Kinematic;
            m_ballRB.Sleep();
        }
        if (m_ballCol != null) m_ballCol.Enabled = false;
        m_tapReady = true;
        m_impulseTimer = 0f;
        Transform.Position = m_initPos;
        // Transform and body are both moved, so that the picture and the physics agree on the
        // start position.
        if (m_ballRB != null) m_ballRB.Position = new Vector2(m_initPos.X, m_initPos.Y);
        m_rolling = false;
        m_rollingSound = false;
        glowBall?.SetActive(true);
        smokeBall?.Stop();
        SetTapRadius(0.5f);
        m_isOverRope = false;
        m_isOverFloor = false;
        SetMaterial(m_floorMaterial);
        // The loop is stopped here because Update returns early in edit mode and would not reach
        // its own stop. Sprite scales are not restored here; TriggerBallReachVFX does that with
        // isReset.
        GameSounds.Stop(m_ballRollingLoop);
    }

    private void SetMaterial(PhysicsMaterial2D material)
    {
        if (m_ballCol != null) m_ballCol.SharedMaterial = material;
        if (m_ballRB != null) m_ballRB.SharedMaterial = material;
    }

    // ---- input -----------------------------------------------------------------------------

    /// Whether the primary pointer was pressed this frame on a tap target.
    private static bool TappedThisFrame()
    {
        // Accepts a mouse press or the start of the first touch; further fingers are not looked
        // at.
        if (!Input.GetMouseButtonDown(0) && !(Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)) return false;
        var cam = CameraManager.Instance != null && CameraManager.Instance.m_mainCamera != null ? CameraManager.Instance.m_mainCamera : Camera.Main;
        if (cam == null) return false;
        var screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        // The test goes by layer, not by tapTrigger, so another object's collider on TAP_LAYER
        // counts too.
        return LevelPhysics.OverlapPoint(new Vector2(world.X, world.Y), LevelPhysics.MaskOf(LevelPhysics.TAP_LAYER)) != null;
    }

    protected override void Update()
    {
        if (!LevelStarted)
        {
            if (TappedThisFrame())
            {
                // The starting tap uses up the kick, so the cooldown has to run in play mode
                // before the ball can be kicked.
                m_tapReady = false;
                m_impulseTimer = 0f;
                UIManager.Instance?.StartButton();
                m_ballTapStartLevel?.Invoke();
            }
            return;
        }

        float vx = m_ballRB != null ? m_ballRB.Velocity.X : 0f;
        // m_rollingSound remembers that the loop is playing, so Play and Stop are called only on a
        // change and not every frame.
        if (vx != 0f && m_rolling && !m_rollingSound)
        {
            GameSounds.Play(m_ballRollingLoop);
            m_rollingSound = true;
        }
        else if ((vx == 0f || !m_rolling) && m_rollingSound)
        {
            GameSounds.Stop(m_ballRollingLoop);
            m_rollingSound = false;
        }

        // Taps during the cooldown are dropped, not queued, and the frame that ends it reads no
        // tap either.
        if (!m_tapReady)
        {
            m_impulseTimer += Time.DeltaTime;
            if (m_impulseTimer >= impulseCD) m_tapReady = true;
        }
        else if (TappedThisFrame())
        {
            m_tapReady = false;
            m_impulseTimer = 0f;
            smokeBall?.Play();
            AddImpulseBall(impulseForce, null);
            GameSounds.Play(m_ballImpulse, Transform.Position);
            if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_BOOST)) DrawManager.Instance?.DeactivateSigns(true);
        }
    }

    /// Kicks the ball; a cannon first stops it and fires it straight along its axis.
    public void AddImpulseBall(Vector2 impulse, Cannon cannonRef)
    {
        if (m_ballRB == null) return;
        float f;
        if (cannonRef != null)
        {
            m_ballRB.Velocity = Vector2.Zero;
            m_ballRB.AngularVelocity = 0f;
            // Without the surface flags the shot flies free of the horizontal cap until a check
            // finds rope or floor.
            m_isOverRope = false;
            m_isOverFloor = false;
            f = 1f;
        }
        else
        {
            // The horizontal kick follows the direction of travel: velocity (3, 4) gives f = 0.6,
            // so an impulse of (200, 200) becomes (120, 200) per unit of mass, and (-3, 4) pushes
            // left. With no horizontal motion, 0.5 kicks to the right.
            f = m_ballRB.Velocity.Normalized().X;
            if (f == 0f) f = 0.5f;
        }
        float mass = m_ballRB.Mass;
        m_ballRB.AddForce(new Vector2(impulse.X * f * mass, impulse.Y * mass), ForceMode2D.Force);
    }

    // ---- physics ---------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        // Contact and surface checks run on every step of play mode, also while the ball still
        // waits for the camera, so it wakes with the material of what it rests on.
        if (!LevelStarted || m_ballRB == null) return;

        int contacts = m_ballRB.GetContacts(m_currentContacts);
        // Many contacts at once mean the ball is stuck, so it jumps two units along its motion and
        // keeps its velocity: from (1, 1) with velocity (3, 4) it lands at (2.2, 2.6).
        if (contacts >= WEDGED_CONTACTS)
        {
            var v = m_ballRB.Velocity;
            var dir = v.Normalized();
            if (dir == Vector2.Zero) dir = Vector2.UnitY;   // still (or nearly): straight up
            var p = m_ballRB.Position + dir * 2f;
            m_ballRB.Position = p;
            Transform.Position = new Vector3(p, Transform.Position.Z);
            return;
        }

        // The counter runs 1, 2, 3 and passes at 3, while the wedge test above runs on every step.
        m_currentCollisionPhysicsFrame++;
        if (m_currentCollisionPhysicsFrame <= COLLISION_PHYSICS_FRAME_STEP) return;
        m_currentCollisionPhysicsFrame = 0;

        float r = m_ballCol != null ? m_ballCol.Radius : 0.5f;
        var pos = m_ballRB.Position;
        var vel = m_ballRB.Velocity;
        // The rope is tested first and from further away, so it wins where both are near: with r =
        // 0.5 it is found within 1 unit, the floor within 0.625.
        if (LevelPhysics.OverlapCircle(pos, 2f * r, LevelPhysics.MaskOf(LevelPhysics.LINE_LAYER)) != null)
        {
            SetMaterial(m_ropeMaterial);
            m_isOverRope = true;
            m_isOverFloor = false;
            vel.X *= ropeVelocityMultiplier;
        }
        else
        {
            if (LevelPhysics.OverlapCircle(pos, 1.25f * r, LevelPhysics.MaskOf(LevelPhysics.FLOOR_LAYER)) != null)
            {
                SetMaterial(m_floorMaterial);
                m_isOverFloor = true;
                m_isOverRope = false;
            }
            else if (m_isOverRope)
            {
                SetMaterial(m_floorMaterial);
                m_isOverRope = false;
                m_isOverFloor = false;
            }
            if (!m_isOverFloor) return;   // no cap in the air
            vel.X *= groundVelocityMultiplier;
        }
        // Only the horizontal part is limited, so falls and jumps keep their speed: on a rope 9.9
        // grows to 10.05 and is cut to 10.
        vel.X = LevelMath.Clamp(vel.X, -maxVelocity, maxVelocity);
        m_ballRB.Velocity = vel;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!m_awake) return;
        float vy = m_ballRB != null ? MathF.Abs(m_ballRB.Velocity.Y) : 0f;
        // The surface comes from the last check in FixedUpdate, not from the object that was hit.
        if (m_isOverRope && m_ballBounceRope is not null && vy >= m_minThreshold) GameSounds.Play(m_ballBounceRope, Transform.Position);
        if (m_isOverFloor && m_ballBounceFloor is not null && vy >= m_minThreshold) GameSounds.Play(m_ballBounceFloor, Transform.Position);
        m_rolling = true;
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        // When one of several contacts ends, the exit callback clears m_rolling, and this one sets
        // it again for those that remain.
        if (m_awake) m_rolling = true;
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (m_awake) m_rolling = false;
    }

    // ---- arrival effect --------------------------------------------------------------------

    /// Plays (or undoes) the spin-and-shrink effect when the ball reaches the goal.
    public void TriggerBallReachVFX(bool isReset, bool isDogLeft)
    {
        if (m_sprites.Count < 3) return;
        var a = m_sprites[1];
        var b = m_sprites[2];
        if (isReset)
        {
            // The sequence is killed first, since a running tween would overwrite the restored
            // scales.
            if (m_fxSequence != null && m_fxSequence.IsActive) m_fxSequence.Kill();
            m_fxSequence = null;
            a.LocalScale = m_initialSpriteScale; a.LocalRotation = Quaternion.Identity;
            b.LocalScale = m_initialSpriteScale; b.LocalRotation = Quaternion.Identity;
            if (glowBall != null) glowBall.Transform.LocalScale = m_initialGlowScale;
            return;
        }
        // WakeUp hid the glow, so it is shown again to shrink with the sprites.
        glowBall?.SetActive(true);
        // 1440 degrees are four full turns in one second, with the sign choosing the direction.
        float spin = isDogLeft ? 1440f : -1440f;
        var seq = TweenExt.Sequence();
        seq.Insert(0f, a.DoScale(1f, 0.35f));
        seq.Insert(0f, b.DoScale(1f, 0.35f));
        // Shrinking starts when the 0.35 s scaling to 1 ends and is over at 0.95 s, just before
        // the spin stops at 1 s.
        seq.Insert(0.35f, a.DoScale(0f, 0.6f));
        seq.Insert(0.35f, b.DoScale(0f, 0.6f));
        if (glowBall != null) seq.Insert(0.35f, glowBall.Transform.DoScale(0f, 0.6f));
        seq.Insert(0f, a.DoRotateBy(spin, 1f));
        seq.Insert(0f, b.DoRotateBy(spin, 1f));
        m_fxSequence = seq;
    }
}
