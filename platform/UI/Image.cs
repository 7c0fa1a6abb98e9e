// Image: draws a sprite (or a plain colour when it has none) into its rectangle.
using Engine.Rendering;

namespace Engine.UI;

public sealed class Image : Graphic
{
    public Sprite sprite;
    /// Keep the sprite's aspect ratio inside the rectangle.
    public bool PreserveAspect;

    public Sprite Sprite { get => sprite; set => sprite = value; }

    internal override void Draw(UIDrawContext context)
    {
        var rect = Rect.ScreenRect;
        if (sprite == null) { context.FillRect(rect, DrawColor); return; }
        var src = sprite.Rect;
        if (PreserveAspect && src.Height > 0 && rect.Height > 0)
        {
            float ratio = (float)src.Width / src.Height;
            if (rect.Width / rect.Height > ratio) { float w = rect.Height * ratio; rect = new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height); }
            else { float h = rect.Width / ratio; rect = new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h); }
        }
        context.DrawTexture(sprite.Texture, new Rect(src.X, src.Y, src.Width, src.Height), rect, DrawColor);
    }
}
