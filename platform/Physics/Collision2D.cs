// Collision2D: what a collision notification carries. The physics world reuses these objects
// from step to step: copy what you want to keep.
using System.Numerics;

namespace Engine.Physics;

public sealed class Collision2D
{
    internal ContactPoint2D[] ContactBuffer = new ContactPoint2D[4];

    /// The other collider.
    public Collider2D Collider { get; internal set; }
    /// The own collider (the one on the object receiving the notification).
    public Collider2D OwnCollider { get; internal set; }
    /// The other collider's rigid body, or null.
    public Rigidbody2D Rigidbody => Collider?.AttachedRigidbody;
    /// The other collider's scene object.
    public SceneObject SceneObject => Collider?.SceneObject;
    public Transform Transform => Collider?.Transform;
    /// Own velocity minus the other's. On enter it is taken before the step resolved the contact.
    public Vector2 RelativeVelocity { get; internal set; }
    public int ContactCount { get; internal set; }

    public ContactPoint2D GetContact(int index)
        => (uint)index < (uint)ContactCount ? ContactBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// Copies the contact points into `results`; returns how many were written.
    public int GetContacts(ContactPoint2D[] results)
    {
        int n = Math.Min(ContactCount, results.Length);
        Array.Copy(ContactBuffer, results, n);
        return n;
    }

    internal void SetContactCapacity(int n)
    {
        if (ContactBuffer.Length < n) Array.Resize(ref ContactBuffer, Math.Max(n, ContactBuffer.Length * 2));
    }
}
