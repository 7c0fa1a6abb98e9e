// RawImage: draws a texture (or a part of it, by a UV rectangle) into its rectangle.
using Engine.Rendering;

namespace Engine.UI;

public sealed class RawImage : Graphic
{
    public Texture texture;
    /// The part of the texture shown, in 0..1 from the top-left.
    public Rect UVRect = new(0, 0, 1, 1);

    public Texture Texture { get => texture; set => texture = value; }

    internal override void Draw(UIDrawContext context)
    {
        var rect = Rect.ScreenRect;
        if (texture == null || texture.IsDisposed) { context.FillRect(rect, DrawColor); return; }
        var src = new Rect(UVRect.X * texture.Width, UVRect.Y * texture.Height, UVRect.Width * texture.Width, UVRect.Height * texture.Height);
        context.DrawTexture(texture, src, rect, DrawColor);
    }
}
