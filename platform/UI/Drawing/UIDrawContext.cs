// UIDrawContext: the drawing calls of UI graphics, in screen pixels with y up, turned into
// raylib calls (y down). Only used while a window is open.
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine.UI;

internal sealed class UIDrawContext
{
    private int _screenHeight;
    public UIDrawContext(int screenHeight) { _screenHeight = screenHeight; }

    /// The window's height in pixels (raylib's y runs down from the top).
    public int ScreenHeight { get => _screenHeight; set => _screenHeight = value; }

    private static RColor ToRaylib(Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private RRect ToRaylib(Rect r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    public void FillRect(Rect screen, Engine.Rendering.Color color)
    {
        if (color.A <= 0 || screen.Width <= 0 || screen.Height <= 0) return;
        Raylib.DrawRectangleRec(ToRaylib(screen), ToRaylib(color));
    }

    /// Draws part of a texture (source in texture pixels from the top-left) into a screen rectangle.
    public void DrawTexture(Texture texture, Rect source, Rect screen, Engine.Rendering.Color color)
    {
        if (texture == null || texture.IsDisposed || color.A <= 0) return;
        var gpu = GpuTextures.Get(texture);
        Raylib.DrawTexturePro(gpu, new RRect(source.X, source.Y, source.Width, source.Height), ToRaylib(screen), Vector2.Zero, 0f, ToRaylib(color));
    }

    /// Nine-slice drawing: the corners keep their size (border pixels times the canvas scale),
    /// edges stretch along one axis and the centre along both. Border: left, bottom, right, top.
    public void DrawNineSlice(Texture texture, Rect source, Vector4 border, Rect screen, float scale, Engine.Rendering.Color color)
    {
        if (texture == null || texture.IsDisposed || color.A <= 0) return;
        var gpu = GpuTextures.Get(texture);
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // Shrink the borders when the rectangle is smaller than them.
        float fx = dl + dr > screen.Width && dl + dr > 0 ? screen.Width / (dl + dr) : 1f;
        float fy = db + dt > screen.Height && db + dt > 0 ? screen.Height / (db + dt) : 1f;
        dl *= fx; dr *= fx; db *= fy; dt *= fy;
        Span<float> sxs = stackalloc float[] { source.X, source.X + l, source.XMax - r, source.XMax };
        Span<float> sys = stackalloc float[] { source.Y, source.Y + t, source.YMax - b, source.YMax };      // texture rows, top-down
        Span<float> dxs = stackalloc float[] { screen.X, screen.X + dl, screen.XMax - dr, screen.XMax };
        Span<float> dys = stackalloc float[] { screen.YMax, screen.YMax - dt, screen.Y + db, screen.Y };   // screen, from the top
        var c = ToRaylib(color);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new RRect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                var dst = new Rect(dxs[col], dys[row + 1], dxs[col + 1] - dxs[col], dys[row] - dys[row + 1]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                Raylib.DrawTexturePro(gpu, src, ToRaylib(dst), Vector2.Zero, 0f, c);
            }
    }

    private Rect? _clip;

    /// Restricts drawing to a screen rectangle (null: no clipping).
    public void SetClip(Rect? clip)
    {
        if (Nullable.Equals(clip, _clip)) return;
        if (_clip.HasValue) Raylib.EndScissorMode();
        _clip = clip;
        if (clip.HasValue)
        {
            var r = ToRaylib(clip.Value);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    /// Draws a text layout whose box is `canvasRect` (canvas units); `scale` is pixels per unit.
    /// With `flat` set every glyph takes that colour (a drop shadow) instead of its run's.
    public void DrawTextLayout(TextLayout layout, Rect canvasRect, float scale, Engine.Rendering.Color tint, float groupAlpha, Engine.Rendering.Color? flat = null)
    {
        float left = canvasRect.X * scale, top = canvasRect.YMax * scale;   // screen, y up
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                var c = Multiply(flat ?? run.Color, tint, groupAlpha);
                if (flat.HasValue) c.A *= run.Color.A;
                float x0 = left + run.X * scale, x1 = x0 + run.Width * scale;
                if (run.Style.Mark.HasValue && !flat.HasValue)
                {
                    var m = run.Style.Mark.Value;
                    m.A *= groupAlpha;
                    FillRect(new Rect(x0, top - (line.Top + line.Height) * scale, x1 - x0, line.Height * scale), m);
                }
                foreach (var g in run.Glyphs) DrawGlyph(g, left, top, scale, c);
                float thickness = Math.Max(1f, run.Size * 0.06f * scale);
                float baseY = top - run.Baseline * scale;
                if (run.Style.Underline) FillRect(new Rect(x0, baseY - run.Size * 0.12f * scale - thickness, x1 - x0, thickness), c);
                if (run.Style.Strikethrough) FillRect(new Rect(x0, baseY + run.Size * 0.28f * scale, x1 - x0, thickness), c);
            }
        }
    }

    private static Engine.Rendering.Color Multiply(Engine.Rendering.Color c, Engine.Rendering.Color tint, float alpha)
    {
        var r = c * tint;
        r.A *= alpha;
        return r;
    }

    private void DrawGlyph(LayoutGlyph g, float left, float top, float scale, Engine.Rendering.Color color)
    {
        if (g.Codepoint is ' ' or '\u3000' or '\u00A0' || color.A <= 0) return;
        if (g.Codepoint < 0x10000 && char.GetUnicodeCategory((char)g.Codepoint) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control) return;
        float em = g.Size * scale;
        var face = g.Face;
        float rlSize = em * (face.IsFallback ? 1f : face.Ascender - face.Descender);
        var font = RaylibFonts.Get(face, rlSize, g.Codepoint);
        float baselineDown = _screenHeight - (top - g.Baseline * scale);
        float ascentPx = face.IsFallback ? rlSize * 0.8f : face.Ascender * em;
        // Whole pixels keep small text crisp.
        var pos = new Vector2(MathF.Round(left + g.X * scale), MathF.Round(baselineDown - ascentPx));
        Raylib.DrawTextCodepoint(font, g.Codepoint, pos, rlSize, ToRaylib(color));
    }
}
