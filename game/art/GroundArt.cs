// GroundArt: paints one ground's own picture: the earth under its top line (a chain of points),
// soil with pebbles from the soil tile, a grass band along the parts of the line that face up,
// and the ink outline round the whole shape. Points are world units; so is the picture's frame.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class GroundArt
{
    /// Steeper parts of the top line than this (rise over run) are cliffs: no grass on them.
    public const float GRASS_MAX_SLOPE = 1.2f;

    /// The shape under `top` (left to right or either way), closed straight down to `bottom`.
    public static Vector2[] Outline(IReadOnlyList<Vector2> top, float bottom)
    {
        // Repeated corners (a top line that already ends on the bottom) would give an edge of no length.
        var v = new List<Vector2>(top.Count + 2);
        void Add(Vector2 p) { if (v.Count == 0 || Vector2.DistanceSquared(v[^1], p) > 1e-8f) v.Add(p); }
        foreach (var p in top) Add(p);
        Add(new Vector2(top[^1].X, bottom));
        Add(new Vector2(top[0].X, bottom));
        if (v.Count > 1 && Vector2.DistanceSquared(v[0], v[^1]) <= 1e-8f) v.RemoveAt(v.Count - 1);
        return v.ToArray();
    }

    /// The picture's frame in world units (bottom-left, top-right) for a top line and bottom.
    public static (Vector2 Min, Vector2 Max) Frame(IReadOnlyList<Vector2> top, float bottom)
    {
        var min = new Vector2(float.MaxValue, bottom); var max = new Vector2(float.MinValue, bottom);
        foreach (var p in top) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var pad = new Vector2(WorldStyle.OUTLINE + 0.05f);
        return (min - pad, max + pad);
    }

    /// Paints the ground into a canvas whose design units are world units and whose bottom-left
    /// corner is `origin` (so a point p of the world is at p - origin on the canvas).
    public static void Paint(ArtCanvas canvas, IReadOnlyList<Vector2> top, float bottom, Vector2 origin, Texture soilTile)
    {
        if (top.Count < 2) return;
        var poly = Outline(top, bottom);
        if (poly.Length < 3) return;
        for (int i = 0; i < poly.Length; i++) poly[i] -= origin;
        var shape = Shapes.Polygon(poly);
        // The parts of the top line that face up carry the grass.
        var grassSegments = new List<(Vector2 A, Vector2 B)>();
        for (int i = 0; i + 1 < top.Count; i++)
        {
            var a = top[i] - origin; var b = top[i + 1] - origin;
            if (Vector2.DistanceSquared(a, b) <= 1e-8f) continue;
            if (MathF.Abs(b.Y - a.Y) <= GRASS_MAX_SLOPE * MathF.Abs(b.X - a.X)) grassSegments.Add((a, b));
        }
        float GrassDistance(Vector2 p)
        {
            float d = float.MaxValue;
            foreach (var (a, b) in grassSegments) d = MathF.Min(d, Shapes.SegmentDistance(p, a, b));
            return d;
        }
        float Depth(Vector2 p) => WorldStyle.GRASS_DEPTH + 0.04f * MathF.Sin((p.X + origin.X) * 5.3f);

        canvas.Fill(Shapes.Offset(shape, WorldStyle.OUTLINE), Palette.Ink);
        canvas.Fill(shape, p => SoilAt(soilTile, p + origin));
        if (grassSegments.Count == 0) return;
        canvas.Fill(Shapes.Intersect(shape, p => GrassDistance(p) - Depth(p)), Palette.GrassDark);
        canvas.Fill(Shapes.Intersect(shape, p => GrassDistance(p) - (Depth(p) - 0.07f)),
            p => Color.Lerp(Palette.GrassLight, Palette.Grass, Math.Clamp(GrassDistance(p) / WorldStyle.GRASS_DEPTH * 1.6f, 0f, 1f)));
    }

    // The soil tile repeats once a world unit, lined up with the world's origin.
    private static Color SoilAt(Texture tile, Vector2 world)
    {
        if (tile == null || tile.IsDisposed) return Palette.Soil;
        float u = world.X - MathF.Floor(world.X), v = world.Y - MathF.Floor(world.Y);
        int x = Math.Clamp((int)(u * tile.Width), 0, tile.Width - 1);
        int y = Math.Clamp((int)((1f - v) * tile.Height), 0, tile.Height - 1);
        return tile.GetPixel(x, y);
    }
}
