// EventSystem: turns the frame's pointer and keyboard input into UI events. It runs in the
// loop's input-read step (before Start and Update): brings canvas layout up to date, hit-tests
// the canvases top-most first, and sends down/up/click, enter/exit, potential-drag, begin-drag,
// drag, end-drag, drop and scroll events to handler components, bubbling to parents. Presses
// select objects (focusing input fields); the selected object gets keyboard updates.
// While disabled, no UI input is processed and no pointer counts as over the UI. With several
// enabled event systems, only the one enabled first works; the next takes over when it stops.
// Pointers: every touch (the mouse acts as touch 0 while its button is held) by finger id,
// plus the mouse's hover pointer (-1) for enter/exit and the scroll wheel.
using System.Numerics;

namespace Engine.UI;

public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> EnabledSystems = new();
    private static EventSystem _last;

    /// The working event system: the first of the enabled ones, else the last one that worked.
    public static EventSystem Current
    {
        get
        {
            if (EnabledSystems.Count > 0) return EnabledSystems[0];
            return _last ? _last : null;
        }
    }

    private bool IsCurrentAndEnabled
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (EnabledSystems.Count > 0 && EnabledSystems[0] != this) Prune();
            return EnabledSystems.Count > 0 && EnabledSystems[0] == this;
        }
    }

    /// Pixels a pressed pointer must move before a drag begins.
    public float DragThreshold = 10f;
    /// Canvas units scrolled per unit of mouse wheel.
    public float ScrollWheelStep = 40f;

    public SceneObject SelectedObject { get; private set; }

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, bool> _overUI = new();
    private PointerEventData _hover;
    // Scratch state reused from frame to frame, so that a steady frame allocates nothing.
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _vanished = new();
    private readonly List<SceneObject> _hoverPath = new(), _hoverBefore = new();
    private BaseEventData _updateData;
    private GameLoop _loop;
    private bool _selecting;

    protected override void Awake() { }

    /// Drops systems whose loop went away without destroying them.
    private static void Prune() => EnabledSystems.RemoveAll(e => e is null || e.IsDestroyed || e._loop == null || e._loop.IsDisposed);

    protected override void OnEnable()
    {
        Prune();
        _loop = GameLoop.Current;
        EnabledSystems.Remove(this);
        EnabledSystems.Add(this);
        _last = Current;
        if (_loop == null) return;
        _loop.InputRead += Process;
        _loop.Input.PointerOverUIQuery = QueryCurrent;
    }

    private static bool QueryCurrent(int pointerId)
    {
        var current = EnabledSystems.Count > 0 ? EnabledSystems[0] : null;
        return current != null && current.IsPointerOverUI(pointerId);
    }

    protected override void OnDisable()
    {
        EnabledSystems.Remove(this);
        if (EnabledSystems.Count > 0) _last = EnabledSystems[0];
        if (_loop != null) _loop.InputRead -= Process;
        // Pointers in flight are dropped; nothing counts as over the UI while disabled.
        _pointers.Clear();
        _overUI.Clear();
        if (_hover != null) { ExitAll(_hover); _hover = null; }
    }

    protected override void OnDestroy()
    {
        if (_last == this) _last = null;
    }

    /// Whether the pointer (finger id; -1 or 0 for the mouse) was over a UI element at the last hit test.
    public bool IsPointerOverUI(int pointerId = -1)
    {
        if (!IsCurrentAndEnabled) return false;
        if (_overUI.TryGetValue(pointerId, out bool over)) return over;
        if (pointerId == 0 && _overUI.TryGetValue(-1, out over)) return over;
        if (pointerId == -1 && _overUI.TryGetValue(0, out over)) return over;
        return false;
    }

    // ---- hit testing -------------------------------------------------------------------

    /// The graphics under a screen point, top-most first.
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        using var memo = UIRect.Memoize();
        var hits = new List<Graphic>();
        var canvases = Canvas.ActiveCanvasesShared();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var graphics = canvases[c].GraphicsInDrawOrderShared();
            for (int i = graphics.Count - 1; i >= 0; i--)
                if (graphics[i].Raycast(screen)) hits.Add(graphics[i]);
        }
        return hits;
    }

    /// The object of the top-most graphic under a screen point, or null.
    public static SceneObject TopHit(Vector2 screen)
    {
        using var memo = UIRect.Memoize();
        var canvases = Canvas.ActiveCanvasesShared();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var graphics = canvases[c].GraphicsInDrawOrderShared();
            for (int i = graphics.Count - 1; i >= 0; i--)
                if (graphics[i].Raycast(screen)) return graphics[i].SceneObject;
        }
        return null;
    }

    // ---- selection ---------------------------------------------------------------------

    /// Selects an object (null clears the selection): the old one gets deselect, the new one select.
    public void SetSelected(SceneObject target)
    {
        if (_selecting || target == SelectedObject) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData { EventSystem = this };
            var old = SelectedObject;
            SelectedObject = null;
            if (old) EventDispatch.Execute<IDeselectHandler, BaseEventData>(old, data, static (h, d) => h.OnDeselect(d));
            SelectedObject = target;
            if (target) EventDispatch.Execute<ISelectHandler, BaseEventData>(target, data, static (h, d) => h.OnSelect(d));
        }
        finally { _selecting = false; }
    }

    // ---- the frame ---------------------------------------------------------------------

    private void Process()
    {
        if (!IsCurrentAndEnabled) return;
        Canvas.ForceUpdateCanvases();
        var input = _loop.Input;
        float now = _loop.Time.UnscaledTime;

        _overUI.Clear();
        _seen.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            _seen.Add(touch.FingerId);
            ProcessTouch(touch, now);
            if (!IsActiveAndEnabled) return;   // a handler switched the UI off
        }
        // Fingers that vanished without an end phase.
        _vanished.Clear();
        foreach (var id in _pointers.Keys) if (!_seen.Contains(id)) _vanished.Add(id);
        for (int i = 0; i < _vanished.Count; i++)
        {
            int id = _vanished[i];
            if (!_pointers.TryGetValue(id, out var data)) continue;   // a handler dropped it meanwhile
            Release(data);
            _pointers.Remove(id);
        }

        ProcessHover(input);
        if (!IsActiveAndEnabled) return;

        if (SelectedObject && !SelectedObject.ActiveInHierarchy) SetSelected(null);
        if (SelectedObject)
        {
            var data = _updateData ??= new BaseEventData();
            data.EventSystem = this;
            data.Used = false;
            EventDispatch.Execute<IUpdateSelectedHandler, BaseEventData>(SelectedObject, data, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private void ProcessTouch(Touch touch, float now)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var data))
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            data = new PointerEventData { EventSystem = this, PointerId = touch.FingerId, Position = touch.Position };
            _pointers[touch.FingerId] = data;
        }
        data.Used = false;
        data.Delta = touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        data.Hit = TopHit(touch.Position);
        _overUI[touch.FingerId] = data.Hit != null;

        if (touch.Phase == TouchPhase.Began) { data.Delta = Vector2.Zero; Press(data, now); }
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Move(data);
            Release(data);
            _pointers.Remove(touch.FingerId);
            return;
        }
        Move(data);
    }

    private void Press(PointerEventData data, float now)
    {
        var hit = data.Hit;
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.PressHit = hit;
        data.Dragging = false;
        data.UseDragThreshold = true;

        var selectable = EventDispatch.GetEventHandler<ISelectHandler>(hit);
        if (selectable != SelectedObject) SetSelected(selectable);

        var press = EventDispatch.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d))
                    ?? EventDispatch.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.RawPointerPress = hit;

        data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null)
            EventDispatch.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            bool far = (data.Position - data.PressPosition).Length() >= DragThreshold;
            if (data.UseDragThreshold && !far) return;
            EventDispatch.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
            {
                var pressed = data.PointerPress;
                EventDispatch.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Dragging && data.IsPointerMoving && data.PointerDrag != null)
            EventDispatch.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data)
    {
        var pressed = data.PointerPress;
        if (pressed != null) EventDispatch.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = EventDispatch.GetEventHandler<IPointerClickHandler>(data.Hit);
        if (pressed != null && pressed == clickTarget && data.EligibleForClick)
            EventDispatch.Execute<IPointerClickHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerClick(d));
        else if (data.Dragging && data.Hit != null)
            EventDispatch.ExecuteHierarchy<IDropHandler, PointerEventData>(data.Hit, data, static (h, d) => h.OnDrop(d));
        if (data.Dragging && data.PointerDrag != null)
            EventDispatch.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessHover(InputState input)
    {
        _hover ??= new PointerEventData { EventSystem = this, PointerId = -1, Position = input.MousePosition };
        var data = _hover;
        data.Used = false;
        data.Delta = input.MousePosition - data.Position;
        data.Position = input.MousePosition;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        var hit = TopHit(data.Position);
        data.Hit = hit;
        _overUI[-1] = hit != null;
        UpdateHover(data, hit);
        if (data.IsScrolling && hit != null)
            EventDispatch.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit, data, static (h, d) => h.OnScroll(d));
    }

    /// Sends exit to the objects the pointer left and enter to those it reached (innermost first).
    private void UpdateHover(PointerEventData data, SceneObject hit)
    {
        var now = _hoverPath;
        now.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.SceneObject);
        var before = _hoverBefore;
        before.Clear();
        before.AddRange(data.Hovered);
        for (int i = 0; i < before.Count; i++)
        {
            var o = before[i];
            if (!now.Contains(o)) { data.Hovered.Remove(o); if (o) EventDispatch.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d)); }
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var o = now[i];
            if (data.Hovered.Contains(o)) continue;
            data.Hovered.Add(o);
            EventDispatch.Execute<IPointerEnterHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerEnter(d));
        }
        before.Clear();
        data.PointerEnter = hit;
    }

    private static void ExitAll(PointerEventData data)
    {
        foreach (var o in data.Hovered.ToList()) if (o) EventDispatch.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
        data.Hovered.Clear();
        data.PointerEnter = null;
    }
}
