// WorldArt: paints the level's scenery and small element pictures that ElementArt leaves out: the
// upright cannon, rolling hills, butterflies, soft glows, the eraser's ring, rings and the sky.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class WorldArt
{
    private const float Deg = MathF.PI / 180f;

    /// A cannon standing on its mount with the barrel pointing straight up (160 x 240 design units).
    public static void UprightCannon(ArtCanvas canvas)
    {
        var barrel = Shapes.RoundedBox(new Vector2(80, 132), new Vector2(38, 80), 24);
        var muzzle = Shapes.RoundedBox(new Vector2(80, 208), new Vector2(48, 18), 10);
        var mount = Shapes.RoundedBox(new Vector2(80, 42), new Vector2(60, 24), 16);
        var wheelL = Shapes.Circle(new Vector2(34, 34), 26);
        var wheelR = Shapes.Circle(new Vector2(126, 34), 26);
        var all = Shapes.Union(barrel, muzzle, mount, wheelL, wheelR);
        var outlined = Shapes.Offset(all, ArtStyle.OUTLINE);
        canvas.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        canvas.Fill(outlined, Palette.Ink);
        canvas.Fill(mount, p => Palette.Shade(Palette.Wood, 0.2f * Math.Clamp((p.Y - 18f) / 48f, 0f, 1f)));
        canvas.Fill(Shapes.Offset(barrel, ArtStyle.OUTLINE * 0.6f), Palette.Ink);
        canvas.Fill(barrel, p => Color.Lerp(Palette.Cannon, Palette.CannonLight, Math.Clamp(1f - MathF.Abs(p.X - 68f) / 40f, 0f, 1f)));
        canvas.Fill(Shapes.Offset(muzzle, ArtStyle.OUTLINE * 0.6f), Palette.Ink);
        canvas.Fill(muzzle, Palette.CannonLight);
        canvas.Fill(Shapes.Ellipse(new Vector2(80, 224), new Vector2(32, 4)), Palette.Ink);
        canvas.Fill(Shapes.RoundedBox(new Vector2(62, 132), new Vector2(6, 58), 6), Palette.White.WithAlpha(0.3f));
        foreach (var c in new[] { new Vector2(34, 34), new Vector2(126, 34) })
        {
            canvas.Fill(Shapes.Circle(c, 26 + ArtStyle.OUTLINE * 0.6f), Palette.Ink);
            canvas.Fill(Shapes.Circle(c, 26), p => Palette.Shade(Palette.Wood, 0.25f * Math.Clamp((p.Y - 8f) / 52f, 0f, 1f)));
            canvas.Fill(Shapes.Circle(c, 9), Palette.Metal);
        }
    }

    /// A band of soft rolling hills in white and light grey, to be tinted; its hump count fits the
    /// canvas and it joins itself left to right. Design units: one per pixel of a 128-high canvas.
    public static void Hills(ArtCanvas canvas, int humps, int variant)
    {
        float w = canvas.Width / canvas.Scale, h = canvas.Height / canvas.Scale;
        var rng = new Random(17 + variant * 31);
        var parts = new List<Sdf>();
        float step = w / Math.Max(1, humps);
        for (int i = 0; i < humps; i++)
        {
            float x = step * (i + 0.5f) + ((float)rng.NextDouble() - 0.5f) * step * 0.3f;
            float r = step * (0.55f + (float)rng.NextDouble() * 0.25f);
            float top = h * (0.72f + (float)rng.NextDouble() * 0.24f);
            parts.Add(Shapes.WrapX(Shapes.Ellipse(new Vector2(x, top - r * 0.55f), new Vector2(r, r * 0.55f)), w));
        }
        parts.Add(p => p.Y - h * 0.45f);
        var hills = Shapes.Union(parts.ToArray());
        var shade = Color.Lerp(Palette.White, Palette.CloudShade, 0.55f);
        var light = Color.Lerp(shade, Palette.White, 0.6f);
        canvas.Fill(hills, p => Color.Lerp(shade, light, Math.Clamp(p.Y / h, 0f, 1f)));
        // A light rim along the tops gives them the picture-book roundness.
        canvas.Fill(Shapes.Intersect(hills, p => -hills(p + new Vector2(0, h * 0.05f))), Palette.White);
    }

    /// A butterfly seen from above, wings open (`open` = 1) or half closed, 128 x 128 design units.
    public static void Butterfly(ArtCanvas canvas, Color wing, float open)
    {
        float s = Math.Clamp(open, 0.2f, 1f);
        Sdf Wing(Vector2 at, Vector2 radii, float turn, bool left)
        {
            var c = new Vector2(64 + (at.X - 64) * s, at.Y);
            return Shapes.Rotate(Shapes.Ellipse(c, new Vector2(radii.X * s, radii.Y)), c, (left ? turn : -turn) * Deg);
        }
        var upper = Shapes.Union(Wing(new Vector2(38, 78), new Vector2(26, 20), 25, true), Wing(new Vector2(90, 78), new Vector2(26, 20), 25, false));
        var lower = Shapes.Union(Wing(new Vector2(44, 46), new Vector2(18, 15), -20, true), Wing(new Vector2(84, 46), new Vector2(18, 15), -20, false));
        var body = Shapes.Capsule(new Vector2(64, 36), new Vector2(64, 88), 6);
        var antennae = Shapes.Union(Shapes.Capsule(new Vector2(64, 88), new Vector2(52, 110), 2f), Shapes.Capsule(new Vector2(64, 88), new Vector2(76, 110), 2f));
        var all = Shapes.Union(upper, lower, body);
        var outlined = Shapes.Union(Shapes.Offset(all, ArtStyle.OUTLINE), Shapes.Offset(antennae, 1f));
        canvas.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        canvas.Fill(outlined, Palette.Ink);
        canvas.Fill(lower, Palette.Shade(wing, -0.12f));
        canvas.Fill(upper, p => Palette.Shade(wing, 0.25f * Math.Clamp((p.Y - 58f) / 40f, 0f, 1f)));
        canvas.Fill(Shapes.Union(Shapes.Circle(new Vector2(64 - 26 * s, 82), 7 * s), Shapes.Circle(new Vector2(64 + 26 * s, 82), 7 * s)), Palette.Cream);
        canvas.Fill(body, Palette.Ink);
    }

    /// A white glow fading softly from the middle to the edge of the canvas, to be tinted.
    public static void Glow(ArtCanvas canvas)
    {
        var c = new Vector2(canvas.Width, canvas.Height) * 0.5f / canvas.Scale;
        float r = MathF.Min(c.X, c.Y);
        canvas.Flood(p =>
        {
            float t = Math.Clamp(1f - Vector2.Distance(p, c) / r, 0f, 1f);
            return Palette.White.WithAlpha(t * t * (3f - 2f * t));
        });
    }

    /// The eraser's reach: a faint pink disc in an ink ring, filling the 128 design square.
    public static void EraserRing(ArtCanvas canvas)
    {
        var c = new Vector2(64, 64);
        canvas.Fill(Shapes.Circle(c, 62), Palette.EraserPink.WithAlpha(0.3f));
        canvas.Fill(Shapes.Subtract(Shapes.Circle(c, 62), Shapes.Circle(c, 57)), Palette.Ink);
        canvas.Fill(Shapes.Subtract(Shapes.Circle(c, 57), Shapes.Circle(c, 53)), Palette.EraserPink);
    }

    /// A thin ring touching the edge of the 128 design square, `width` design units wide, in white to tint.
    public static void Ring(ArtCanvas canvas, float outer, float width)
        => canvas.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 64), outer), Shapes.Circle(new Vector2(64, 64), outer - width)), Palette.White);

    /// The sky from SkyBottom at the foot of the canvas to SkyTop at its head.
    public static void Sky(ArtCanvas canvas)
    {
        float h = canvas.Height / canvas.Scale;
        canvas.Flood(p => Color.Lerp(Palette.SkyBottom, Palette.SkyTop, MathF.Pow(Math.Clamp(p.Y / h, 0f, 1f), 0.8f)));
    }
}
