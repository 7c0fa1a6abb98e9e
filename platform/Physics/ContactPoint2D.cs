// ContactPoint2D: one point where two colliders touch.
using System.Numerics;

namespace Engine.Physics;

public struct ContactPoint2D
{
    /// The point in world space.
    public Vector2 Point;
    /// Unit normal of the contact, pointing from the other collider towards the own collider.
    public Vector2 Normal;
    /// The other collider.
    public Collider2D Collider;
    /// The collider of the object the contact was read for.
    public Collider2D OwnCollider;
    /// The other collider's rigid body, or null for a static collider.
    public Rigidbody2D Rigidbody => Collider?.AttachedRigidbody;
}
