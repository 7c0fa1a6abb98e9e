// WorldBounds: an axis-aligned box in world units (centre and half-extents), used for the
// background's bounds and the rectangle the camera may occupy.
using System.Numerics;
using Engine.Rendering;

namespace Game.Gameplay;

public struct WorldBounds
{
    public Vector3 center;
    public Vector3 extents;

    public WorldBounds(Vector3 center, Vector3 extents) { this.center = center; this.extents = extents; }

    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Vector3 size => extents * 2f;

    /// The box from `min` to `max` (a negative extent when max lies below min).
    public static WorldBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// The world rectangle a sprite renderer covers (its drawn size, scale and pivot), z 0.
    public static WorldBounds Of(SpriteRenderer renderer)
    {
        if (renderer == null) return default;
        var t = renderer.Transform;
        var scale = t.LossyScale;
        var size = renderer.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivot = renderer.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var p = t.Position;
        var c = new Vector2(p.X, p.Y) + (new Vector2(0.5f, 0.5f) - pivot) * size;
        return new WorldBounds(new Vector3(c, 0), new Vector3(size * 0.5f, 0));
    }

    public bool ContainsXY(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    public override string ToString() => $"Center {center}, Extents {extents}";
}
