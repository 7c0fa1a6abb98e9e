// TextStyle: the look of a run of characters as the rich-text markup sets it. Instances are
// shared by many characters and never changed after the parser made them.
using Engine.Rendering;

namespace Engine.UI;

public enum TextCase { Normal, Lower, Upper, SmallCaps }

public enum TextAlign { Left, Center, Right, Justified }

public sealed class TextStyle
{
    public bool Bold, Italic, Underline, Strikethrough, Superscript, Subscript, NoBreak;
    public TextCase Case;
    /// Absolute size in canvas units, or NaN for the component's size.
    public float Size = float.NaN;
    /// A factor on the size (percent sizes), applied after Size.
    public float SizeScale = 1f;
    /// Units added after scaling (relative sizes such as "+4").
    public float SizeOffset;
    /// Colour set by a color tag; null for the component's colour.
    public Color? Color;
    /// Alpha set by an alpha tag (0..1); null when none.
    public float? Alpha;
    /// Highlight behind the characters; null when none.
    public Color? Mark;
    /// Paragraph settings: alignment, line height (absolute or percent of the font's line), indent.
    public TextAlign? Align;
    public float? LineHeight;
    public bool LineHeightIsPercent;
    public float Indent;
    public bool IndentIsPercent;

    public static readonly TextStyle Plain = new();

    public TextStyle Clone() => (TextStyle)MemberwiseClone();

    /// The size in canvas units for a component size.
    public float ResolveSize(float baseSize)
    {
        float s = Math.Max(0f, (float.IsNaN(Size) ? baseSize : Size) * SizeScale + SizeOffset);
        if (Superscript || Subscript) s *= 0.6f;
        return s;
    }

    /// The colour of the characters: the markup's colour (or the base colour's red, green and
    /// blue), with the markup's alpha times the base alpha, so fading a text fades all of it.
    public Color ResolveColor(Color baseColor)
    {
        if (!Color.HasValue && !Alpha.HasValue) return baseColor;
        var c = Color ?? baseColor;
        float a = Alpha ?? (Color.HasValue ? Color.Value.A : 1f);
        c.A = a * baseColor.A;
        return c;
    }
}
