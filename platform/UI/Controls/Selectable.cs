// Selectable: the base of controls the player presses (buttons, toggles, input fields): an
// interactable flag and a colour tint of the target graphic for the normal, highlighted,
// pressed, selected and disabled states.
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A value type whose fields all start at their zero value, so begin from Default and change single
/// colours from there.
/// </summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Pointer and selection events only set or clear three flags; UpdateTint then works out the state
/// afresh from them and recolours the graphic. An override that skips the base handler must keep
/// its flag and the tint up to date itself.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    public Graphic TargetGraphic;
    public Transition transition = Transition.ColorTint;
    /// <summary>
    /// A plain field: changing a colour at run time shows only after the next UpdateTint.
    /// </summary>
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>
    /// Independent flags, so several can be true at once; CurrentState decides which one shows.
    /// </summary>
    protected bool IsPointerInside, IsPointerDown, HasSelection;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection only if this object holds it, leaving another control's
            // alone. The flag is already false here, so code run by the deselection sees the
            // Disabled state.
            if (!value && EventSystem.Current != null && EventSystem.Current.SelectedObject == SceneObject)
                EventSystem.Current.SetSelected(null);
            UpdateTint();
        }
    }

    /// Interactable, and no enclosing canvas group forbids interaction.
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            // The order of the tests is the priority. A selected control pressed under the pointer
            // is Pressed; on release it becomes Selected, and Highlighted only once it is
            // deselected too.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        // Cleared before the tint, so a control disabled in mid-press is not left looking pressed,
        // nor comes back that way.
        IsPointerDown = IsPointerInside = HasSelection = false;
        UpdateTint();
    }

    /// Applies the tint of the current state to the target graphic.
    public void UpdateTint()
    {
        // With None the graphic keeps the tint it last had.
        if (TargetGraphic == null || transition != Transition.ColorTint) return;
        TargetGraphic.Tint = CurrentState switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    /// Makes this the event system's selected object.
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsInteractable()) es.SetSelected(SceneObject);
    }

    public bool IsSelected => HasSelection;

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; UpdateTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPointerDown = true; UpdateTint(); }
    /// <summary>
    /// Clears without asking IsInteractable, so a press ends even if the control was made
    /// non-interactable meanwhile.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; UpdateTint(); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; UpdateTint(); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; UpdateTint(); }
}
