// PointerEventData: what the event system knows about one pointer (a finger, or the mouse) and
// hands to the handlers: positions in screen pixels, the objects it pressed and drags, and the
// scroll of this frame.
using System.Numerics;

namespace Engine.UI;

public class BaseEventData
{
    public EventSystem EventSystem;
    /// Set by a handler that consumed the event.
    public bool Used;
    public void Use() => Used = true;
    public SceneObject SelectedObject => EventSystem?.SelectedObject;
}

public sealed class PointerEventData : BaseEventData
{
    /// The finger id, or -1 for the mouse's hover pointer.
    public int PointerId;
    public Vector2 Position, Delta, PressPosition;
    public Vector2 ScrollDelta;
    /// The object under the pointer (top-most hit), or null.
    public SceneObject Hit;
    public SceneObject PressHit;
    /// The object that received the press (a down or click handler), the hover target, the drag target.
    public SceneObject PointerPress, RawPointerPress, PointerEnter, PointerDrag;
    public bool Dragging, EligibleForClick, UseDragThreshold = true;
    public int ClickCount;
    public float ClickTime;
    /// The objects the pointer is over, innermost first.
    public readonly List<SceneObject> Hovered = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;
}
