// BlockDuplicateCharacterFilter: the live edit filter of a code field. The field keeps only the
// last character typed; typing the character it already holds (no change follows) still moves
// the focus to the next field.
using Engine.UI;

namespace Services;

public class BlockDuplicateCharacterFilter : ITextEditFilter
{
    public JumpToNextInputField jumpToNextInputField;

    public BlockDuplicateCharacterFilter(JumpToNextInputField jump = null) { jumpToNextInputField = jump; }

    public TextEditFrame ProcessTextEditUpdate(TextEditFrame textEditFrame, TextEditFrame lastTextEditFrame)
    {
        string text = textEditFrame.Text ?? "";
        if (text == (lastTextEditFrame.Text ?? "") || text.Length == 0) return textEditFrame;
        // The character typed is the one just before the caret.
        int at = Math.Clamp(textEditFrame.CaretPosition - 1, 0, text.Length - 1);
        char typed = text[at];
        if (text.Length == 2 && text[0] == text[1]) jumpToNextInputField?.jumpToNext();
        return new TextEditFrame(typed.ToString(), 1, 1);
    }
}
