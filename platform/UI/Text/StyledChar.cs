// StyledChar: one character of parsed rich text with its style and its index in the source text.
namespace Engine.UI;

public struct StyledChar
{
    public int Codepoint;
    public TextStyle Style;
    /// Index of the character in the text given to the parser (the markup source).
    public int SourceIndex;

    public StyledChar(int codepoint, TextStyle style, int sourceIndex) { Codepoint = codepoint; Style = style; SourceIndex = sourceIndex; }
    public override string ToString() => char.ConvertFromUtf32(Codepoint);
}
