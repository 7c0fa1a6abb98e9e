// EditorView: draws the level being edited as the editor shows it: the background's bounds, the
// ground outlines with a handle on every point, the ball, the goal and each element with its own
// picture, danger zones and water as their areas, starter strokes, and what is selected. It is
// rebuilt from the document after each change; a drag moves the picture alone until it ends.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;
using Vector3 = System.Numerics.Vector3;

namespace Game.Editor;

/// <summary>
/// Turns a LevelDocument into scene objects and keeps lookups from object names and ground points
/// to them. Show does the full rebuild: it drops the old picture root, draws the background, then
/// picks a picture for each object by its prefab, and records what is marked. Mark, Preview and
/// Tint then change only colours or positions of what the last Show made, so they rely on its
/// lookups and do nothing for names without a picture. Point handles and the pending outline hang
/// outside the picture root and outlive a rebuild.
/// </summary>
public sealed class EditorView : Behaviour
{
    public const float HANDLE_SIZE = 0.35f;
    public static readonly Color Selected = new(1f, 0.55f, 0.1f);

    private SceneObject _root;
    // Point handles are many (hundreds on a big level): they are kept and reused between redraws.
    private SceneObject _handleRoot;
    /// <summary>
    /// The first _handlesUsed entries belong to the current drawing; the rest are spares that Show
    /// switches off.
    /// </summary>
    private readonly List<SpriteRenderer> _handlePool = new();
    private int _handlesUsed;
    private Sprite _handleSprite;
    private readonly Dictionary<string, SceneObject> _objects = new();
    /// <summary>
    /// The index is the point's place in GroundPoints, so inserting or deleting a point makes later
    /// keys stale until the next Show.
    /// </summary>
    private readonly Dictionary<(string Ground, int Index), SceneObject> _handles = new();
    private LineRenderer _pending;

    /// The picture of an object of the level (null when it has none).
    public SceneObject PictureOf(string name) => _objects.GetValueOrDefault(name);
    public SceneObject HandleOf(string ground, int index) => _handles.GetValueOrDefault((ground, index));
    public int HandleCount => _handles.Count;

    /// Draws the document, marking `selected` (an object) and `selectedPoint` (a ground point).
    public void Show(LevelDocument d, string selected, (string Ground, int Index)? selectedPoint)
    {
        if (_root != null) DestroyImmediate(_root);
        // Both lookups are emptied with the root, or they would still hand out destroyed pictures
        // and handles of points that are gone.
        _objects.Clear();
        _handles.Clear();
        _root = new SceneObject("EditorPictures", Transform);
        _handleRoot ??= new SceneObject("EditorHandles", Transform);
        _handlesUsed = 0;
        // Kept so that Mark can tell which marks differ from what is drawn.
        _marked = selected;
        _markedPoint = selectedPoint;

        // Drawn apart from the loop below, whose switch has no case for the prefab "Background".
        if (d.Has("Background"))
        {
            var size = d.VectorOf("Background", "SpriteRenderer", "Size") ?? EditorLayout.DefaultBackground;
            var bg = Picture("Background", d.PositionOf("Background"), Sprite.Create(WorldTextures.Sky(), 1f, "Sky"), size, -10);
            Outline(bg, size, Palette.Ink);
        }
        foreach (string name in d.ObjectNames)
        {
            string prefab = d.PrefabOf(name);
            var at = d.PositionOf(name);
            var tint = name == selected ? Selected : Color.White;
            // A prefab without a case gets no picture, so PictureOf gives null for it.
            switch (prefab)
            {
                case "Ground": Ground(d, name, name == selected, selectedPoint); break;
                case "Ball": Picture(name, at, Pic(ArtTextures.Ball()), new Vector2(1f, 1f), 5, tint); break;
                case "Dog" or "Goal": Picture(name, at, Pic(ArtTextures.Dog()), new Vector2(1.8f, 1.8f), 5, tint); break;
                case "Bone": Picture(name, at, Pic(ArtTextures.Bone()), new Vector2(1f, 1f), 6, tint); break;
                case "Cannon": Picture(name, at, Pic(ArtTextures.Cannon()), new Vector2(1.5f, 1.5f), 5, tint).Transform.LocalEulerAngles = new Vector3(0, 0, d.RotationOf(name)); break;
                case "Portal": Picture(name, at, Pic(ArtTextures.Portal()), new Vector2(1.5f, 1.5f), 5, tint).Transform.LocalEulerAngles = new Vector3(0, 0, d.RotationOf(name)); break;
                case "Sign": Picture(name, at, Pic(ArtTextures.Panel(160, 100)), new Vector2(1.6f, 1f), 4, tint); break;
                // The width follows the document: a zone added 5 wide is drawn 5 by 0.6, and 2 by
                // 0.6 stands in when the file gives no size.
                case "DangerZone": Picture(name, at, Pic(ArtTextures.DangerZone()), d.VectorOf(name, "SpriteRenderer", "Size") ?? new Vector2(2, 0.6f), 3, tint); break;
                case "WaterTile": Picture(name, at, Pic(ArtTextures.WaterTile()), d.VectorOf(name, "SpriteRenderer", "Size") ?? new Vector2(50, 2.55f), 1, tint); break;
                case "StarterLine": Stroke(d, name, name == selected); break;
            }
        }
        // If the last drawing used 40 handles and this one 25, entries 25 to 39 are hidden here;
        // otherwise they would stay at their old points.
        for (int i = _handlesUsed; i < _handlePool.Count; i++) _handlePool[i].SceneObject.SetActive(false);
    }

    private string _marked;
    private (string Ground, int Index)? _markedPoint;

    /// Moves the selection marks (after Show of the same document).
    public void Mark(LevelDocument d, string selected, (string Ground, int Index)? selectedPoint)
    {
        // Recolours only what changed, without a rebuild. The old mark is cleared before the new
        // one is set, and null on either side means nothing is marked.
        if (_marked != selected)
        {
            Tint(_marked, false);
            Tint(selected, true);
        }
        if (_markedPoint != selectedPoint)
        {
            // A handle that no longer exists is skipped. Going from point 2 to point 3 of a ground
            // touches just those two handles.
            if (_markedPoint is { } old && HandleOf(old.Ground, old.Index) is { } a) a.GetComponent<SpriteRenderer>().Color = Palette.White;
            if (selectedPoint is { } now && HandleOf(now.Ground, now.Index) is { } b) b.GetComponent<SpriteRenderer>().Color = Selected;
        }
        _marked = selected;
        _markedPoint = selectedPoint;
    }

    private void Tint(string name, bool selected)
    {
        if (name == null || PictureOf(name) is not { } o) return;
        // The unselected colours here must match those Show uses: white for sprites, ink for the
        // lines of grounds and strokes.
        if (o.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = selected ? Selected : Color.White;
        if (o.GetComponent<LineRenderer>() is { } line) line.Tint = selected ? Selected : Palette.Ink;
    }

    /// Moves an object's picture while it is dragged.
    public void Preview(string name, Vector2 at)
    {
        // The document is not touched, so the next Show puts the picture back where the document
        // has it. Z is kept.
        if (_objects.TryGetValue(name, out var o)) o.Transform.Position = new Vector3(at, o.Transform.Position.Z);
    }

    /// The ground outline being drawn (empty: none).
    public void ShowPending(IReadOnlyList<Vector2> points)
    {
        if (_pending == null)
        {
            // Parented to this object rather than to _root, so a rebuild in the middle of drawing
            // leaves the outline alone.
            var o = new SceneObject("PendingOutline", Transform);
            _pending = o.AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.1f; l.Tint = Selected; l.SortingOrder = 20; });
        }
        _pending.SetPositions(points.Select(p => new Vector3(p, 0)).ToList());
    }

    private void Ground(LevelDocument d, string name, bool selected, (string Ground, int Index)? selectedPoint)
    {
        // These are already world points, the ground's position added in, so the line's object is
        // not moved to that position as well.
        var points = d.GroundPoints(name);
        var o = new SceneObject(name, _root.Transform);
        o.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = l.EndWidth = 0.15f; l.Tint = selected ? Selected : Palette.Ink; l.SortingOrder = 2;
            l.SetPositions(points.Select(p => new Vector3(p, 0)).ToList());
        });
        _objects[name] = o;
        for (int i = 0; i < points.Count; i++)
        {
            bool isSelected = selectedPoint is { } sp && sp.Ground == name && sp.Index == i;
            var r = Handle();
            var h = r.SceneObject;
            h.Name = $"{name}#{i}";
            h.Transform.Position = new Vector3(points[i], 0);
            // Set for each handle, selected or not, because a reused one still has the colour of
            // its last use.
            r.Color = isSelected ? Selected : Palette.White;
            _handles[(name, i)] = h;
        }
    }

    /// <summary>
    /// Hands out the next spare handle or makes one. Name, position and colour are left for the
    /// caller to set.
    /// </summary>
    private SpriteRenderer Handle()
    {
        if (_handlesUsed < _handlePool.Count)
        {
            var reused = _handlePool[_handlesUsed++];
            reused.SceneObject.SetActive(true);
            return reused;
        }
        _handleSprite ??= Pic(ArtTextures.Circle());
        var o = new SceneObject("Handle", _handleRoot.Transform);
        var r = o.AddComponent<SpriteRenderer>(s => { s.Sprite = _handleSprite; s.Size = new Vector2(HANDLE_SIZE, HANDLE_SIZE); s.SortingOrder = 10; });
        _handlePool.Add(r);
        // Counts the new handle as taken; without this the next call would return it again for
        // another point.
        _handlesUsed++;
        return r;
    }

    private void Stroke(LevelDocument d, string name, bool selected)
    {
        // A missing points field reads as an empty list, so the stroke still gets an object and an
        // entry, with nothing to draw.
        var points = LevelDocument.ReadPoints(d.FieldOf(name, "StarterLinePoints", "points"));
        var o = new SceneObject(name, _root.Transform);
        o.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = l.EndWidth = 0.2f; l.Tint = selected ? Selected : Palette.Ink; l.SortingOrder = 4;
            l.SetPositions(points.Select(p => new Vector3(p, 0)).ToList());
        });
        _objects[name] = o;
    }

    /// <summary>
    /// Creates the object under _root and registers it by name, which lets Mark and Preview find
    /// it. It is returned so that cannons and portals can be turned afterwards.
    /// </summary>
    private SceneObject Picture(string name, Vector2 at, Sprite sprite, Vector2 size, int order, Color? tint = null)
    {
        var o = new SceneObject(name, _root.Transform);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = size; r.Color = tint ?? Color.White; r.SortingOrder = order; });
        _objects[name] = o;
        return o;
    }

    private static void Outline(SceneObject o, Vector2 size, Color color)
    {
        var frame = new SceneObject("Frame", o.Transform);
        var c = o.Transform.Position;
        frame.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = l.EndWidth = 0.08f; l.Tint = color; l.Loop = true; l.SortingOrder = -9;
            // Corners run from bottom left, and Loop closes the last side. A background at (0,
            // 2.5) sized 30 by 26 spans x from -15 to 15 and y from -10.5 to 15.5.
            l.SetPositions(new[] { new Vector3(c.X - size.X / 2, c.Y - size.Y / 2, 0), new Vector3(c.X + size.X / 2, c.Y - size.Y / 2, 0),
                                   new Vector3(c.X + size.X / 2, c.Y + size.Y / 2, 0), new Vector3(c.X - size.X / 2, c.Y + size.Y / 2, 0) });
        });
    }

    private static Sprite Pic(Texture t) => Sprite.Create(t, t.Width);
}
