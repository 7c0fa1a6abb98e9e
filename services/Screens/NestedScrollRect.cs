// NestedScrollRect: a scroll view inside other scroll views (a vertical list on a page of a
// horizontal carousel). A gesture along an axis this view does not scroll goes to the
// enclosing views instead, so the carousel still turns when the swipe starts on the list.
using Engine;
using Engine.UI;

namespace Services;

public class NestedScrollRect : ScrollView
{
    public bool routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ToAncestors<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        routeToParent = ShouldRoute(eventData.Delta);
        if (routeToParent) ToAncestors<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) ToAncestors<IDragHandler>(h => h.OnDrag(eventData));
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) ToAncestors<IEndDragHandler>(h => h.OnEndDrag(eventData));
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }

    public override void OnScroll(PointerEventData eventData)
    {
        routeToParent = ShouldRoute(eventData.ScrollDelta);
        if (routeToParent) ToAncestors<IScrollHandler>(h => h.OnScroll(eventData));
        else base.OnScroll(eventData);
    }

    /// A move mostly along an axis this view does not scroll belongs to the enclosing views.
    private bool ShouldRoute(System.Numerics.Vector2 delta)
    {
        float x = MathF.Abs(delta.X), y = MathF.Abs(delta.Y);
        return (!Horizontal && x > y) || (!Vertical && x < y);
    }

    private void ToAncestors<T>(Action<T> send) where T : class
    {
        for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
            foreach (var handler in parent.SceneObject.GetComponents<T>())
                send(handler);
    }
}
