// Portal: one of a pair. A ball entering comes out at the partner's spawn point with the same
// speed, its direction turned by the difference of the two portals' orientations. The exit
// portal ignores the arriving ball until it has left it.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Velomar.Audio;

namespace Game.Gameplay;

public class Portal : Behaviour
{
    public Portal m_connectedPortal;
    public Transform m_spawnpoint;
    public string m_idleAnim = "";
    public string m_enterBallAnim = "";
    public string m_exitBallAnim = "";
    public ISound m_teleport;

    public SkeletonAnimation m_skeletonAnim;
    public Ball m_ball;
    public bool m_teleporting;

    protected override void Awake()
    {
        m_skeletonAnim = GetComponent<SkeletonAnimation>() ?? GetComponentInChildren<SkeletonAnimation>(true);
        ElementAnimation.Set(m_skeletonAnim, m_idleAnim, true);
    }

    protected override void Start()
    {
        m_ball = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
    }

    /// Marks this portal as the exit of a teleport.
    public void Teleport()
    {
        m_teleporting = true;
        ElementAnimation.Set(m_skeletonAnim, m_exitBallAnim, false);
    }

    /// A velocity expressed in `from`'s axes and re-expressed in `to`'s (rotation only).
    public static Vector2 TurnVelocity(Vector2 velocity, Quaternion from, Quaternion to)
    {
        var local = Vector3.Transform(new Vector3(velocity, 0), Quaternion.Inverse(from));
        var turned = Vector3.Transform(local, to);
        return new Vector2(turned.X, turned.Y);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_teleporting || m_ball == null || LevelPhysics.IsTapArea(other)) return;
        if (m_connectedPortal == null)
        {
            Log.Warning($"Portal \"{Name}\" has no connected portal; the ball passes through it.");
            return;
        }
        m_connectedPortal.Teleport();
        var bt = m_ball.Transform;
        var exit = m_connectedPortal.m_spawnpoint != null ? m_connectedPortal.m_spawnpoint.Position : m_connectedPortal.Transform.Position;
        bt.Position = new Vector3(exit.X, exit.Y, bt.Position.Z);
        var rb = m_ball.GetRB();
        if (rb != null)
        {
            rb.Position = new Vector2(exit.X, exit.Y);
            rb.Velocity = TurnVelocity(rb.Velocity, Transform.Rotation, m_connectedPortal.Transform.Rotation);
        }
        ElementAnimation.Set(m_skeletonAnim, m_enterBallAnim, false);
        GameSounds.Play(m_teleport, Transform.Position);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (LevelPhysics.IsTapArea(other)) return;
        m_teleporting = false;
    }
}
