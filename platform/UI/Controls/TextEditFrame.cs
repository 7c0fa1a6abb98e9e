// TextEditFrame: the state of an input field at one edit: its text, the caret and the other end
// of the selection (equal to the caret when nothing is selected). A live edit filter
// (ITextEditFilter) receives the frame an edit would produce and the previous one, and returns
// the frame to keep.
namespace Engine.UI;

public struct TextEditFrame
{
    public string Text;
    public int CaretPosition;
    public int SelectionAnchor;

    public TextEditFrame(string text, int caretPosition, int selectionAnchor)
    {
        Text = text ?? ""; CaretPosition = caretPosition; SelectionAnchor = selectionAnchor;
    }

    public TextEditFrame(string text, int caretPosition) : this(text, caretPosition, caretPosition) { }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);
    public bool HasSelection => CaretPosition != SelectionAnchor;

    public override string ToString() => $"\"{Text}\" caret {CaretPosition} anchor {SelectionAnchor}";
}

public interface ITextEditFilter
{
    TextEditFrame ProcessTextEditUpdate(TextEditFrame textEditFrame, TextEditFrame lastTextEditFrame);
}
