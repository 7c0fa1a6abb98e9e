// Icons: paints each ArtIcon into a canvas of the 128 x 128 design square, in the house style
// (soft shadow, ink outline, then the coloured faces).
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// Builds each icon from signed-distance shapes and fills them back to front, so a later fill
/// covers an earlier one. Paint picks one painter per ArtIcon: icons with one face colour hand a
/// single merged shape to canvas.Paint, while those with several colours call Backing on the union
/// of their parts and then fill the parts over it. Coordinates lie in the 128 unit square with y
/// growing upwards. No state passes from one call to the next.
/// </summary>
public static class Icons
{
    private static readonly Vector2 C = new(64, 64);
    private const float Deg = MathF.PI / 180f;

    /// Paints an icon over the whole canvas (whose scale maps 128 design units to its size).
    public static void Paint(ArtCanvas canvas, ArtIcon icon)
    {
        // A value without a case leaves the canvas untouched and raises no error, so a new ArtIcon
        // needs its own case here.
        switch (icon)
        {
            case ArtIcon.Pencil: Pencil(canvas); break;
            case ArtIcon.Eraser: Eraser(canvas); break;
            case ArtIcon.Reset: Reset(canvas); break;
            case ArtIcon.Pause: Pause(canvas); break;
            case ArtIcon.Start: Start(canvas); break;
            case ArtIcon.Bone: canvas.Paint(BoneShape(C, 1f), Shaded(Palette.Bone, 0.1f)); break;
            case ArtIcon.Lock: Lock(canvas); break;
            // Growing the star by 3 rounds its sharp points, because the new edge keeps that
            // distance from the old one.
            case ArtIcon.Star: canvas.Paint(Shapes.Offset(Shapes.Star(new Vector2(64, 62), 50, 22), 3), Shaded(Palette.Star, 0.25f)); break;
            case ArtIcon.Back: Back(canvas); break;
            case ArtIcon.Home: Home(canvas); break;
            case ArtIcon.Sound: Sound(canvas); break;
            case ArtIcon.Music: Music(canvas); break;
            case ArtIcon.Gear: Gear(canvas); break;
            case ArtIcon.Close: Close(canvas); break;
        }
    }

    /// A face colour lighter at the top of the design square, for a little roundness.
    public static Func<Vector2, Color> Shaded(Color c, float lighten) => p => Palette.Shade(c, lighten * Math.Clamp((p.Y - 40f) / 60f, 0f, 1f));

    /// A shape drawn in a local frame: turned by `radians`, then moved to `at`.
    private static Sdf Place(Sdf local, Vector2 at, float radians) => Shapes.Translate(Shapes.Rotate(local, Vector2.Zero, radians), at);

    /// <summary>
    /// Inks the whole silhouette once. Painting the parts one by one with canvas.Paint would draw
    /// ink and shadow over their neighbours at the joins. Call it before the face fills, since it
    /// covers their area with ink.
    /// </summary>
    private static void Backing(ArtCanvas canvas, Sdf union)
    {
        var outlined = Shapes.Offset(union, ArtStyle.OUTLINE);
        canvas.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        canvas.Fill(outlined, Palette.Ink);
    }

    private static void Pencil(ArtCanvas canvas)
    {
        // Along +x in its own frame, then turned so the tip points to the bottom-left.
        float turn = 225f * Deg;
        var at = new Vector2(62, 62);
        // The parts share one frame and overlap by one unit along x, so no ink shows at the joins:
        // eraser -52 to -32, ferrule -33 to -25, body -26 to 22, wood from 21 to the tip at 46.
        var eraser = Place(Shapes.RoundedBox(new Vector2(-42, 0), new Vector2(10, 12), 6), at, turn);
        var ferrule = Place(Shapes.RoundedBox(new Vector2(-29, 0), new Vector2(4, 12), 1), at, turn);
        var body = Place(Shapes.RoundedBox(new Vector2(-2, 0), new Vector2(24, 12), 2), at, turn);
        var wood = Place(Shapes.Polygon(new(21, 12), new(21, -12), new(46, 0)), at, turn);
        // Follows the wood's slope: at x = 37 the wood is 12 * 9 / 25 = 4.32 high on either side,
        // so 4.3 stays inside it. That is why the union for Backing can leave the lead out.
        var lead = Place(Shapes.Polygon(new(37, 4.3f), new(37, -4.3f), new(46, 0)), at, turn);
        Backing(canvas, Shapes.Union(eraser, ferrule, body, wood));
        canvas.Fill(eraser, Palette.EraserPink);
        canvas.Fill(ferrule, Palette.Metal);
        canvas.Fill(body, Palette.Pencil);
        // A darker facet along one side of the body.
        canvas.Fill(Shapes.Intersect(body, Place(Shapes.RoundedBox(new Vector2(-2, -8), new Vector2(30, 4), 0), at, turn)), Palette.Shade(Palette.Pencil, -0.15f));
        canvas.Fill(wood, Palette.PencilWood);
        canvas.Fill(lead, Palette.Ink);
    }

    private static void Eraser(ArtCanvas canvas)
    {
        float turn = 30f * Deg;
        var at = new Vector2(64, 62);
        var block = Place(Shapes.RoundedBox(Vector2.Zero, new Vector2(40, 20), 9), at, turn);
        // The sleeve's box is taller than the block (30 against 20), and the intersection trims it
        // to the block's edge. It therefore adds nothing to the silhouette, and Backing needs the
        // block alone.
        var sleeve = Shapes.Intersect(block, Place(Shapes.RoundedBox(new Vector2(-22, 0), new Vector2(12, 30), 0), at, turn));
        Backing(canvas, block);
        canvas.Fill(block, Shaded(Palette.EraserPink, 0.2f));
        canvas.Fill(sleeve, Shaded(Palette.EraserSleeve, 0.2f));
    }

    private static void Reset(ArtCanvas canvas)
    {
        var centre = new Vector2(64, 62);
        float radius = 32, a0 = 60f * Deg, a1 = 350f * Deg;   // the gap is at the top right
        var arc = Shapes.Arc(centre, radius, a0, a1, 8f);
        // Arrow head at the end of the arc, pointing on counter-clockwise (into the gap).
        float ae = a1;
        var end = centre + new Vector2(MathF.Cos(ae), MathF.Sin(ae)) * radius;
        var radial = new Vector2(MathF.Cos(ae), MathF.Sin(ae));
        // The radial turned a quarter counter-clockwise; at 350 degrees it is about (0.17, 0.98),
        // nearly straight up.
        var tangent = new Vector2(-MathF.Sin(ae), MathF.Cos(ae));
        // The tip lies 20 units along the tangent, about 32 degrees past the arc's end at radius
        // 32. The gap is 70 degrees, so a longer head soon closes it.
        var head = Shapes.Offset(Shapes.Polygon(end + radial * 17, end - radial * 17, end + tangent * 20), 2);
        var icon = Shapes.Union(arc, head);
        canvas.Paint(icon, Shaded(Palette.Cream, 0.1f));
    }

    private static void Pause(ArtCanvas canvas)
    {
        var bars = Shapes.Union(Shapes.RoundedBox(new Vector2(46, 64), new Vector2(11, 32), 6), Shapes.RoundedBox(new Vector2(82, 64), new Vector2(11, 32), 6));
        canvas.Paint(bars, Shaded(Palette.Cream, 0.1f));
    }

    private static void Start(ArtCanvas canvas)
    {
        // The corners' x values average (48 + 48 + 94) / 3 = 63.3, so the triangle balances near
        // the middle although its extent is centred on 71.
        var tri = Shapes.Offset(Shapes.Polygon(new(48, 36), new(48, 92), new(94, 64)), 6);
        canvas.Paint(tri, Shaded(Palette.Cream, 0.1f));
    }

    /// The bone shape (also the collectable), centred at `at`, `scale` times the icon's size.
    public static Sdf BoneShape(Vector2 at, float scale)
    {
        // Built round the origin so that the turn and the scaling below leave its middle in place.
        var local = Shapes.Union(
            Shapes.Capsule(new Vector2(-22, 0), new Vector2(22, 0), 9),
            Shapes.Circle(new Vector2(-25, 11), 12.5f), Shapes.Circle(new Vector2(-25, -11), 12.5f),
            Shapes.Circle(new Vector2(25, 11), 12.5f), Shapes.Circle(new Vector2(25, -11), 12.5f));
        var turned = Shapes.Rotate(local, Vector2.Zero, 30f * Deg);
        // Dividing by `scale` enlarges the shape; multiplying the result turns the distance back
        // into canvas units. Without that, at scale 2 an outline of 3 would come out 6 wide.
        // `scale` must be above zero.
        return p => turned((p - at) / scale) * scale;
    }

    private static void Lock(ArtCanvas canvas)
    {
        // The half-circle of radius 20 meets the legs at x = 44 and 84, y = 80. The legs start at
        // 56, below the body's top at 71, and the body is filled later to hide their ends.
        var shackle = Shapes.Union(
            Shapes.Capsule(new Vector2(44, 56), new Vector2(44, 80), 6),
            Shapes.Arc(new Vector2(64, 80), 20, 0, MathF.PI, 6),
            Shapes.Capsule(new Vector2(84, 56), new Vector2(84, 80), 6));
        var body = Shapes.RoundedBox(new Vector2(64, 46), new Vector2(32, 25), 9);
        var keyhole = Shapes.Union(Shapes.Circle(new Vector2(64, 51), 6.5f), Shapes.RoundedBox(new Vector2(64, 41), new Vector2(3, 9), 2));
        Backing(canvas, Shapes.Union(shackle, body));
        canvas.Fill(shackle, Shaded(Palette.Metal, 0.3f));
        canvas.Fill(body, Shaded(Palette.Gold, 0.25f));
        canvas.Fill(keyhole, Palette.Ink);
    }

    private static void Back(ArtCanvas canvas)
    {
        // The shaft starts at x = 50, inside the head, whose base is at 62, so the two merge
        // without a notch.
        var arrow = Shapes.Union(
            Shapes.Offset(Shapes.Polygon(new(26, 64), new(62, 96), new(62, 32)), 4),
            Shapes.RoundedBox(new Vector2(76, 64), new Vector2(26, 12), 6));
        canvas.Paint(arrow, Shaded(Palette.Cream, 0.1f));
    }

    private static void Home(ArtCanvas canvas)
    {
        var roof = Shapes.Offset(Shapes.Polygon(new(24, 64), new(64, 102), new(104, 64)), 4);
        // Its top at 72 overlaps the roof, whose base is at 64 before the offset. Filling the
        // house after the roof lets the cream wall cover that overlap.
        var house = Shapes.RoundedBox(new Vector2(64, 48), new Vector2(28, 24), 5);
        var door = Shapes.RoundedBox(new Vector2(64, 38), new Vector2(8, 14), 4);
        Backing(canvas, Shapes.Union(roof, house));
        canvas.Fill(roof, Shaded(Palette.ButtonRed, 0.2f));
        canvas.Fill(house, Palette.Cream);
        canvas.Fill(door, Palette.Wood);
    }

    private static void Sound(ArtCanvas canvas)
    {
        var speaker = Shapes.Union(
            Shapes.RoundedBox(new Vector2(36, 64), new Vector2(12, 14), 3),
            Shapes.Offset(Shapes.Polygon(new(40, 64), new(70, 94), new(70, 34)), 3));
        // Both arcs are centred on the middle of the cone's wide side, so the waves spread evenly
        // from the speaker's mouth.
        var waves = Shapes.Union(
            Shapes.Arc(new Vector2(70, 64), 18, -45f * Deg, 45f * Deg, 4.5f),
            Shapes.Arc(new Vector2(70, 64), 34, -45f * Deg, 45f * Deg, 4.5f));
        canvas.Paint(Shapes.Union(speaker, waves), Shaded(Palette.Cream, 0.1f));
    }

    private static void Music(ArtCanvas canvas)
    {
        // Two quavers joined by a beam.
        var note = Shapes.Union(
            Shapes.Ellipse(new Vector2(42, 38), new Vector2(15, 11)),
            Shapes.Ellipse(new Vector2(88, 48), new Vector2(15, 11)),
            Shapes.Capsule(new Vector2(54, 40), new Vector2(54, 96), 4.5f),
            Shapes.Capsule(new Vector2(100, 50), new Vector2(100, 106), 4.5f),
            Shapes.Polygon(new(50, 86), new(104, 96), new(104, 112), new(50, 102)));
        // The right note is the left one moved by (46, 10), and the beam rises by 10 to match;
        // move heads, stems and beam together.
        canvas.Paint(note, Shaded(Palette.Cream, 0.1f));
    }

    private static void Gear(ArtCanvas canvas)
    {
        var teeth = new List<Sdf> { Shapes.Circle(C, 30) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Each tooth is turned by its own angle so that its long side points outwards. It
            // spans 26 to 46 from the middle, starting inside the disc of radius 30 so that it
            // joins on.
            teeth.Add(Place(Shapes.RoundedBox(Vector2.Zero, new Vector2(10, 8), 3), C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 36, a));
        }
        // The hole is cut from the shape itself, after the union, so the ink outline follows its
        // rim as well.
        var gear = Shapes.Subtract(Shapes.Union(teeth.ToArray()), Shapes.Circle(C, 12));
        canvas.Paint(gear, Shaded(Palette.Cream, 0.1f));
    }

    private static void Close(ArtCanvas canvas)
    {
        // The strokes cross at (64, 64); as one union they get no ink line where they meet.
        var cross = Shapes.Union(
            Shapes.Capsule(new Vector2(38, 38), new Vector2(90, 90), 10),
            Shapes.Capsule(new Vector2(38, 90), new Vector2(90, 38), 10));
        canvas.Paint(cross, Shaded(Palette.Cream, 0.1f));
    }
}
