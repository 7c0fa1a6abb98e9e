// HouseStyle: the game's way of painting a shape in one call: a soft shadow, an ink outline, then
// the face, with the measures of ArtStyle and the colours of the Palette.
using System.Numerics;
using Engine.Art;
using Engine.Rendering;

namespace Game.Art;

public static class HouseStyle
{
    public static void Paint(this ArtCanvas canvas, Sdf shape, Func<Vector2, Color> face, bool shadow = true, float outline = ArtStyle.OUTLINE)
    {
        if (shadow) canvas.SoftShadow(outline > 0 ? Shapes.Offset(shape, outline) : shape, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        if (outline > 0) canvas.Fill(Shapes.Offset(shape, outline), Palette.Ink);
        canvas.Fill(shape, face);
    }

    public static void Paint(this ArtCanvas canvas, Sdf shape, Color face, bool shadow = true, float outline = ArtStyle.OUTLINE)
        => canvas.Paint(shape, _ => face, shadow, outline);
}
