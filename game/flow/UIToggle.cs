// UIToggle: an on/off switch drawn by swapping its button's sprite; a click raises OnToggleOn
// or OnToggleOff (designer-bound) and flips isOn.
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

public class UIToggle : Behaviour
{
    public Button button;
    public Sprite spriteOn;
    public Sprite spriteOff;
    public UIEvent OnToggleOn { get; } = new();
    public UIEvent OnToggleOff { get; } = new();
    public bool isOn = true;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Toggle);
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick.RemoveListener(Toggle);
    }

    public void Toggle()
    {
        if (isOn)
        {
            ShowSprite(spriteOff);
            OnToggleOff.Invoke();
        }
        else
        {
            ShowSprite(spriteOn);
            OnToggleOn.Invoke();
        }
        isOn = !isOn;
    }

    /// Shows the on or off look without raising the events.
    public void SetVisualState(bool active)
    {
        ShowSprite(active ? spriteOn : spriteOff);
        isOn = active;
    }

    private void ShowSprite(Sprite sprite)
    {
        if (button == null) return;
        if ((button.TargetGraphic ?? button.GetComponent<Graphic>()) is Image image) image.sprite = sprite;
    }
}
