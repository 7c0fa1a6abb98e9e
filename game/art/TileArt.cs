// TileArt: seamless tiles for the scenery (grass over soil, soil, water, danger stripes), painted
// so that copies placed side by side join without a seam. Canvases of 128 design units wide.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class TileArt
{
    private const float W = 128f;

    /// Soil with pebbles, seamless both ways (128 x 128).
    public static void Ground(ArtCanvas canvas)
    {
        canvas.Flood(_ => Palette.Soil);
        Pebbles(canvas, 128f, seed: 3, wrapY: true);
    }

    /// A grass band with a wavy edge over soil, seamless left to right (128 x 128).
    public static void Grass(ArtCanvas canvas)
    {
        canvas.Flood(_ => Palette.Soil);
        Pebbles(canvas, 88f, seed: 5, wrapY: false);
        float Edge(float x) => 92f + 5f * MathF.Sin(x / W * 2f * MathF.PI * 3f);
        Sdf below(float by) => p => (Edge(p.X) - by) - p.Y;   // negative above the edge line
        canvas.Fill(below(4), Palette.GrassDark);
        canvas.Fill(below(0), p => Color.Lerp(Palette.Grass, Palette.GrassLight, Math.Clamp((p.Y - 100f) / 28f, 0f, 1f)));
        // Tufts along the top.
        for (int i = 0; i < 8; i++)
        {
            float x = 8 + i * 16;
            canvas.Fill(Shapes.WrapX(Shapes.Capsule(new Vector2(x, 118), new Vector2(x + 3, 126), 1.6f), W), Palette.GrassLight);
        }
    }

    /// Water with wave crests along the top, seamless left to right (128 x 64).
    public static void Water(ArtCanvas canvas)
    {
        canvas.Flood(p => Color.Lerp(Palette.WaterDeep, Palette.Water, Math.Clamp(p.Y / 56f, 0f, 1f)));
        float Crest(float x) => 56f + 3f * MathF.Sin(x / W * 2f * MathF.PI * 2f);
        canvas.Fill(p => MathF.Abs(p.Y - Crest(p.X)) - 2.2f, Palette.Foam);
        canvas.Fill(p => MathF.Abs(p.Y - (36f + 2f * MathF.Sin(p.X / W * 2f * MathF.PI * 3f + 1f))) - 1.2f, Palette.Foam.WithAlpha(0.35f));
    }

    /// Red and yellow warning stripes at 45 degrees, seamless both ways (128 x 128).
    /// The hazard strip, 128 x 56 design units, repeating left to right: a bramble of red thorns
    /// with light tips, each outlined in ink, growing from a dark band, with a warning glow
    /// behind. Four thorns to a tile, the middle two taller.
    public static void DangerSpikes(ArtCanvas canvas)
    {
        const float H = 56f;
        canvas.Fill(p => p.Y - H, p => Palette.Danger.WithAlpha(0.28f * Math.Clamp(1f - p.Y / H, 0f, 1f)));
        var thorns = new List<Sdf>();
        float[] heights = { 38f, 50f, 46f, 34f };
        for (int i = 0; i < 4; i++)
        {
            float x = 16f + i * 32f, half = 13f;
            thorns.Add(Shapes.WrapX(Shapes.Offset(Shapes.Polygon(new(x - half, 8), new(x + half, 8), new(x, heights[i])), 1.5f), W));
        }
        var bramble = Shapes.Union(Shapes.Union(thorns.ToArray()), p => p.Y - 12f);
        canvas.Fill(Shapes.Offset(bramble, 3f), Palette.Ink);
        canvas.Fill(bramble, p => Color.Lerp(Palette.Shade(Palette.Danger, -0.35f), Palette.Danger, Math.Clamp((p.Y - 8f) / 24f, 0f, 1f)));
        // Light tips and a glint down each thorn's left side.
        for (int i = 0; i < 4; i++)
        {
            float x = 16f + i * 32f, top = heights[i];
            canvas.Fill(Shapes.Polygon(new(x - 4.5f, top - 12f), new(x + 4.5f, top - 12f), new(x, top)), Palette.Shade(Palette.DangerStripe, 0.4f));
            canvas.Fill(Shapes.Capsule(new Vector2(x - 6f, 16f), new Vector2(x - 2.5f, top - 16f), 1.6f), Palette.White.WithAlpha(0.35f));
        }
        canvas.Fill(p => p.Y - 12f, Palette.Shade(Palette.Danger, -0.5f));
    }

    // Little pebbles and speckles at fixed pseudo-random places, wrapped at the tile's edges.
    private static void Pebbles(ArtCanvas canvas, float top, int seed, bool wrapY)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector2((float)rng.NextDouble() * W, (float)rng.NextDouble() * (top - 8) + 4);
            float r = 2f + (float)rng.NextDouble() * 4f;
            var pebble = Shapes.WrapX(Shapes.Ellipse(at, new Vector2(r * 1.3f, r)), W);
            if (wrapY) { var one = pebble; pebble = p => MathF.Min(one(p), MathF.Min(one(p - new Vector2(0, W)), one(p + new Vector2(0, W)))); }
            canvas.Fill(i % 3 == 0 ? pebble : Shapes.Offset(pebble, -1f), i % 3 == 0 ? Palette.Pebble : Palette.SoilDark);
        }
    }
}
