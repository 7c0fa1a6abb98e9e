// Text: shows rich text in its rectangle. The layout (lines, glyph runs, positions) is computed
// headless and kept until the text, a setting or the rectangle changes.
using Engine.Rendering;

namespace Engine.UI;

public sealed class Text : Graphic
{
    private string _text = "";
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.Left;
    public VerticalAlign VerticalAlignment = VerticalAlign.Top;
    public bool RichText = true;
    public bool WordWrap = true;
    public bool Bold, Italic;
    public float LineSpacing = 1f;
    /// Right-to-left paragraphs: lines are reordered with a right-to-left base direction.
    public bool RightToLeft;
    /// A drop shadow drawn under the glyphs (none while its alpha is 0), offset in canvas units.
    public Color ShadowColor = new(0, 0, 0, 0);
    public System.Numerics.Vector2 ShadowOffset = new(3f, -4f);

    private TextLayout _layout;
    private (string Text, TextSettings Settings) _layoutKey;

    public Text() { color = Color.Black; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    private string DisplayedText => _text;
    private bool DisplayedRichText => RichText;

    public TextSettings CurrentSettings(float width, float height) => new()
    {
        FontSize = FontSize, Color = color, Align = Alignment, VerticalAlign = VerticalAlignment,
        Width = width, Height = height, WordWrap = WordWrap, RightToLeft = RightToLeft,
        RichText = DisplayedRichText, LineSpacing = LineSpacing, Bold = Bold, Italic = Italic,
    };

    /// The layout for the current rectangle (canvas units).
    public TextLayout Layout
    {
        get
        {
            var r = Rect.LocalRect;
            return LayoutFor(r.Width, r.Height);
        }
    }

    public TextLayout LayoutFor(float width, float height)
    {
        var settings = CurrentSettings(width, height);
        var key = (DisplayedText, WithoutColor(settings));
        if (_layout == null || !key.Equals(_layoutKey))
        {
            _layout = TextLayout.Build(key.Item1, settings);
            _layoutKey = key;
        }
        else if (_layout.Settings.Color != settings.Color) _layout.Recolor(settings.Color);   // fades: no new layout
        return _layout;
    }

    private static TextSettings WithoutColor(TextSettings s) { s.Color = Color.White; return s; }

    private TextLayout _measure;
    private (string Text, TextSettings Settings) _measureKey;

    /// The height the text needs at a width (the rectangle's width when none is given).
    public float GetPreferredHeight(float width = float.NaN)
    {
        if (float.IsNaN(width)) width = Rect.LocalRect.Width;
        var key = (DisplayedText, CurrentSettings(width, 0));
        if (_measure == null || !key.Equals(_measureKey))
        {
            _measure = TextLayout.Build(key.Item1, key.Item2);
            _measureKey = key;
        }
        return _measure.Height;
    }

    public float PreferredHeight => GetPreferredHeight();

    /// The width of the widest line without wrapping.
    public float PreferredWidth
    {
        get
        {
            var s = CurrentSettings(0, 0);
            s.WordWrap = false;
            var key = (DisplayedText, s);
            if (_oneLine == null || !key.Equals(_oneLineKey))
            {
                _oneLine = TextLayout.Build(key.Item1, s);
                _oneLineKey = key;
            }
            return _oneLine.Width;
        }
    }

    private TextLayout _oneLine;
    private (string Text, TextSettings Settings) _oneLineKey;

    internal override void Draw(UIDrawContext context)
    {
        var layout = Layout;
        var rect = Rect.CanvasRect;
        float scale = Rect.RootCanvas?.ScaleFactor ?? 1f;
        // The layout is made in the rectangle's own units; a scaled parent (a button growing
        // when selected) scales the glyphs with the rectangle.
        float local = Rect.LocalRect.Height;
        if (local > 0f && rect.Height <= 0f) return;   // scaled to nothing (a popup before it opens)
        float grow = local > 0f ? rect.Height / local : 1f;
        if (MathF.Abs(grow - 1f) > 1e-4f) { rect = rect.Scaled(1f / grow); scale *= grow; }
        float groupAlpha = CanvasGroup.AlphaFor(SceneObject);
        if (ShadowColor.A > 0f)
        {
            var shadowRect = new Rect(rect.X + ShadowOffset.X, rect.Y + ShadowOffset.Y, rect.Width, rect.Height);
            context.DrawTextLayout(layout, shadowRect, scale, Tint, groupAlpha, ShadowColor);
        }
        context.DrawTextLayout(layout, rect, scale, Tint, groupAlpha);
        DrawOverlay(context, layout, rect, scale);
    }

    /// The input field that shows its value through this text, if any.
    internal InputField OwnerField;

    /// Extra drawing after the glyphs: the caret and selection of the owning input field.
    private void DrawOverlay(UIDrawContext context, TextLayout layout, Rect canvasRect, float scale)
    {
        if (OwnerField != null && OwnerField) OwnerField.DrawCaret(context, layout, canvasRect, scale);
    }
}
