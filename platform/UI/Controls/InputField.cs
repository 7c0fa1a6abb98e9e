// InputField: a text input, one line or several (MultiLine: Enter starts a new line, words wrap). A press focuses it (selecting all on first focus); typed
// characters insert at the caret, replacing the selection; Backspace, Delete, Left, Right,
// Home and End edit and move (with Shift extending the selection); Ctrl+A selects all, Ctrl+C,
// Ctrl+X and Ctrl+V copy, cut and paste (never from a password field); Enter
// submits; Escape and a press elsewhere end the edit. Each edit passes the live edit filter.
// Password and pin content is shown masked. Keyboard input arrives only while the event
// system is enabled and this field is selected.
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password, Pin }

    private string _text = "";
    public Text TextComponent;
    public Graphic Placeholder;
    private ContentType _contentType = ContentType.Standard;
    /// 0 for no limit.
    public int CharacterLimit;
    public char AsteriskChar = '*';
    public bool OnFocusSelectAll = true;
    public bool ReadOnly;
    /// Several lines: Enter inserts a line break instead of submitting, and the text wraps.
    public bool MultiLine;
    /// The field that Tab (and code-entry helpers) move to.
    public InputField NextField;
    public ITextEditFilter EditFilter;
    public float CaretBlinkRate = 0.85f;
    public float CaretWidth = 2f;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnSelectEvent { get; } = new();
    public UIEvent<string> OnDeselectEvent { get; } = new();
    /// Backspace, Delete, Enter, Escape, Tab, arrows, Home and End as the focused field sees them.
    public UIEvent<Key> OnSpecialKey { get; } = new();
    /// A tap on the field: the text and the selection (start, end) after it.
    public UIEvent<string, int, int> OnTextSelection { get; } = new();

    private int _caret, _anchor;
    private float _blinkStart;
    private int _focusFrame = -1;

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set => SetSelection(value, value); }
    public int SelectionAnchorPosition => _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool IsPassword => _contentType is ContentType.Password or ContentType.Pin;

    /// What the field accepts and how it shows it; switching to or from a password redraws the text.
    public ContentType contentType
    {
        get => _contentType;
        set { if (_contentType == value) return; _contentType = value; Refresh(); }
    }

    /// Shows the current value again (after changing how it is displayed).
    public void RefreshDisplay() => Refresh();

    /// The value. Setting it raises OnValueChanged when it changes.
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// The text shown: masked for passwords and pins.
    public string DisplayText => IsPassword ? new string(AsteriskChar, _text.Length) : _text;

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>();
    }

    protected override void OnEnable() { base.OnEnable(); Refresh(); }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.WordWrap = MultiLine;
            TextComponent.OwnerField = this;
            TextComponent.text = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    public void SetSelection(int caret, int anchor)
    {
        _caret = Math.Clamp(caret, 0, _text.Length);
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _blinkStart = GameLoop.Current?.Time.UnscaledTime ?? 0f;
    }

    public void SelectAll() => SetSelection(_text.Length, 0);
    public void MoveTextEnd(bool shift) => SetSelection(_text.Length, shift ? _anchor : _text.Length);
    public void MoveTextStart(bool shift) => SetSelection(0, shift ? _anchor : 0);

    // ---- focus -------------------------------------------------------------------------

    /// Selects and focuses the field.
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.Current;
        if (es != null && es.SelectedObject != SceneObject) { es.SetSelected(SceneObject); return; }
        Focus();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    private void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        _focusFrame = GameLoop.Current?.Time.FrameCount ?? -1;
        if (OnFocusSelectAll) SelectAll(); else SetSelection(_text.Length, _text.Length);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (IsInteractable()) Focus();
        OnSelectEvent.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
        OnDeselectEvent.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // The event system selects (and so focuses) before this call: a press that focused the
        // field keeps the focus selection; a press on a focused field places the caret.
        bool focusedNow = _focusFrame == (GameLoop.Current?.Time.FrameCount ?? -2);
        if (IsFocused && !focusedNow && TextComponent != null)
        {
            int index = IndexAtScreen(e.Position);
            SetSelection(index, index);
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnTextSelection.Invoke(_text, SelectionStart, SelectionEnd);
    }

    /// The caret index nearest to a screen point.
    public int IndexAtScreen(Vector2 screen)
    {
        if (TextComponent == null) return _text.Length;
        var r = TextComponent.Rect.ScreenRect;
        float scale = TextComponent.Rect.RootCanvas?.ScaleFactor ?? 1f;
        float x = (screen.X - r.X) / scale, y = (r.YMax - screen.Y) / scale;
        return Math.Clamp(TextComponent.Layout.IndexAt(x, y), 0, _text.Length);
    }

    // ---- keyboard ----------------------------------------------------------------------

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = GameLoop.Current.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);

        if (input.GetKeyDownOrRepeat(Key.Backspace)) { OnSpecialKey.Invoke(Key.Backspace); if (IsFocused) DeleteBackward(); }
        if (input.GetKeyDownOrRepeat(Key.Delete)) { OnSpecialKey.Invoke(Key.Delete); if (IsFocused) DeleteForward(); }
        if (input.GetKeyDownOrRepeat(Key.Left)) { OnSpecialKey.Invoke(Key.Left); MoveCaret(-1, shift); }
        if (input.GetKeyDownOrRepeat(Key.Right)) { OnSpecialKey.Invoke(Key.Right); MoveCaret(+1, shift); }
        if (input.GetKeyDown(Key.Home)) { OnSpecialKey.Invoke(Key.Home); MoveTextStart(shift); }
        if (input.GetKeyDown(Key.End)) { OnSpecialKey.Invoke(Key.End); MoveTextEnd(shift); }
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && SelectionStart != SelectionEnd && !IsPassword)
        {
            try { UIClipboard.SetText(_text[SelectionStart..SelectionEnd]); } catch (Exception e) { Log.Warning($"Copy failed: {e.Message}"); }
            if (input.GetKeyDown(Key.X) && !ReadOnly) Apply(new TextEditFrame(_text[..SelectionStart] + _text[SelectionEnd..], SelectionStart));
        }
        if (ctrl && input.GetKeyDownOrRepeat(Key.V)) Paste();

        if (!ctrl && IsFocused)
            foreach (char c in input.InputString)
            {
                if (char.IsControl(c)) continue;
                Insert(c);
            }

        if (input.GetKeyDownOrRepeat(Key.Enter) && MultiLine && !ctrl)
        {
            OnSpecialKey.Invoke(Key.Enter);
            InsertLineBreak();
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            OnSpecialKey.Invoke(Key.Enter);
            OnSubmit.Invoke(_text);
            EventSystem.Current?.SetSelected(null);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            OnSpecialKey.Invoke(Key.Escape);
            EventSystem.Current?.SetSelected(null);
        }
        else if (input.GetKeyDown(Key.Tab))
        {
            OnSpecialKey.Invoke(Key.Tab);
            if (NextField != null) NextField.Select();
        }
    }

    private void MoveCaret(int step, bool shift)
    {
        int target;
        if (!shift && _caret != _anchor) target = step < 0 ? SelectionStart : SelectionEnd;
        else target = Math.Clamp(_caret + step, 0, _text.Length);
        SetSelection(target, shift ? _anchor : target);
    }

    /// Types one character at the caret (as the keyboard would).
    public void Insert(char c)
    {
        if (ReadOnly || !IsValidChar(c)) return;
        int start = SelectionStart, end = SelectionEnd;
        // A full field refuses the character, unless an edit filter may rewrite the edit (the
        // filter sees it first; the limit applies to what the filter keeps).
        if (CharacterLimit > 0 && _text.Length - (end - start) >= CharacterLimit && EditFilter == null) return;
        var next = _text[..start] + c + _text[end..];
        Apply(new TextEditFrame(next, start + 1));
    }

    /// Inserts the clipboard's text at the caret, keeping only characters the field accepts.
    public void Paste()
    {
        if (ReadOnly) return;
        string clip;
        try { clip = UIClipboard.GetText() ?? ""; } catch (Exception e) { Log.Warning($"Paste failed: {e.Message}"); return; }
        var sb = new System.Text.StringBuilder();
        int start = SelectionStart, end = SelectionEnd;
        int room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        foreach (char c in clip)
        {
            if (sb.Length >= room) break;
            if (c == '\n' && MultiLine) { sb.Append(c); continue; }
            if (char.IsControl(c) || !IsValidChar(c)) continue;
            sb.Append(c);
        }
        if (sb.Length == 0 && start == end) return;
        Apply(new TextEditFrame(_text[..start] + sb + _text[end..], start + sb.Length));
    }

    private void InsertLineBreak()
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0 && _text.Length - (end - start) >= CharacterLimit) return;
        Apply(new TextEditFrame(_text[..start] + "\n" + _text[end..], start + 1));
    }

    private void DeleteBackward()
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        if (start != end) Apply(new TextEditFrame(_text[..start] + _text[end..], start));
        else if (start > 0) Apply(new TextEditFrame(_text[..(start - 1)] + _text[start..], start - 1));
    }

    private void DeleteForward()
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        if (start != end) Apply(new TextEditFrame(_text[..start] + _text[end..], start));
        else if (start < _text.Length) Apply(new TextEditFrame(_text[..start] + _text[(start + 1)..], start));
    }

    private void Apply(TextEditFrame frame)
    {
        var last = new TextEditFrame(_text, _caret, _anchor);
        if (EditFilter != null)
        {
            try { frame = EditFilter.ProcessTextEditUpdate(frame, last); }
            catch (Exception e) { Log.Error($"Edit filter of \"{Name}\" failed: {e}"); frame = last; }
        }
        var newText = frame.Text ?? "";
        if (CharacterLimit > 0 && newText.Length > CharacterLimit) newText = newText[..CharacterLimit];
        bool changed = newText != _text;
        _text = newText;
        SetSelection(frame.CaretPosition, frame.SelectionAnchor);
        Refresh();
        if (changed) OnValueChanged.Invoke(_text);
    }

    private bool IsValidChar(char c)
    {
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsDigit(c) || (c == '-' && SelectionStart == 0 && !_text.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsDigit(c) || (c == '.' && !_text.Contains('.')) || (c == '-' && SelectionStart == 0 && !_text.Contains('-'));
            case ContentType.Pin:
                return char.IsDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.EmailAddress:
                return !char.IsWhiteSpace(c);
            default:
                return true;
        }
    }

    // ---- drawing -----------------------------------------------------------------------

    /// The caret rectangle in canvas units (relative to the canvas), for drawing and tests.
    public Rect CaretCanvasRect()
    {
        if (TextComponent == null) return default;
        var layout = TextComponent.Layout;
        var rect = TextComponent.Rect.CanvasRect;
        var (x, line) = layout.CaretPosition(_caret);
        float top = line?.Top ?? 0f, h = line?.Height ?? TextComponent.FontSize;
        return new Rect(rect.X + x - CaretWidth / 2f, rect.YMax - top - h, CaretWidth, h);
    }

    internal void DrawCaret(UIDrawContext context, TextLayout layout, Rect canvasRect, float scale)
    {
        if (!IsFocused) return;
        if (SelectionStart != SelectionEnd)
        {
            foreach (var line in layout.Lines)
                foreach (var g in line.Glyphs)
                    if (g.SourceIndex >= SelectionStart && g.SourceIndex < SelectionEnd)
                        context.FillRect(new Rect(canvasRect.X + g.X, canvasRect.YMax - line.Top - line.Height, g.Advance, line.Height).Scaled(scale), SelectionColor);
            return;
        }
        float now = GameLoop.Current?.Time.UnscaledTime ?? 0f;
        float period = CaretBlinkRate > 0 ? 1f / CaretBlinkRate : 0f;
        if (period > 0 && (now - _blinkStart) % period > period / 2f) return;
        context.FillRect(CaretCanvasRect().Scaled(scale), CaretColor);
    }
}
