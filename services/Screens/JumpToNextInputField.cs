// JumpToNextInputField: one field of the six-field code entry. A typed character moves the
// focus to the next field; Backspace or Delete in an empty field clears the previous one and
// moves back; a tap puts the caret after the character; the highlight shows while selected.
// Every change rebuilds the code on the verification screen.
using Engine;
using Engine.UI;

namespace Services;

public class JumpToNextInputField : Behaviour
{
    /// The field before this one (none on the first).
    public InputField previousInputField;
    public SceneObject purpleHighlight;
    public InputField m_inputField;
    /// The code screen that collects the fields (found on the screen root when not set).
    public verificationScreen codeScreen;
    private InputField m_selectNextFrame;

    protected override void Start()
    {
        m_inputField ??= GetComponent<InputField>();
        if (m_inputField == null) return;
        m_inputField.OnValueChanged.AddListener(OnValueChanged);
        m_inputField.OnSelectEvent.AddListener(_ => OnInputSelected(true));
        m_inputField.OnDeselectEvent.AddListener(_ => OnInputSelected(false));
        m_inputField.OnTextSelection.AddListener(onTextTap);
        m_inputField.OnSpecialKey.AddListener(OnSpecialKey);
    }

    public void OnValueChanged(string digit)
    {
        if (digit != null && digit.Length == 1 && m_inputField?.NextField != null) m_inputField.NextField.Select();
        (codeScreen ?? FindCodeScreen())?.BuildPassCode();
    }

    public void OnInputSelected(bool isSelected) => purpleHighlight?.SetActive(isSelected);

    public void onTextTap(string text, int start, int end)
    {
        if (!string.IsNullOrEmpty(m_inputField?.text)) m_inputField.MoveTextEnd(false);
    }

    /// Moves the focus to the next field on the next frame.
    public void jumpToNext()
    {
        if (m_inputField?.NextField != null) m_selectNextFrame = m_inputField.NextField;
    }

    // The field's own key event comes before its edit: an empty field goes back, a full one is
    // cleared here (the field's own deletion then finds nothing left).
    private void OnSpecialKey(Key key)
    {
        if (key != Key.Backspace && key != Key.Delete) return;
        Log.Info("onSpecialKey " + key);
        if (m_inputField.text.Length == 0 && previousInputField != null)
        {
            previousInputField.text = "";
            m_selectNextFrame = previousInputField;
        }
        else if (m_inputField.text.Length == 1) m_inputField.text = "";
    }

    protected override void Update()
    {
        if (m_selectNextFrame == null) return;
        var target = m_selectNextFrame;
        m_selectNextFrame = null;
        target.Select();
    }

    private verificationScreen FindCodeScreen()
    {
        var screen = mainMenu.Instance?.verificationScreen;
        return screen?.GetComponent<verificationScreen>() ?? GetComponentInParent<verificationScreen>();
    }
}
