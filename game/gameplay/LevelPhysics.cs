// LevelPhysics: the physics layers the level uses and the two queries its elements make
// (a point test and a circle overlap against a layer mask).
using System.Numerics;
using Engine.Physics;

namespace Game.Gameplay;

public static class LevelPhysics
{
    public const int TAP_LAYER = 8;
    public const int LINE_LAYER = 9;
    public const int FLOOR_LAYER = 10;

    public static int MaskOf(int layer) => 1 << layer;

    /// The first collider on the mask's layers that contains the point, or null.
    public static Collider2D OverlapPoint(Vector2 point, int layerMask) => Physics2D.OverlapPoint(point, layerMask);

    /// The first collider on the mask's layers that overlaps the circle, or null.
    public static Collider2D OverlapCircle(Vector2 center, float radius, int layerMask) => Physics2D.OverlapCircle(center, radius, layerMask);

    /// Whether a collider is the ball's tap area (level elements react to the ball's body only).
    public static bool IsTapArea(Collider2D collider) => collider != null && collider.Layer == TAP_LAYER;
}
