// ArtSprites: sprites over the generated pictures: world pictures at ArtStyle.PIXELS_PER_UNIT,
// interface pictures with nine-slice borders that keep their corners, outline and shadow whole.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class ArtSprites
{
    /// A sprite over a whole world picture with a centred pivot (a 128-pixel picture is one unit).
    public static Sprite World(Texture texture) => Sprite.Create(texture, ArtStyle.PIXELS_PER_UNIT);

    public static Sprite Icon(ArtIcon icon, int size = 128) => World(ArtTextures.Icon(icon, size));

    /// A button that stretches without bending its corners.
    public static Sprite Button(int faceWidth, int faceHeight, Color color)
        => Sliced(ArtTextures.Button(faceWidth, faceHeight, color), UiArt.CornerRadius(faceWidth, faceHeight), "Button");

    public static Sprite Panel(int faceWidth, int faceHeight)
        => Sliced(ArtTextures.Panel(faceWidth, faceHeight), UiArt.CornerRadius(faceWidth, faceHeight) * 0.6f, "Panel");

    public static Sprite RoundedRect(int faceWidth, int faceHeight, float radius, Color fill, bool outline = true, bool shadow = true)
        => Sliced(ArtTextures.RoundedRect(faceWidth, faceHeight, radius, fill, outline, shadow), radius, "RoundedRect");

    private static Sprite Sliced(Texture t, float radius, string name)
    {
        float b = MathF.Min(UiArt.MARGIN + MathF.Ceiling(radius) + 1, MathF.Min(t.Width, t.Height) / 2f - 1);
        return new Sprite(t, new RectInt(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b)) { Name = name };
    }
}
