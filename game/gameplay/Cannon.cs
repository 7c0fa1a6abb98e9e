// Cannon: swallows the ball, holds it at its spawn point for a delay (real time), then fires it
// along its own up axis when the shot animation's event arrives. A reset while loaded brings
// the ball back and never fires.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Velomar.Audio;

namespace Game.Gameplay;

/// <summary>
/// Holds the ball for one shot at a time, with the wait run by a coroutine. OnTriggerEnter2D hides
/// the ball, moves it to the spawn point, registers the cannon with DrawManager and starts Shoot.
/// Shoot waits out the delay, plays the shot animation and then waits for m_shootDone, which
/// OnAnimationEvent sets when the named event arrives. Firing clears the state and unregisters the
/// cannon, while ResetValues drops the pending shot instead.
/// </summary>
public class Cannon : Behaviour
{
    public Transform spawnPoint;
    public float delayShoot = 1f;
    public float shootImpulse = 300f;
    public SkeletonAnimation skeletonAnim;
    public string idleOffAnim = "";
    public string entryBallAnim = "";
    public string shootBallAnim = "";
    public string shootEventName = "";
    public ParticleSystem shootVFX;
    public ISound m_pickUpBall;
    public ISound m_shootBall;

    public Ball m_ball;
    /// <summary>
    /// True from the ball's entry until the shot or a reset; meanwhile further trigger contacts are
    /// ignored.
    /// </summary>
    public bool m_loading;
    public bool m_shootDone;

    /// <summary>
    /// Pairs each subscription with one removal, so repeated enabling cannot attach the handler
    /// twice.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        ElementAnimation.Set(skeletonAnim, idleOffAnim, true);
        shootVFX?.Stop();
        var p = spawnPoint != null ? spawnPoint.Position : Transform.Position;
        // Gives the drawing manager the point around which the pencil may not draw, using the
        // cannon's own position when there is no spawn point.
        if (DrawManager.Instance != null) DrawManager.Instance.InitCannonNoDrawPosition(new Vector2(p.X, p.Y));
        else Log.Warning($"Cannon \"{Name}\" found no drawing manager to register its no-draw point with.");
    }

    protected override void OnEnable()
    {
        if (skeletonAnim != null && !_subscribed) { skeletonAnim.AnimationState.Event += OnAnimationEvent; _subscribed = true; }
    }

    protected override void OnDisable()
    {
        if (skeletonAnim != null && _subscribed) { skeletonAnim.AnimationState.Event -= OnAnimationEvent; _subscribed = false; }
    }

    protected override void Start()
    {
        m_ball = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
    }

    private void OnAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e != null && e.name == shootEventName) m_shootDone = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_loading || LevelPhysics.IsTapArea(other) || m_ball == null) return;
        m_loading = true;
        var bt = m_ball.Transform;
        var sp = spawnPoint != null ? spawnPoint.Position : Transform.Position;
        m_ball.SceneObject.SetActive(false);
        // Only X and Y come from the spawn point; the ball keeps its own Z and so its depth in the
        // scene.
        bt.Position = new Vector3(sp.X, sp.Y, bt.Position.Z);
        var rb = m_ball.GetRB();
        if (rb != null) rb.Position = new Vector2(sp.X, sp.Y);
        ElementAnimation.Set(skeletonAnim, entryBallAnim, false);
        // Registration lets DrawManager.EditLevel find and reset this cannon if the run ends
        // before the shot.
        DrawManager.Instance?.UpdateCannon(this, true);
        StartCoroutine(Shoot());
        GameSounds.Play(m_pickUpBall, Transform.Position);
    }

    private IEnumerator Shoot()
    {
        yield return new WaitForSecondsRealtime(delayShoot);
        ElementAnimation.Set(skeletonAnim, shootBallAnim, false);
        // Without an animation player (or an event name) nothing would ever mark the shot.
        if (skeletonAnim == null || string.IsNullOrEmpty(shootEventName)) m_shootDone = true;
        yield return new WaitUntil(() => m_shootDone);
        if (!m_loading) yield break;
        shootVFX?.Play();
        // The ball was deactivated on entry, so it is brought back before it receives the impulse.
        m_ball.SceneObject.SetActive(true);
        var up = Transform.Up;
        // The impulse turns with the cannon: unrotated, with the default 300, it is (0, 300).
        m_ball.AddImpulseBall(new Vector2(up.X, up.Y) * shootImpulse, this);
        GameSounds.Play(m_shootBall, Transform.Position);
        DrawManager.Instance?.UpdateCannon(this, false);
        m_loading = false;
        m_shootDone = false;
        ElementAnimation.Set(skeletonAnim, idleOffAnim, true);
    }

    /// Releases everything: the ball comes back, the pending shot is dropped.
    public void ResetValues()
    {
        if (m_ball != null) m_ball.SceneObject.SetActive(true);
        // Ends Shoot wherever it is waiting, so clearing the flags below cannot be followed by a
        // late shot.
        StopAllCoroutines();
        m_loading = false;
        m_shootDone = false;
        ElementAnimation.Set(skeletonAnim, idleOffAnim, true);
        shootVFX?.Stop();
    }
}
