// LevelDocument, the elements: bones, cannons, portal pairs, danger zones, water, signs, starter
// strokes and grounds (the points of a floor's top line). Each Add returns the new object's name.
using System.Numerics;
using System.Text.Json.Nodes;

namespace Game.Editor;

public sealed partial class LevelDocument
{
    /// Ground outlines are drawn over a block this deep below their lowest point.
    public const float GROUND_DEPTH = 6f;
    /// The least points of a ground outline or a starter stroke.
    public const int MIN_POINTS = 2;

    public string AddBone(Vector2 at)
    {
        if (NamesOf("Bone").Count >= MAX_BONES) throw new EditorException($"A level has at most {MAX_BONES} bones.");
        return AddPlain("Bone", at);
    }

    /// A cannon at `at` shooting at `degrees` from straight up (counter-clockwise).
    public string AddCannon(Vector2 at, float degrees)
    {
        string name = AddPlain("Cannon", at);
        Rotate(name, degrees);
        return name;
    }

    /// Two portals naming each other; returns the first one's name.
    public string AddPortalPair(Vector2 a, Vector2 b)
    {
        string first = FreeName("Portal");
        Add(new JsonObject { ["name"] = first, ["prefab"] = "Portal", ["position"] = Vec(a.X, a.Y) });
        string second = FreeName("Portal");
        Add(new JsonObject { ["name"] = second, ["prefab"] = "Portal", ["position"] = Vec(b.X, b.Y) });
        Component(Find(first), "Portal")["m_connectedPortal"] = second;
        Component(Find(second), "Portal")["m_connectedPortal"] = first;
        return first;
    }

    /// A danger zone `width` wide centred on `at`.
    public string AddDangerZone(Vector2 at, float width)
    {
        width = CheckWidth(width);
        string name = AddPlain("DangerZone", at);
        var o = Find(name);
        Component(o, "EdgeCollider2D")["Points"] = Points(new[] { new Vector2(-width / 2, 0.3f), new Vector2(width / 2, 0.3f) });
        Component(o, "SpriteRenderer")["Size"] = Vec(width, 0.6f);
        return name;
    }

    /// Water `width` wide centred on `at` (scenery: the ball falls through it).
    public string AddWater(Vector2 at, float width)
    {
        width = CheckWidth(width);
        string name = AddPlain("WaterTile", at);
        Component(Find(name), "SpriteRenderer")["Size"] = Vec(width, 2.55f);
        return name;
    }

    /// A tutorial sign, listed with the drawing manager so that it shows in edit mode.
    public string AddSign(Vector2 at)
    {
        string name = AddPlain("Sign", at);
        var dm = DrawManagerEntry();
        if (dm["m_signs"] is not JsonArray signs) dm["m_signs"] = signs = new JsonArray();
        signs.Add(name);
        return name;
    }

    /// A stroke drawn by the designer before the player starts (world points).
    public string AddStarterStroke(IReadOnlyList<Vector2> points, bool loop = false)
    {
        CheckPoints(points);
        string name = AddPlain("StarterLine", Vector2.Zero);
        var c = Component(Find(name), "StarterLinePoints");
        c["points"] = Points(points);
        c["loop"] = loop;
        return name;
    }

    /// A floor whose top line runs through `points` (world units, left to right as drawn).
    public string AddGround(IReadOnlyList<Vector2> points)
    {
        CheckPoints(points);
        string name = FreeName("Ground");
        Add(new JsonObject { ["name"] = name, ["prefab"] = "Ground" });
        SetGroundPoints(name, points);
        return name;
    }

    /// A ground's top line in world units.
    public List<Vector2> GroundPoints(string name)
    {
        var o = RequireGround(name);
        var origin = PositionOf(name);
        return ReadPoints(Component(o, "EdgeCollider2D")["Points"]).Select(p => p + origin).ToList();
    }

    public void MoveGroundPoint(string name, int index, Vector2 to)
    {
        var points = GroundPoints(name);
        CheckIndex(points, index);
        points[index] = to;
        SetGroundPoints(name, points);
    }

    /// Inserts a point before `index` (index == count appends).
    public void InsertGroundPoint(string name, int index, Vector2 at)
    {
        var points = GroundPoints(name);
        if (index < 0 || index > points.Count) throw new EditorException($"Point {index} is not on {name}.");
        points.Insert(index, at);
        SetGroundPoints(name, points);
    }

    public void DeleteGroundPoint(string name, int index)
    {
        var points = GroundPoints(name);
        CheckIndex(points, index);
        if (points.Count <= MIN_POINTS) throw new EditorException($"A ground keeps at least {MIN_POINTS} points; delete the ground instead.");
        points.RemoveAt(index);
        SetGroundPoints(name, points);
    }

    /// Writes a ground's outline: the object sits under the middle of its lowest point, its block
    /// spans the outline's width, and the file keeps the points local to the object.
    private void SetGroundPoints(string name, IReadOnlyList<Vector2> points)
    {
        CheckPoints(points);
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minY = points.Min(p => p.Y);
        var origin = new Vector2((float)Round((minX + maxX) / 2), (float)Round(minY - GROUND_DEPTH / 2));
        var o = Find(name);
        o["position"] = Vec(origin.X, origin.Y);
        Component(o, "EdgeCollider2D")["Points"] = Points(points.Select(p => p - origin));
        Component(o, "SpriteRenderer")["Size"] = Vec(Math.Max(maxX - minX, 0.1f), GROUND_DEPTH);
    }

    private JsonObject RequireGround(string name)
    {
        var o = Require(name);
        if ((string)o["prefab"] != "Ground") throw new EditorException($"\"{name}\" is not a ground.");
        return o;
    }

    private string AddPlain(string prefab, Vector2 at)
    {
        string name = FreeName(prefab);
        Add(new JsonObject { ["name"] = name, ["prefab"] = prefab, ["position"] = Vec(at.X, at.Y) });
        return name;
    }

    private static float CheckWidth(float width)
    {
        if (!float.IsFinite(width) || width < 0.5f || width > 200f) throw new EditorException("A zone is 0.5 to 200 units wide.");
        return width;
    }

    private static void CheckPoints(IReadOnlyList<Vector2> points)
    {
        if (points == null || points.Count < MIN_POINTS) throw new EditorException($"A line needs at least {MIN_POINTS} points.");
        if (points.Count > LevelFileCheck.MAX_POINTS) throw new EditorException($"A line has at most {LevelFileCheck.MAX_POINTS} points.");
        foreach (var p in points)
            if (!LevelFileCheck.InBounds(p)) throw new EditorException($"Points stay within ±{LevelFileCheck.MAX_COORDINATE} units.");
    }

    private static void CheckIndex(List<Vector2> points, int index)
    {
        if (index < 0 || index >= points.Count) throw new EditorException($"There is no point {index}.");
    }
}
