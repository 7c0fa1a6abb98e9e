// ElementArt: paints the pictures of the level's actors and elements (ball, goal dog, cannon,
// portal, cloud) into a canvas of the 128 x 128 design square (the cloud: 256 x 128).
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// Builds each picture from distance shapes in design units, with Y pointing up, and layers them
/// back to front, so a later fill covers an earlier one. ArtTextures passes these methods to Design
/// as paint callbacks; the canvas scale turns design units into pixels, so the coordinates here
/// hold for every texture size. The methods keep no state between calls and depend only on the
/// canvas they are given, which may be painted on the worker.
/// </summary>
public static class ElementArt
{
    private const float Deg = MathF.PI / 180f;

    public static void Ball(ArtCanvas canvas)
    {
        var ball = Shapes.Circle(new Vector2(64, 64), 54);
        var light = new Vector2(46, 84);
        // The light sits up and left of the centre. The farthest rim point is about 81 units from
        // it, so the blend stops near 0.9, short of the full shade.
        canvas.Paint(ball, p => Color.Lerp(Palette.BallLight, Palette.Shade(Palette.Ball, -0.08f), Vector2.Distance(p, light) / 90f), shadow: false);
        // A stripe round the ball shows it rolling, and a glint on top.
        canvas.Fill(Shapes.Intersect(ball, Shapes.Arc(new Vector2(64, 150), 100, -120f * Deg, -60f * Deg, 5)), Palette.Cream.WithAlpha(0.85f));
        canvas.Fill(Shapes.Ellipse(new Vector2(44, 88), new Vector2(12, 7)), Palette.White.WithAlpha(0.7f));
    }

    /// The goal: a friendly dog's face.
    public static void Dog(ArtCanvas canvas)
    {
        // Ears mirror each other about x = 64, each turned about its own centre.
        var head = Shapes.Circle(new Vector2(64, 58), 38);
        var earL = Shapes.Rotate(Shapes.Ellipse(new Vector2(28, 74), new Vector2(13, 27)), new Vector2(28, 74), -25f * Deg);
        var earR = Shapes.Rotate(Shapes.Ellipse(new Vector2(100, 74), new Vector2(13, 27)), new Vector2(100, 74), 25f * Deg);
        var ears = Shapes.Union(earL, earR);
        // Head and ears are joined before growing, so one ink silhouette surrounds both and no ink
        // line parts them.
        var outlined = Shapes.Offset(Shapes.Union(head, ears), ArtStyle.OUTLINE);
        canvas.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        canvas.Fill(outlined, Palette.Ink);
        canvas.Fill(ears, Palette.DogDark);
        canvas.Fill(head, Icons.Shaded(Palette.Dog, 0.15f));
        canvas.Fill(Shapes.Ellipse(new Vector2(64, 42), new Vector2(21, 15)), Palette.Cream);
        canvas.Fill(Shapes.Capsule(new Vector2(64, 32), new Vector2(64, 24), 6), Palette.Tongue);
        canvas.Fill(Shapes.Ellipse(new Vector2(64, 50), new Vector2(8, 6)), Palette.Ink);
        foreach (float x in new[] { 49f, 79f })
        {
            canvas.Fill(Shapes.Circle(new Vector2(x, 68), 5.5f), Palette.Ink);
            canvas.Fill(Shapes.Circle(new Vector2(x + 1.8f, 70), 1.8f), Palette.White);
        }
    }

    public static void Cannon(ArtCanvas canvas)
    {
        var pivot = new Vector2(58, 58);
        // The barrel and its muzzle ring are laid out level, to the right of the pivot, then
        // tilted up together by 30 degrees.
        var barrel = Shapes.Rotate(Shapes.Union(
            Shapes.RoundedBox(pivot + new Vector2(14, 0), new Vector2(34, 17), 8),
            Shapes.RoundedBox(pivot + new Vector2(46, 0), new Vector2(6, 21), 4)), pivot, 30f * Deg);
        var wheel = Shapes.Circle(new Vector2(50, 40), 25);
        var outlined = Shapes.Offset(Shapes.Union(barrel, wheel), ArtStyle.OUTLINE);
        canvas.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        canvas.Fill(outlined, Palette.Ink);
        canvas.Fill(barrel, Icons.Shaded(Palette.Cannon, 0.3f));
        // The shared outline lies beneath the barrel, so the wheel needs its own 3-unit ink rim to
        // stand out against it.
        canvas.Fill(Shapes.Offset(wheel, ArtStyle.OUTLINE * 0.6f), Palette.Ink);
        canvas.Fill(wheel, Icons.Shaded(Palette.Wood, 0.2f));
        canvas.Fill(Shapes.Circle(new Vector2(50, 40), 8), Palette.Metal);
    }

    public static void Portal(ArtCanvas canvas)
    {
        var c = new Vector2(64, 64);
        var ring = Shapes.Circle(c, 54);
        // The power keeps the middle deep: halfway out the blend is only about 0.35.
        canvas.Paint(ring, p => Color.Lerp(Palette.PortalDeep, Palette.Portal, MathF.Pow(Vector2.Distance(p, c) / 54f, 1.5f)), shadow: false);
        // A swirl of three arms.
        for (int arm = 0; arm < 3; arm++)
        {
            float a0 = arm * 120f * Deg;
            var pts = new Vector2[16];
            for (int i = 0; i < pts.Length; i++)
            {
                float t = i / (pts.Length - 1f);
                float a = a0 + t * 200f * Deg;
                // Each arm turns 200 degrees while its radius grows from 8 to 46.
                pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (8 + 38 * t);
            }
            canvas.Fill(Shapes.Polyline(pts, 3.5f), Palette.White.WithAlpha(0.55f));
        }
        // Drawn last, so this 6-unit rim covers any arm end that reaches past radius 48.
        canvas.Fill(Shapes.Subtract(ring, Shapes.Circle(c, 48)), Palette.Shade(Palette.Portal, 0.35f));
    }

    /// A soft cloud without an outline, for the sky. Canvas of 256 x 128 design units.
    public static void Cloud(ArtCanvas canvas)
    {
        var cloud = Shapes.Union(
            Shapes.Circle(new Vector2(78, 58), 34), Shapes.Circle(new Vector2(124, 74), 44),
            Shapes.Circle(new Vector2(176, 60), 32), Shapes.RoundedBox(new Vector2(128, 44), new Vector2(86, 22), 22));
        canvas.SoftShadow(cloud, new Vector2(0, -6), 8, Palette.CloudShade);
        // Shade up to y = 26, full cloud colour from y = 56; y = 41 gives an even mix.
        canvas.Fill(cloud, p => Color.Lerp(Palette.CloudShade, Palette.Cloud, Math.Clamp((p.Y - 26f) / 30f, 0f, 1f)));
    }
}
