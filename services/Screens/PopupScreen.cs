// PopupScreen: what the service's popups share: a title, a text, an OK and a cancel button
// (each found as its label's parent unless set) and a close button that cancels, wired once.
using Engine;
using Engine.UI;

namespace Services;

public abstract class PopupScreen : Behaviour
{
    public Text titleText, infoText, okText, cancelText;
    public Button closeButton;
    public Action m_okAction, m_cancelAction;
    public Button m_buttonOk, m_buttonCancel;
    private bool m_wired;

    protected override void Awake() => Wire();

    /// Connects the buttons, once: at Awake, or earlier when the popup is shown before it woke.
    protected void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        m_buttonOk ??= okText?.Transform.Parent?.SceneObject.GetComponent<Button>();
        m_buttonCancel ??= cancelText?.Transform.Parent?.SceneObject.GetComponent<Button>();
        m_buttonOk?.OnClick.AddListener(OnOk);
        m_buttonCancel?.OnClick.AddListener(OnCancel);
        closeButton?.OnClick.AddListener(OnCancel);
        WireControls();
    }

    /// Connects the popup's own controls besides OK, cancel and close.
    protected virtual void WireControls() { }

    protected abstract void OnOk();

    protected abstract void OnCancel();
}
