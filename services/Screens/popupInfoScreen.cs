// popupInfoScreen: the general information popup: a title, a text, an OK button and an
// optional cancel button. OK runs its action and leaves the popup up (callers hide it in their
// action); cancel, the close button and the back key (Escape, unless disabled) run the cancel
// action and hide it.
using Engine;
using Engine.UI;

namespace Services;

public class popupInfoScreen : PopupScreen
{
    public bool m_isBackButtonEnabled = true;

    protected override void OnEnable() => m_isBackButtonEnabled = true;

    public void Show(string title, string info, string ok, string cancel, Action okAction, Action cancelAction)
    {
        Wire();
        SceneObject.SetActive(true);
        m_isBackButtonEnabled = true;
        if (titleText != null) titleText.text = title ?? "";
        if (infoText != null) infoText.text = info ?? "";
        if (okText != null) okText.text = ok ?? "";
        if (cancelText != null) cancelText.text = cancel ?? "";
        m_okAction = okAction;
        m_cancelAction = cancelAction;
        m_buttonCancel?.SceneObject.SetActive(cancelAction != null);
    }

    public void ShowWithoutBackButton(string title, string info, string ok, string cancel, Action okAction, Action cancelAction)
    {
        Show(title, info, ok, cancel, okAction, cancelAction);
        m_isBackButtonEnabled = false;
    }

    protected override void Update()
    {
        if (m_isBackButtonEnabled && Input.BackKeyDown) OnCancel();
    }

    protected override void OnOk() => m_okAction?.Invoke();

    protected override void OnCancel()
    {
        m_cancelAction?.Invoke();
        SceneObject.SetActive(false);
    }
}
