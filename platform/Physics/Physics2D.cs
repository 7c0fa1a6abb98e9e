// Physics2D: static access to the current loop's physics world: gravity, the layer collision
// matrix, ray and circle queries, and contacts.
using System.Numerics;

namespace Engine.Physics;

public static class Physics2D
{
    public const int AllLayers = -1;

    private static PhysicsWorld2D W => PhysicsWorld2D.Current;

    /// Gravity (y up; (0, -9.81) by default).
    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// Stops (or restores) contacts between colliders on the two layers.
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    /// The closest hit along a ray (the whole line when distance is infinite).
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
        => W.Raycast(origin, direction, distance, layerMask);

    /// Every collider overlapping the circle (a new array).
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        W.OverlapCircle(point, radius, layerMask, list);
        return list.ToArray();
    }

    /// Every collider overlapping the circle, appended to `results` (no allocation); returns how many.
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = AllLayers)
        => W.OverlapCircle(point, radius, layerMask, results);

    /// One collider overlapping the circle, or null.
    public static Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
        => W.OverlapCircleFirst(point, radius, layerMask);

    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers) => W.OverlapPoint(point, layerMask);

    /// Sweeps a circle; distance 0 tests the circle at the origin.
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
        => W.CircleCast(origin, radius, direction, distance, layerMask);

    /// The contact points of a collider's current contacts; returns the count written.
    public static int GetContacts(Collider2D collider, ContactPoint2D[] results) => collider == null ? 0 : collider.GetContacts(results);

    /// The contact points of all colliders of a rigid body; returns the count written.
    public static int GetContacts(Rigidbody2D body, ContactPoint2D[] results) => body == null ? 0 : body.GetContacts(results);
}
