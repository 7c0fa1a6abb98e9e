// LevelDocument: a level being edited, held as the level file's own JSON tree, so that what is
// saved is exactly the level-file format the game builds from (docs/level-format.md) and
// objects the editor has no tool for (scenery, designer events) pass through untouched.
// Every edit is a method here; positions are world units, rounded to a thousandth.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Editor;

public sealed partial class LevelDocument
{
    /// Bones that count in a level.
    public const int MAX_BONES = 3;
    /// Names of the objects every level has and the editor never deletes.
    public static readonly IReadOnlyList<string> FixedObjects = new[] { "DrawManager", "Main Camera", "BaseCamPos", "HUD", "Background", "Ball", "Dog" };

    private readonly JsonObject _root;

    private LevelDocument(JsonObject root) { _root = root; }

    private JsonArray Objects => (JsonArray)_root["objects"];

    /// The level's name as written in the file.
    public string Name
    {
        get => (string)_root["level"] ?? "";
        set => _root["level"] = value;
    }

    // ---- text ----------------------------------------------------------------------------

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// The level file's text.
    public string ToText() => _root.ToJsonString(Indented) + "\n";

    /// Reads a level file's text; null with a message for the player when it is not a level the
    /// editor can open (see LevelFileCheck).
    public static LevelDocument Parse(string text, out string error)
    {
        var root = LevelFileCheck.Check(text, out error);
        return root == null ? null : new LevelDocument(root);
    }

    /// A copy of this document (same text).
    public LevelDocument Clone() => FromOwnText(ToText());

    /// Reopens a text this class wrote (the history's steps): it passed the checks already.
    internal static LevelDocument FromOwnText(string text) => new((JsonObject)JsonNode.Parse(text));

    /// A new level: a fixed view over a background, a floor, the ball on the left and the goal on
    /// the right.
    public static LevelDocument New(string name)
    {
        var doc = new LevelDocument(new JsonObject { ["level"] = name, ["about"] = "", ["objects"] = new JsonArray() });
        doc.Add(new JsonObject
        {
            ["name"] = "DrawManager", ["prefab"] = "DrawManager",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "DrawManager", ["m_ball"] = "Ball", ["m_dog"] = "Dog", ["m_lineIsLimited"] = false }),
        });
        doc.Add(new JsonObject
        {
            ["name"] = "Main Camera", ["prefab"] = "LevelCamera", ["position"] = Vec(0, 0, -10),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "CameraManager", ["cameraLimit"] = "Background", ["cameraBasePos"] = "BaseCamPos",
                ["enableMovementX"] = false, ["enableMovementY"] = false, ["ballFollowX"] = false, ["ballFollowY"] = true,
            }),
        });
        doc.Add(new JsonObject { ["name"] = "BaseCamPos", ["prefab"] = "Marker", ["position"] = Vec(0, 0, -10) });
        doc.Add(new JsonObject { ["name"] = "HUD", ["prefab"] = "HUD" });
        doc.Add(new JsonObject
        {
            ["name"] = "Background", ["prefab"] = "Background", ["position"] = Vec(0, 2.5f),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "SpriteRenderer", ["Size"] = Vec(30, 26) }),
        });
        doc.AddGround(new[] { new Vector2(-14, -3), new Vector2(14, -3) });
        doc.Add(new JsonObject { ["name"] = "Ball", ["prefab"] = "Ball", ["position"] = Vec(-9, -1) });
        doc.Add(new JsonObject { ["name"] = "Dog", ["prefab"] = "Dog", ["position"] = Vec(9, -2.2f) });
        return doc;
    }

    // ---- objects -------------------------------------------------------------------------

    /// The names of the objects at the top of the file, in file order.
    public IEnumerable<string> ObjectNames => Objects.OfType<JsonObject>().Select(o => (string)o["name"]).Where(n => n != null);

    /// The prefab an object starts from, or null.
    public string PrefabOf(string name) => (string)Find(name)?["prefab"];

    /// The names of the objects made from a prefab, in file order.
    public List<string> NamesOf(string prefab) => Objects.OfType<JsonObject>().Where(o => (string)o["prefab"] == prefab).Select(o => (string)o["name"]).ToList();

    public bool Has(string name) => Find(name) != null;

    private JsonObject Find(string name) => Objects.OfType<JsonObject>().FirstOrDefault(o => (string)o["name"] == name);

    private JsonObject Require(string name) => Find(name) ?? throw new EditorException($"There is no \"{name}\" in the level.");

    /// The object's position (x, y), world units for top-level objects.
    public Vector2 PositionOf(string name)
    {
        var p = Require(name)["position"] as JsonArray;
        return p == null || p.Count < 2 ? Vector2.Zero : new Vector2(Num(p[0]), Num(p[1]));
    }

    /// The object's rotation in degrees about the view axis.
    public float RotationOf(string name) => Require(name)["rotation"] is JsonValue v ? Num(v) : 0f;

    /// Moves an object (the ball's start, the goal, a bone, a cannon, ...); a z in the file stays.
    public void Move(string name, Vector2 to)
    {
        if (!LevelFileCheck.InBounds(to)) throw new EditorException($"Objects stay within ±{LevelFileCheck.MAX_COORDINATE} units.");
        var o = Require(name);
        var p = o["position"] as JsonArray;
        float z = p != null && p.Count > 2 ? Num(p[2]) : 0f;
        o["position"] = p != null && p.Count > 2 ? Vec(to.X, to.Y, z) : Vec(to.X, to.Y);
    }

    /// Turns an object (a cannon shoots along its up axis; a portal turns the ball's velocity).
    public void Rotate(string name, float degrees)
    {
        float d = (degrees % 360 + 360) % 360;
        Require(name)["rotation"] = Round(d);
    }

    /// Deletes an object with what belongs to it (a portal's partner, a sign's listing).
    public void Delete(string name)
    {
        if (FixedObjects.Contains(name)) throw new EditorException($"\"{name}\" belongs to every level and cannot be deleted.");
        var o = Require(name);
        if ((string)o["prefab"] == "Portal" && Field(o, "Portal", "m_connectedPortal") is string partner && Find(partner) is { } p && partner != name)
            Objects.Remove(p);
        Objects.Remove(o);
        if (DrawManagerEntry()["m_signs"] is JsonArray signs)
            foreach (var s in signs.Where(s => (string)s == name).ToList()) signs.Remove(s);
    }

    /// A name not yet used: "Bone1", "Bone2", ...
    public string FreeName(string stem)
    {
        for (int i = 1; ; i++) if (!Has(stem + i)) return stem + i;
    }

    private void Add(JsonObject o) => Objects.Add(o);

    /// Places and sizes the background, which limits the camera.
    public void SetBackground(Vector2 centre, Vector2 size)
    {
        if (!LevelFileCheck.InBounds(centre) || !(size.X >= 1 && size.Y >= 1 && size.X <= 2000 && size.Y <= 2000))
            throw new EditorException("The background is 1 to 2000 units wide and high.");
        Move("Background", centre);
        Component(Require("Background"), "SpriteRenderer")["Size"] = Vec(size.X, size.Y);
    }

    // ---- the drawing manager: ink budget, signs ------------------------------------------------

    private JsonObject DrawManagerEntry() => Component(Require("DrawManager"), "DrawManager");

    /// Whether strokes are limited, and to how many stroke nodes (0.15 units apart).
    public (bool Limited, int Nodes) InkBudget
    {
        get
        {
            var dm = DrawManagerEntry();
            return (dm["m_lineIsLimited"] is JsonValue l && (bool)l, dm["m_lineNodeLimit"] is JsonValue n ? (int)n : 0);
        }
    }

    /// Limits the ink to `nodes` stroke nodes, or lifts the limit (null).
    public void SetInkBudget(int? nodes)
    {
        if (nodes is < 1 or > 100000) throw new EditorException("The ink budget is 1 to 100000 stroke nodes.");
        var dm = DrawManagerEntry();
        dm["m_lineIsLimited"] = nodes != null;
        if (nodes != null) dm["m_lineNodeLimit"] = nodes.Value; else dm.Remove("m_lineNodeLimit");
    }

    // ---- helpers -------------------------------------------------------------------------

    /// The object's component entry of a type, added when it has none.
    private static JsonObject Component(JsonObject o, string type)
    {
        if (o["components"] is not JsonArray list) o["components"] = list = new JsonArray();
        var c = list.OfType<JsonObject>().FirstOrDefault(e => (string)e["type"] == type);
        if (c == null) list.Add(c = new JsonObject { ["type"] = type });
        return c;
    }

    /// A component field's value as the file gives it, or null.
    public JsonNode FieldOf(string name, string type, string field) =>
        (Find(name)?["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(e => (string)e["type"] == type)?[field];

    /// A two-number field (a size, a vector), or null.
    public Vector2? VectorOf(string name, string type, string field) =>
        FieldOf(name, type, field) is JsonArray a && a.Count >= 2 ? new Vector2(Num(a[0]), Num(a[1])) : null;

    /// A true/false field, or `otherwise`.
    public bool FlagOf(string name, string type, string field, bool otherwise) =>
        FieldOf(name, type, field) is JsonValue v && v.TryGetValue(out bool b) ? b : otherwise;

    private static object Field(JsonObject o, string type, string field)
    {
        var c = (o["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(e => (string)e["type"] == type);
        return c?[field] is JsonValue v && v.TryGetValue(out string s) ? s : null;
    }

    /// A number of the tree, whether read from a file or put there by an edit.
    internal static float Num(JsonNode n)
    {
        var v = n.AsValue();
        if (v.TryGetValue(out double d)) return (float)d;
        if (v.TryGetValue(out float f)) return f;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out long l)) return l;
        throw new EditorException($"{n.ToJsonString()} is not a number.");
    }

    internal static double Round(float v) => Math.Round((double)v, 3);

    internal static JsonArray Vec(float x, float y) => new(Round(x), Round(y));
    internal static JsonArray Vec(float x, float y, float z) => new(Round(x), Round(y), Round(z));
    internal static JsonArray Points(IEnumerable<Vector2> points) => new(points.Select(p => (JsonNode)Vec(p.X, p.Y)).ToArray());

    internal static List<Vector2> ReadPoints(JsonNode node) =>
        (node as JsonArray)?.OfType<JsonArray>().Where(p => p.Count >= 2).Select(p => new Vector2(Num(p[0]), Num(p[1]))).ToList() ?? new();
}

/// An edit the level does not allow; its message is for the player.
public sealed class EditorException(string message) : Exception(message);
