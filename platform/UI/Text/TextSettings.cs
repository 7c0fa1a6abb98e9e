// TextSettings: what a text layout needs besides the text: base size and colour, the box,
// alignment, wrapping and direction.
using Engine.Rendering;

namespace Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

public struct TextSettings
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
}
