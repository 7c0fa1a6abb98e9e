// The interfaces through which UI components receive pointer, drag, scroll, selection and
// keyboard events from the event system.
namespace Engine.UI;

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData eventData); }
/// Called every frame (while the event system is enabled) on the selected object: keyboard input.
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData eventData); }
