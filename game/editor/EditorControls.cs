// EditorControls: the editor's mouse and keyboard. Tools (keys 1-9 or the toolbar): select and
// move (drag an object or a ground point; Delete removes it; Q/E turn a cannon or portal),
// ground (click points, Enter or a right click ends the outline; a click on an outline adds a
// point to it), bone, cannon, portal pair (two clicks), danger zone, water, sign, starter stroke
// (drag). The right or middle button drags the view, the wheel zooms, G turns grid snapping on
// and off, - and = change the ink budget. Ctrl+Z / Ctrl+Y undo and redo, Ctrl+S saves, Ctrl+E
// exports, F5 plays; a level file dropped on the window is imported and opened.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Vector3 = System.Numerics.Vector3;

namespace Game.Editor;

/// <summary>
/// The order is the key binding: Keys turns digit key i + 1 into the tool with value i, and its
/// loop ends at StarterStroke, so a tool placed after that one gets no key.
/// </summary>
public enum EditorTool { Select, Ground, Bone, Cannon, Portal, DangerZone, Water, Sign, StarterStroke }

/// <summary>
/// Update runs the keys, then the view, then the pointer each frame. Changes to the level go
/// through Edit into the session's history, whose Changed event calls Refresh, and Refresh drops a
/// selection that no longer exists and redraws. A drag only moves pictures until the button is
/// released, so it becomes one undo step.
/// </summary>
public sealed class EditorControls : Behaviour
{
    /// <summary>
    /// Snapping step in world units, used for x and y alike.
    /// </summary>
    public const float GRID = 0.5f;
    /// <summary>
    /// Holds at a view half height of 9 and grows with the view, so the reach stays the same on
    /// screen: at a half height of 18 it is 1.2 units.
    /// </summary>
    public const float PICK_RADIUS = 0.6f;
    public const float MIN_HALF_HEIGHT = 3f, MAX_HALF_HEIGHT = 60f;
    public const int INK_STEP = 25;
    /// Starter strokes keep a point every this many units of the drag.
    public const float STROKE_SPACING = 0.3f;

    /// <summary>
    /// View and Camera must be set before Start runs, which uses both.
    /// </summary>
    public EditorView View;
    public Camera Camera;
    /// Raised after anything the status line shows has changed.
    public event Action StatusChanged;
    /// Asks the scene to test-play (F5) or to leave (Escape with nothing to cancel).
    public Action PlayRequested, BackRequested;
    /// Asks the scene to import a level file dropped on the window, or to export this one (Ctrl+E).
    public Action<string> ImportRequested;
    public Action ExportRequested;

    public EditorTool Tool { get; private set; } = EditorTool.Select;
    public string Selected { get; private set; }
    /// <summary>
    /// Index counts from 0, while the message shown to the player counts from 1. When a point is
    /// selected, dragging, releasing and deleting act on it before they look at Selected.
    /// </summary>
    public (string Ground, int Index)? SelectedPoint { get; private set; }
    public IReadOnlyList<Vector2> PendingGround => _pending;

    private EditorSession S => EditorSession.Current;
    /// <summary>
    /// Holds the clicks of a ground outline or the points of a starter stroke, depending on the
    /// tool.
    /// </summary>
    private readonly List<Vector2> _pending = new();
    private Vector2? _portalStart;
    private bool _dragging;
    /// <summary>
    /// Position of the grabbed thing minus the pointer at the press; adding it back while dragging
    /// keeps the thing from jumping to the pointer.
    /// </summary>
    private Vector2 _dragOffset;
    private Vector3 _panOrigin;
    private bool _panning;

    protected override void Start()
    {
        S.History.Changed += Refresh;
        // PanAndZoom writes the view into the session every frame, so a newly started editor scene
        // opens where the last one was looking.
        Camera.OrthographicSize = S.ViewHalfHeight;
        Camera.Transform.Position = new Vector3(S.ViewCentre, -10);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (S != null) S.History.Changed -= Refresh;
    }

    /// <summary>
    /// FinishGround has to come before Tool changes, because it acts only while the tool is still
    /// Ground. An outline of two or more points is therefore added rather than lost, while a first
    /// portal click is dropped.
    /// </summary>
    public void SetTool(EditorTool tool)
    {
        FinishGround();
        _portalStart = null;
        Tool = tool;
        Say($"Tool: {tool}.");
    }

    /// <summary>
    /// History versions start at 0, so -1 makes the first Refresh draw the whole level.
    /// </summary>
    private int _shownVersion = -1;

    /// Redraws what changed: the whole level after a change, only the marks after a new selection.
    public void Refresh()
    {
        // An undo or a deletion can remove the selected object, so the name is checked against the
        // current document before it is drawn.
        if (Selected != null && !S.Document.Has(Selected)) Selected = null;
        // The outline may also have become shorter: index 4 is dropped once only four points
        // remain.
        if (SelectedPoint is { } p && (!S.Document.Has(p.Ground) || p.Index >= S.Document.GroundPoints(p.Ground).Count)) SelectedPoint = null;
        if (_shownVersion != S.History.Version || View.PictureOf("Ball") == null)
        {
            View.Show(S.Document, Selected, SelectedPoint);
            _shownVersion = S.History.Version;
        }
        else View.Mark(S.Document, Selected, SelectedPoint);
        View.ShowPending(_pending);
        StatusChanged?.Invoke();
    }

    /// Makes one change through the history; a refused change is told to the player.
    public bool Edit(string label, Action<LevelDocument> change)
    {
        // Do raises Changed, and so Refresh, before the message is set, hence the second
        // StatusChanged. The result is also true when the change left the text as it was, though
        // no undo step is kept then. Exceptions other than EditorException pass through to the
        // caller.
        try { S.History.Do(label, change); S.Message = label; StatusChanged?.Invoke(); return true; }
        catch (EditorException e) { Say(e.Message); return false; }
    }

    /// <summary>
    /// The undone change is now on top of the redo stack, so its label is read from RedoLabel; Redo
    /// reads UndoLabel for the same reason.
    /// </summary>
    public void Undo() { if (S.History.Undo()) Say("Undone: " + (S.History.RedoLabel ?? "")); }
    public void Redo() { if (S.History.Redo()) Say("Redone: " + (S.History.UndoLabel ?? "")); }

    /// <summary>
    /// Rounds to the nearest multiple of GRID: 1.3 / 0.5 = 2.6, rounded to 3, gives 1.5. Exact
    /// halves go to the even multiple, so 0.25 gives 0 and 0.75 gives 1.
    /// </summary>
    public Vector2 Snapped(Vector2 p) => S.Snap ? new Vector2(MathF.Round(p.X / GRID) * GRID, MathF.Round(p.Y / GRID) * GRID) : p;

    private void Say(string message) { S.Message = message; StatusChanged?.Invoke(); }

    // ---- the frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (S == null) return;
        Keys();
        PanAndZoom();
        // Takes the first dropped file only, and skips the pointer for this frame.
        if (Input.DroppedFiles.Count > 0) { ImportRequested?.Invoke(Input.DroppedFiles[0]); StatusChanged?.Invoke(); return; }
        // A drag already under way goes on over the toolbar, so that its release is still seen.
        if (Input.IsPointerOverUI() && !_dragging) return;
        var world = Pointer();
        if (Input.GetMouseButtonDown(0)) Press(world);
        else if (Input.GetMouseButton(0) && _dragging) Drag(world);
        else if (Input.GetMouseButtonUp(0) && _dragging) Release(world);
        if (Input.GetMouseButtonDown(1) && Tool == EditorTool.Ground && _pending.Count > 0) FinishGround();
    }

    private Vector2 Pointer()
    {
        var w = Camera.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0));
        return new Vector2(w.X, w.Y);
    }

    private void Keys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Shift is tested inside the Z case, so Ctrl+Shift+Z redoes.
        if (ctrl && Input.GetKeyDownOrRepeat(Key.Z)) { if (shift) Redo(); else Undo(); return; }
        if (ctrl && Input.GetKeyDownOrRepeat(Key.Y)) { Redo(); return; }
        if (ctrl && Input.GetKeyDown(Key.S)) { S.Save(); StatusChanged?.Invoke(); return; }
        if (ctrl && Input.GetKeyDown(Key.E)) { ExportRequested?.Invoke(); StatusChanged?.Invoke(); return; }
        // Stops other Ctrl combinations from acting as plain keys, such as choosing a tool or
        // turning an object.
        if (ctrl) return;
        // Ends the outline first, so that the ground being drawn is part of the level that is
        // played.
        if (Input.GetKeyDown(Key.F5)) { FinishGround(); PlayRequested?.Invoke(); return; }
        // Relies on the digit keys having consecutive codes from D1.
        for (int i = 0; i <= (int)EditorTool.StarterStroke; i++)
            if (Input.GetKeyDown(Key.D1 + i)) SetTool((EditorTool)i);
        if (Input.GetKeyDown(Key.G)) { S.Snap = !S.Snap; Say(S.Snap ? $"Snapping to a {GRID} grid." : "Snapping off."); }
        if (Input.GetKeyDown(Key.Enter)) FinishGround();
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (Input.GetKeyDownOrRepeat(Key.Q)) Turn(15);
        if (Input.GetKeyDownOrRepeat(Key.E)) Turn(-15);
        if (Input.GetKeyDownOrRepeat(Key.Equal)) Ink(+INK_STEP);
        if (Input.GetKeyDownOrRepeat(Key.Minus)) Ink(-INK_STEP);
        if (Input.GetKeyDown(Key.Escape))
        {
            // Escape works in two steps: it first drops unfinished clicks, and asks to leave only
            // when there are none.
            if (_pending.Count > 0 || _portalStart != null) { _pending.Clear(); _portalStart = null; Refresh(); Say("Cancelled."); }
            else BackRequested?.Invoke();
        }
    }

    private void PanAndZoom()
    {
        bool panButton = Input.GetMouseButton(1) || Input.GetMouseButton(2);
        var screen = new Vector3(Input.MousePosition, 0);
        // Remembers the world point under the pointer when the button goes down; it stays fixed
        // for the whole pan.
        if (panButton && !_panning) { _panning = true; _panOrigin = Camera.ScreenToWorldPoint(screen); }
        else if (panButton)
        {
            var now = Camera.ScreenToWorldPoint(screen);
            // Moves the camera so that the grabbed point is under the pointer again: grabbed at x
            // = 4 with the pointer now over x = 3, the camera moves by +1.
            Camera.Transform.Position += new Vector3(_panOrigin.X - now.X, _panOrigin.Y - now.Y, 0);
        }
        else _panning = false;

        float scroll = Input.MouseScrollDelta;
        if (scroll != 0 && !Input.IsPointerOverUI())
        {
            // Zoom about the pointer: the world point under it stays under it.
            var before = Camera.ScreenToWorldPoint(screen);
            // Each unit of scroll multiplies the half height by 0.9, so 10 becomes 9 and then 8.1;
            // a negative scroll enlarges it.
            Camera.OrthographicSize = Math.Clamp(Camera.OrthographicSize * MathF.Pow(0.9f, scroll), MIN_HALF_HEIGHT, MAX_HALF_HEIGHT);
            var after = Camera.ScreenToWorldPoint(screen);
            // Measured after the new size is set, so the shift is also right when the clamp cut
            // the zoom short.
            Camera.Transform.Position += new Vector3(before.X - after.X, before.Y - after.Y, 0);
        }
        S.ViewCentre = new Vector2(Camera.Transform.Position.X, Camera.Transform.Position.Y);
        S.ViewHalfHeight = Camera.OrthographicSize;
    }

    // ---- pointer -----------------------------------------------------------------------------

    private float PickRadius => PICK_RADIUS * Camera.OrthographicSize / 9f;

    private void Press(Vector2 world)
    {
        // New objects use the snapped point, while picking uses the raw one, so the grid does not
        // pull a click away from its target.
        var at = Snapped(world);
        switch (Tool)
        {
            case EditorTool.Select: Pick(world); break;
            case EditorTool.Ground:
                // Only the first click of an outline can hit an existing ground; once points are
                // pending, clicks near one extend the outline. A hit on segment 2, between points
                // 2 and 3, inserts the new point at index 3.
                if (_pending.Count == 0 && NearestSegment(world) is { } seg) Edit("add a ground point", d => d.InsertGroundPoint(seg.Ground, seg.Index + 1, at));
                else { _pending.Add(at); View.ShowPending(_pending); Say($"{_pending.Count} point(s): Enter or a right click ends the outline."); }
                break;
            // The name comes from the working copy. By the time Changed calls Refresh, that copy
            // is the document, so the new selection is found in it.
            case EditorTool.Bone: Edit("add a bone", d => Selected = d.AddBone(at)); break;
            case EditorTool.Cannon: Edit("add a cannon", d => Selected = d.AddCannon(at, 0)); break;
            case EditorTool.Sign: Edit("add a sign", d => Selected = d.AddSign(at)); break;
            case EditorTool.DangerZone: Edit("add a danger zone", d => Selected = d.AddDangerZone(at, 2)); break;
            case EditorTool.Water: Edit("add water", d => Selected = d.AddWater(at, 10)); break;
            case EditorTool.Portal:
                if (_portalStart is not { } a) { _portalStart = at; Say("Click where the second portal goes."); }
                else { _portalStart = null; Edit("add portals", d => Selected = d.AddPortalPair(a, at)); }
                break;
            case EditorTool.StarterStroke:
                // Stroke points are kept unsnapped, and dragging starts at once without a
                // selection.
                _pending.Clear(); _pending.Add(world); _dragging = true; View.ShowPending(_pending);
                break;
        }
        // Selecting changes no history version, so this call is what draws the new marks.
        Refresh();
    }

    /// <summary>
    /// Tries ground points first, then objects by their position, then ground outlines, so a point
    /// can be grabbed even where an object lies over it. Nothing in reach leaves the selection
    /// empty.
    /// </summary>
    private void Pick(Vector2 world)
    {
        var d = S.Document;
        Selected = null; SelectedPoint = null;
        float best = PickRadius;
        foreach (string g in d.NamesOf("Ground"))
        {
            var points = d.GroundPoints(g);
            for (int i = 0; i < points.Count; i++)
            {
                float dist = Vector2.Distance(points[i], world);
                // The limit shrinks to the best distance so far, which leaves the nearest point;
                // on a tie the earlier one stays.
                if (dist < best) { best = dist; SelectedPoint = (g, i); }
            }
        }
        if (SelectedPoint == null)
        {
            best = PickRadius * 1.5f;
            foreach (string name in d.ObjectNames)
            {
                // Names of other prefabs cannot be picked here; grounds are left to the segment
                // test below.
                if (d.PrefabOf(name) is not ("Ball" or "Dog" or "Goal" or "Bone" or "Cannon" or "Portal" or "Sign" or "DangerZone" or "WaterTile")) continue;
                float dist = Vector2.Distance(d.PositionOf(name), world);
                if (dist < best) { best = dist; Selected = name; }
            }
            if (Selected == null && NearestSegment(world) is { } seg) Selected = seg.Ground;
        }
        // A ground picked by its outline is selected but not dragged; its points are moved one at
        // a time.
        _dragging = Selected != null && d.PrefabOf(Selected) != "Ground" || SelectedPoint != null;
        _dragOffset = SelectedPoint is { } sp ? d.GroundPoints(sp.Ground)[sp.Index] - world : Selected != null ? d.PositionOf(Selected) - world : Vector2.Zero;
        Say(SelectedPoint is { } p ? $"{p.Ground}, point {p.Index + 1}" : Selected ?? "");
    }

    private void Drag(Vector2 world)
    {
        if (Tool == EditorTool.StarterStroke)
        {
            // Compares with the last kept point, so slow movement adds nothing until the pointer
            // is far enough from it.
            if (Vector2.Distance(_pending[^1], world) >= STROKE_SPACING) { _pending.Add(world); View.ShowPending(_pending); }
            return;
        }
        var at = Snapped(world + _dragOffset);
        // Moves only the handle or the picture; the document changes in Release.
        if (SelectedPoint is { } sp) { if (View.HandleOf(sp.Ground, sp.Index) is { } h) h.Transform.Position = new Vector3(at, 0); }
        else if (Selected != null) View.Preview(Selected, at);
    }

    private void Release(Vector2 world)
    {
        _dragging = false;
        if (Tool == EditorTool.StarterStroke)
        {
            var points = _pending.ToList();
            // Cleared before the edit, whose Refresh would otherwise still draw the pending
            // stroke. The edit works on the copied list.
            _pending.Clear();
            // A click without enough movement leaves a single point and adds nothing.
            if (points.Count >= 2) Edit("add a starter stroke", d => Selected = d.AddStarterStroke(points));
            Refresh();
            return;
        }
        var at = Snapped(world + _dragOffset);
        if (SelectedPoint is { } sp) Edit("move a ground point", d => d.MoveGroundPoint(sp.Ground, sp.Index, at));
        else if (Selected != null) { string name = Selected; Edit($"move {name}", d => d.Move(name, at)); }
        Refresh();
    }

    /// <summary>
    /// Returns the ground and the index of the segment's first point, or null when no segment is
    /// nearer than PickRadius.
    /// </summary>
    private (string Ground, int Index)? NearestSegment(Vector2 world)
    {
        var d = S.Document;
        (string, int)? found = null;
        float best = PickRadius;
        foreach (string g in d.NamesOf("Ground"))
        {
            var points = d.GroundPoints(g);
            // Outlines are treated as open lines: the last point is not joined to the first.
            for (int i = 0; i + 1 < points.Count; i++)
            {
                float dist = DistanceToSegment(world, points[i], points[i + 1]);
                if (dist < best) { best = dist; found = (g, i); }
            }
        }
        return found;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is the place of the nearest point along the segment, held between its ends. From (0,
        // 0) to (4, 0), the point (5, 1) gives 20 / 16 = 1.25, cut to 1, so the distance is
        // measured to (4, 0). A segment of almost no length uses its start, which avoids dividing
        // by zero.
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    // ---- commands ----------------------------------------------------------------------------

    private void FinishGround()
    {
        // Callers need not check the tool or the points: with another tool or no points this does
        // nothing.
        if (Tool != EditorTool.Ground || _pending.Count == 0) return;
        var points = _pending.ToList();
        _pending.Clear();
        if (points.Count >= 2) Edit("add a ground", d => Selected = d.AddGround(points));
        else Say("A ground needs at least two points.");
        Refresh();
    }

    private void DeleteSelection()
    {
        // The selection is cleared only if the deletion went through. Left in place, the same
        // index would mean the following point.
        if (SelectedPoint is { } sp) { if (Edit("delete a ground point", d => d.DeleteGroundPoint(sp.Ground, sp.Index))) SelectedPoint = null; }
        else if (Selected != null) { string name = Selected; if (Edit($"delete {name}", d => d.Delete(name))) Selected = null; }
        Refresh();
    }

    private void Turn(float degrees)
    {
        if (Selected == null || S.Document.PrefabOf(Selected) is not ("Cannon" or "Portal")) return;
        string name = Selected;
        // The angle is read from the working copy inside the change, and the turn is added to it.
        Edit($"turn {name}", d => d.Rotate(name, d.RotationOf(name) + degrees));
        Refresh();
    }

    private void Ink(int delta)
    {
        var (limited, nodes) = S.Document.InkBudget;
        // A level without a limit counts from 0, so the first increase gives 25. Reaching 0 or
        // less removes the limit: 25 - 25 passes null.
        int next = (limited ? nodes : 0) + delta;
        Edit(next > 0 ? $"ink budget {next}" : "no ink budget", d => d.SetInkBudget(next > 0 ? next : null));
    }
}
