// ScrollDeadzone: a scroll view that ignores drags until the pointer has moved DEADZONE world
// units from where it went down, so small finger movements press a level button instead of
// scrolling the list.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

public class ScrollDeadzone : ScrollView
{
    public const float DEADZONE = 0.5f;

    public Vector2 trackPosition;
    public bool trackScroll;

    /// The pointer's world position through the main camera (screen pixels when there is none).
    private static Vector2 ToWorld(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        trackPosition = ToWorld(eventData.Position);
        trackScroll = true;
        base.OnInitializePotentialDrag(eventData);
    }

    private bool Swallow(PointerEventData eventData)
    {
        if (!trackScroll) return false;
        if (Vector2.Distance(ToWorld(eventData.Position), trackPosition) <= DEADZONE) return true;
        trackScroll = false;
        return false;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Swallow(eventData)) return;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (Swallow(eventData)) return;
        if (!IsDragging) base.OnBeginDrag(eventData);   // the drag began inside the dead zone
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        trackScroll = false;
        base.OnEndDrag(eventData);
    }
}
