/*
 * Drives InputField through simulated clicks, typing and key presses in a UITestScene, then checks
 * its value, caret, selection, events and displayed text. MakeField builds a field with a text
 * child and a placeholder, and Focus clicks its centre, which is needed before typed characters
 * are accepted. Two small ITextEditFilter classes stand in for an application's own edit rules.
 * Tests with two fields give them different y positions so that a click hits just one of them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field is 600 by 60 with its text inset by 10 and 5, so by default the text starts at
    /// canvas x = 110. The init callback runs on the InputField after the placeholder is set, which
    /// lets a test choose limits, filters or content type before any input arrives.
    /// </summary>
    private static InputField MakeField(UITestScene ui, Action<InputField> init = null, float x = 100, float y = 500)
    {
        var o = ui.Box("Field", x, y, 600, 60);
        o.AddComponent<Image>();
        UITestScene.Box("Text", o.Transform, 10, 5, 580, 50).AddComponent<Text>(t => t.FontSize = 30);
        var placeholder = UITestScene.Box("Placeholder", o.Transform, 10, 5, 580, 50).AddComponent<Text>(t => t.text = "E-mail");
        return o.AddComponent<InputField>(f => { f.Placeholder = placeholder; init?.Invoke(f); });
    }

    private static void Focus(UITestScene ui, InputField f) => ui.Click(f.GetComponent<UIRect>().CanvasRect.Center);

    [Fact]
    public void Typing_sets_the_value_raises_changes_and_moves_the_caret()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui);
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);

        ui.Type("ab");                                   // not focused: ignored
        Assert.Equal("", f.text);

        Focus(ui, f);
        Assert.True(f.IsFocused);
        ui.Type("héllo");
        Assert.Equal("héllo", f.text);
        Assert.Equal(5, f.CaretPosition);
        // One change event is raised per typed character, carrying the whole value so far.
        Assert.Equal(new[] { "h", "hé", "hél", "héll", "héllo" }, changes);
        Assert.Equal("héllo", f.TextComponent.text);
        Assert.False(f.Placeholder.Enabled);

        float before = f.CaretCanvasRect().X;
        ui.Press(Key.Left); ui.Press(Key.Left);
        Assert.Equal(3, f.CaretPosition);
        Assert.True(f.CaretCanvasRect().X < before);
        // With the caret at 3, between "hél" and "lo", the new character is inserted there rather
        // than appended, and the value grows to six characters, which is where End lands below.
        ui.Type("X");
        Assert.Equal("hélXlo", f.text);
        ui.Press(Key.Home);
        Assert.Equal(0, f.CaretPosition);
        ui.Press(Key.End);
        Assert.Equal(6, f.CaretPosition);
    }

    [Fact]
    public void Backspace_and_delete_remove_characters_or_the_selection()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui);
        Focus(ui, f);
        ui.Type("abcdef");
        ui.Press(Key.Backspace);
        Assert.Equal("abcde", f.text);
        ui.Press(Key.Home);
        // Delete takes the character after the caret, so "a" goes and the caret stays at 0.
        ui.Press(Key.Delete);
        Assert.Equal("bcde", f.text);
        Assert.Equal(0, f.CaretPosition);

        // Shift+Right twice selects "bc"; Backspace removes the selection.
        ui.Host.KeyDown(Key.LeftShift);
        ui.Press(Key.Right); ui.Press(Key.Right);
        ui.Host.KeyUp(Key.LeftShift);
        Assert.Equal((0, 2), (f.SelectionStart, f.SelectionEnd));
        ui.Press(Key.Backspace);
        Assert.Equal("de", f.text);

        // Typing replaces a selection; Delete at the end does nothing.
        f.SelectAll();
        ui.Type("z");
        Assert.Equal("z", f.text);
        ui.Press(Key.Delete);
        Assert.Equal("z", f.text);

        // Held-key repeat deletes again.
        ui.Type("yx");
        // The value is "zyx" here: the key press removes "x" and the repeat, without a new press,
        // removes "y". A Step after each lets the field process them separately.
        ui.Host.KeyDown(Key.Backspace); ui.Host.Step();
        ui.Host.RepeatKey(Key.Backspace); ui.Host.Step();
        ui.Host.KeyUp(Key.Backspace); ui.Host.Step();
        Assert.Equal("z", f.text);
    }

    [Fact]
    public void First_press_focuses_with_all_selected_and_a_later_press_places_the_caret()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui);
        // Sets the value without raising a change event.
        f.SetTextWithoutNotify("abcdefgh");
        var taps = new List<(int, int)>();
        f.OnTextSelection.AddListener((_, a, b) => taps.Add((a, b)));
        Focus(ui, f);
        Assert.Equal((0, 8), (f.SelectionStart, f.SelectionEnd));
        // Press at the left edge of the text: caret before the first character.
        ui.Click(new Vector2(111, 530));
        Assert.Equal(0, f.CaretPosition);
        Assert.Equal(0, f.SelectionEnd - f.SelectionStart);
        Assert.Equal(new[] { (0, 8), (0, 0) }, taps);
    }

    private sealed class DigitsOnly : ITextEditFilter
    {
        /// <summary>
        /// Returning the last frame rejects the edit, text and caret together. An empty text
        /// passes, because All is true for no characters, so the field can still be cleared.
        /// </summary>
        public TextEditFrame ProcessTextEditUpdate(TextEditFrame next, TextEditFrame last)
            => next.Text.All(char.IsDigit) ? next : last;
    }

    private sealed class KeepLastCharacter : ITextEditFilter
    {
        public TextEditFrame ProcessTextEditUpdate(TextEditFrame next, TextEditFrame last)
        {
            // Unchanged text means that just the caret or selection moved, so the frame passes
            // untouched. The empty case must also leave here, since taking the last character of
            // an empty string would throw.
            if (next.Text == last.Text || next.Text.Length == 0) return next;
            // Puts the caret after the single character that is kept.
            return new TextEditFrame(next.Text[^1].ToString(), 1);
        }
    }

    [Fact]
    public void Live_edit_filter_sees_each_edit_and_can_reject_or_rewrite_it()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui, x => x.EditFilter = new DigitsOnly());
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        Focus(ui, f);
        ui.Type("1a2b3");
        // The letters are rejected one at a time, and a rejected edit raises no change event, so
        // three events come from five keystrokes.
        Assert.Equal("123", f.text);
        Assert.Equal(new[] { "1", "12", "123" }, changes);

        // A one-character code field whose filter keeps the last digit typed.
        var code = MakeField(ui, x => { x.EditFilter = new KeepLastCharacter(); x.CharacterLimit = 1; }, y: 300);
        var codeChanges = new List<string>();
        code.OnValueChanged.AddListener(codeChanges.Add);
        Focus(ui, code);
        ui.Type("4");
        // Puts the caret behind the "4", so the filter is offered "47" and returns "7". This works
        // because the filter sees the edit before the limit of one character would drop the new
        // digit.
        code.MoveTextEnd(false);
        ui.Type("7");
        Assert.Equal("7", code.text);
        Assert.Equal(1, code.CaretPosition);
        code.MoveTextEnd(false);
        ui.Type("7");                                    // the same digit again: no change
        Assert.Equal(new[] { "4", "7" }, codeChanges);
    }

    [Fact]
    public void Password_is_masked_in_the_displayed_text_and_the_value_stays_clear()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui, x => x.contentType = InputField.ContentType.Password);
        Focus(ui, f);
        ui.Type("s3cret");
        Assert.Equal("s3cret", f.text);
        Assert.Equal("******", f.TextComponent.text);
        Assert.Equal("******", f.TextComponent.Layout.VisibleText);
        // The displayed text follows at once, with no Step in between.
        f.contentType = InputField.ContentType.Standard;       // the eye button shows the password
        Assert.Equal("s3cret", f.TextComponent.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_the_field_rules()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui);
        var pin = MakeField(ui, x => { x.contentType = InputField.ContentType.Pin; x.CharacterLimit = 6; }, y: 300);
        Focus(ui, f);
        ui.Type("12 34 56 78");
        ui.Host.KeyDown(Key.LeftControl);
        // Control+A selects the whole value and Control+X moves it to the clipboard.
        ui.Press(Key.A); ui.Press(Key.X);
        ui.Host.KeyUp(Key.LeftControl);
        Assert.Equal("", f.text);
        Assert.Equal("12 34 56 78", UIClipboard.GetText());

        Focus(ui, pin);
        ui.Host.KeyDown(Key.LeftControl); ui.Press(Key.V); ui.Host.KeyUp(Key.LeftControl);
        // Spaces are dropped before the limit is counted; cutting "12 34 56 78" to six characters
        // first would leave just "1234".
        Assert.Equal("123456", pin.text);                 // digits only, up to the limit
        // The clipboard is static, so it is emptied to keep this text out of other tests.
        UIClipboard.SetText("");
    }

    [Fact]
    public void Multi_line_fields_take_enter_as_a_line_break_and_wrap()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui, x => x.MultiLine = true);
        var submits = new List<string>();
        f.OnSubmit.AddListener(submits.Add);
        Focus(ui, f);
        ui.Type("first");
        ui.Press(Key.Enter);
        ui.Type("second line that is long enough to wrap inside the field's width of 580 units");
        Assert.StartsWith("first\nsecond", f.text);
        Assert.Empty(submits);
        Assert.True(f.IsFocused);
        var layout = f.TextComponent.Layout;
        // One line for "first" and at least two for the wrapped sentence.
        Assert.True(layout.Lines.Count >= 3);
        // The caret sits on the last line.
        Assert.True(f.CaretCanvasRect().Y < f.TextComponent.Rect.CanvasRect.YMax - layout.Lines[1].Top - layout.Lines[1].Height + 0.01f);
    }

    [Fact]
    public void Limits_content_types_submit_end_edit_and_special_keys()
    {
        using var ui = new UITestScene();
        var f = MakeField(ui, x => { x.CharacterLimit = 4; x.contentType = InputField.ContentType.Pin; });
        var other = MakeField(ui, y: 200);
        var ends = new List<string>();
        var submits = new List<string>();
        var keys = new List<Key>();
        f.OnEndEdit.AddListener(ends.Add);
        f.OnSubmit.AddListener(submits.Add);
        f.OnSpecialKey.AddListener(keys.Add);

        Focus(ui, f);
        // The "a" is refused without using up the limit, so "1234" fits and "56" is dropped.
        ui.Type("12a3456");
        Assert.Equal("1234", f.text);
        ui.Press(Key.Backspace);
        ui.Press(Key.Enter);
        Assert.Equal(new[] { "123" }, submits);
        // Enter submits and also ends the edit, so both events carry the value and focus is lost.
        Assert.Equal(new[] { "123" }, ends);
        Assert.False(f.IsFocused);
        // Special keys are reported in press order; the typed digits are not among them.
        Assert.Equal(new[] { Key.Backspace, Key.Enter }, keys);

        Focus(ui, f);
        Focus(ui, other);                              // a press elsewhere ends the edit
        Assert.Equal(2, ends.Count);
        Assert.True(other.IsFocused);

        ui.Events.Enabled = false;                     // no keyboard while the UI is switched off
        ui.Type("x");
        Assert.Equal("", other.text);
    }
}
