// UiArt: paints the rounded rectangles of the interface (buttons, panels, plain rounded boxes and
// discs) at one design unit per pixel, leaving a margin round the face for outline and shadow.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class UiArt
{
    /// Pixels round a face taken by its outline and soft shadow.
    public static readonly int MARGIN = (int)MathF.Ceiling(ArtStyle.OUTLINE + ArtStyle.SHADOW_BLUR + MathF.Max(MathF.Abs(ArtStyle.SHADOW_OFFSET.X), MathF.Abs(ArtStyle.SHADOW_OFFSET.Y)));

    /// The corner radius the style gives a face of this size.
    public static float CornerRadius(int faceWidth, int faceHeight) => MathF.Round(Math.Min(faceWidth, faceHeight) * ArtStyle.CORNER_SHARE);

    private static Sdf Face(ArtCanvas canvas, float radius)
    {
        var half = new Vector2(canvas.Width - 2 * MARGIN, canvas.Height - 2 * MARGIN) * 0.5f;
        // The face sits a little high so that its shadow has room below.
        var centre = new Vector2(canvas.Width * 0.5f, canvas.Height * 0.5f);
        return Shapes.RoundedBox(centre, half, Math.Min(radius, Math.Min(half.X, half.Y)));
    }

    /// A rounded rectangle with the style's outline and shadow (either may be left out).
    public static void RoundedRect(ArtCanvas canvas, float radius, Color fill, bool outline, bool shadow)
        => canvas.Paint(Face(canvas, radius), fill, shadow, outline ? ArtStyle.OUTLINE : 0f);

    /// A button face: lighter at the top, a soft gloss band, outline and shadow.
    public static void Button(ArtCanvas canvas, Color color)
    {
        float faceH = canvas.Height - 2 * MARGIN;
        var face = Face(canvas, CornerRadius(canvas.Width - 2 * MARGIN, (int)faceH));
        float bottom = MARGIN, top = canvas.Height - MARGIN;
        canvas.Paint(face, p => Palette.Shade(color, ArtStyle.FACE_LIGHTEN * Math.Clamp((p.Y - bottom) / (top - bottom), 0f, 1f)));
        // A darker lip along the bottom gives the button some depth.
        canvas.Fill(Shapes.Intersect(face, p => p.Y - (bottom + faceH * 0.12f)), Palette.Shade(color, -0.15f));
        var gloss = Shapes.Intersect(Shapes.Offset(face, -faceH * 0.1f), p => (top - faceH * 0.38f) - p.Y);
        canvas.Fill(gloss, Palette.White.WithAlpha(0.22f));
    }

    /// A cream panel for dialogs and cards.
    public static void Panel(ArtCanvas canvas)
        => canvas.Paint(Face(canvas, CornerRadius(canvas.Width - 2 * MARGIN, canvas.Height - 2 * MARGIN) * 0.6f), Icons.Shaded(Palette.Cream, 0f));

    /// A plain white disc filling the canvas, for tinting (dots, glows, round buttons).
    public static void Disc(ArtCanvas canvas)
        => canvas.Fill(Shapes.Circle(new Vector2(canvas.Width, canvas.Height) * 0.5f, Math.Min(canvas.Width, canvas.Height) * 0.5f - 1f), Palette.White);
}
