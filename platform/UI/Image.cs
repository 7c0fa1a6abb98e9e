// Image: draws a sprite (or a plain colour when it has none) into its rectangle: stretched,
// nine-sliced by the sprite's borders, or filled part-way (horizontally or vertically).
using Engine.Rendering;

namespace Engine.UI;

public sealed class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite sprite;
    /// Keep the sprite's aspect ratio inside the rectangle (simple images).
    public bool PreserveAspect;
    public ImageType Type = ImageType.Simple;
    public FillMethod Fill = FillMethod.Horizontal;
    /// 0..1 of the image shown when filled, from the left or the bottom (or the other end with FillFromEnd).
    public float FillAmount = 1f;
    public bool FillFromEnd;

    public Sprite Sprite { get => sprite; set => sprite = value; }

    internal override void Draw(UIDrawContext context)
    {
        var rect = Rect.ScreenRect;
        float sx = 0f, sy = 0f, sw = 1f, sh = 1f;   // the part of the sprite shown, 0..1 from the bottom-left
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (Fill == FillMethod.Horizontal)
            {
                float w = rect.Width * f;
                rect = new Rect(FillFromEnd ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                sw = f; sx = FillFromEnd ? 1f - f : 0f;
            }
            else
            {
                float h = rect.Height * f;
                rect = new Rect(rect.X, FillFromEnd ? rect.YMax - h : rect.Y, rect.Width, h);
                sh = f; sy = FillFromEnd ? 1f - f : 0f;
            }
        }
        if (sprite == null) { context.FillRect(rect, DrawColor); return; }
        var src = sprite.Rect;
        if (Type == ImageType.Sliced && sprite.Border != System.Numerics.Vector4.Zero)
        {
            context.DrawNineSlice(sprite.Texture, new Rect(src.X, src.Y, src.Width, src.Height), sprite.Border, rect, Rect.RootCanvas?.ScaleFactor ?? 1f, DrawColor);
            return;
        }
        if (Type == ImageType.Filled)
        {
            // Texture rows run top-down: the bottom part of the sprite is the end of its rows.
            var part = new Rect(src.X + src.Width * sx, src.Y + src.Height * (1f - sy - sh), src.Width * sw, src.Height * sh);
            context.DrawTexture(sprite.Texture, part, rect, DrawColor);
            return;
        }
        if (PreserveAspect && src.Height > 0 && rect.Height > 0)
        {
            float ratio = (float)src.Width / src.Height;
            if (rect.Width / rect.Height > ratio) { float w = rect.Height * ratio; rect = new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height); }
            else { float h = rect.Width / ratio; rect = new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h); }
        }
        context.DrawTexture(sprite.Texture, new Rect(src.X, src.Y, src.Width, src.Height), rect, DrawColor);
    }
}
