// TextSettings: what a text layout needs besides the text: base size and colour, the box,
// alignment, wrapping and direction.
using Engine.Rendering;

namespace Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

public struct TextSettings : IEquatable<TextSettings>
{
    public float FontSize;
    public Color Color;
    public TextAlign Align;
    public VerticalAlign VerticalAlign;
    /// The box in canvas units; a width of 0 or less means unbounded (no wrapping).
    public float Width, Height;
    public bool WordWrap;
    public bool RightToLeft;
    public bool RichText;
    /// A factor on the distance between lines.
    public float LineSpacing;
    public bool Bold, Italic;

    public static TextSettings Default => new()
    {
        FontSize = 36f, Color = Color.Black, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top,
        WordWrap = true, RichText = true, LineSpacing = 1f,
    };

    // Compared field by field (a text compares its settings every frame to keep its layout);
    // sizes compare as float.Equals does, so a NaN size equals itself.
    public bool Equals(TextSettings o) =>
        FontSize.Equals(o.FontSize) && Color.Equals(o.Color) && Align == o.Align && VerticalAlign == o.VerticalAlign &&
        Width.Equals(o.Width) && Height.Equals(o.Height) && WordWrap == o.WordWrap && RightToLeft == o.RightToLeft &&
        RichText == o.RichText && LineSpacing.Equals(o.LineSpacing) && Bold == o.Bold && Italic == o.Italic;

    public override bool Equals(object obj) => obj is TextSettings s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(FontSize, Color, Align, VerticalAlign, Width, Height, HashCode.Combine(WordWrap, RightToLeft, RichText, LineSpacing, Bold, Italic));

    public static bool operator ==(TextSettings a, TextSettings b) => a.Equals(b);
    public static bool operator !=(TextSettings a, TextSettings b) => !a.Equals(b);
}
