// RaycastHit2D: the result of a ray or circle cast. It converts to false when nothing was hit.
using System.Numerics;

namespace Engine.Physics;

public struct RaycastHit2D
{
    public Collider2D Collider;
    /// Where the ray (or the cast circle's surface) met the collider.
    public Vector2 Point;
    /// The surface normal there.
    public Vector2 Normal;
    /// Distance travelled from the origin.
    public float Distance;
    /// Distance as a fraction of the cast length (0 for a hit at the origin).
    public float Fraction;
    /// For circle casts: the circle's centre at the hit.
    public Vector2 Centroid;

    public Rigidbody2D Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
