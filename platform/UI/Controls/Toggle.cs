// Toggle: an on/off switch; a click flips it and raises OnValueChanged. The Graphic (a check
// mark) is shown while on.
namespace Engine.UI;

public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    public Graphic Graphic;
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
