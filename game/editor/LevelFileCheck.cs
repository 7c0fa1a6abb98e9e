// LevelFileCheck: what the editor demands of a level file before it opens or imports it, with a
// message a player understands for each refusal: a readable JSON level of bounded size, known
// elements and component types only, coordinates and lists within the level-file limits, names
// that are unique, and a ball and a goal that the drawing manager names. The field-by-field rules
// (LevelFileRules) hold again when the level is built for test play and for its check.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Gameplay.Levels;
using Game.Gameplay.Prefabs;

namespace Game.Editor;

/// <summary>
/// Decides whether level text may be opened, handing back either the parsed tree or a reason for
/// the refusal. Check parses the text and passes the root to Problem, which walks the objects and
/// stops at the first fault found. ObjectProblem calls itself for children and uses ValuesProblem
/// for the numbers and lists inside an object. BallAndGoal runs last, because its string casts rely
/// on the types ObjectProblem has already confirmed. The helpers return null for "no problem" and
/// otherwise the text to show.
/// </summary>
public static class LevelFileCheck
{
    public const int MAX_BYTES = SceneRules.MAX_FILE_BYTES;
    public const int MAX_OBJECTS = SceneRules.MAX_OBJECTS;
    /// <summary>
    /// Holds for any list ValuesProblem meets inside an object, a components list included, not
    /// just for points.
    /// </summary>
    public const int MAX_POINTS = SceneRules.MAX_LIST_ITEMS;
    public const float MAX_COORDINATE = SceneRules.MAX_COORDINATE;

    /// <summary>
    /// Built at the first lookup and then reused; the check asks it only which prefabs exist and
    /// which component types are allowed.
    /// </summary>
    private static readonly Lazy<SceneCatalog> Catalog = new(() => new LevelPrefabs(null).Catalog(() => null));

    public static bool InBounds(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && Math.Abs(p.X) <= MAX_COORDINATE && Math.Abs(p.Y) <= MAX_COORDINATE;

    /// The file's tree, or null with the reason.
    public static JsonObject Check(string text, out string error)
    {
        error = null;
        JsonObject root = null;
        try
        {
            if (text == null) error = "The file is empty.";
            else if (text.Length > MAX_BYTES) error = $"The file is larger than {MAX_BYTES / 1024} KiB.";
            else
            {
                // Nesting deeper than 32 raises JsonException, which also bounds the recursion
                // below. Valid JSON with another root, such as [1, 2], becomes null through the
                // cast and is refused on the next line.
                root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 }) as JsonObject;
                error = root == null ? "The file is not a level: it holds no JSON object." : Problem(root);
            }
        }
        catch (JsonException e) { error = $"The file is not valid JSON ({e.Message})."; }
        catch (InvalidOperationException e) { error = $"The file is not a level ({e.Message})."; }
        // The root may be set although a rule failed, so the error alone decides whether the
        // caller gets a tree.
        return error == null ? root : null;
    }

    private static string Problem(JsonObject root)
    {
        if (root["objects"] is not JsonArray objects) return "The file is not a level: it has no \"objects\" list.";
        int count = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in objects)
        {
            string p = ObjectProblem(node, ref count);
            if (p != null) return p;
            // The cast cannot fail here: ObjectProblem has just accepted the name as a non-empty
            // string.
            string name = (string)node["name"];
            if (!names.Add(name)) return $"Two objects are named \"{name}\".";
        }
        return BallAndGoal(root, objects);
    }

    private static string ObjectProblem(JsonNode node, ref int count)
    {
        // The counter is shared by reference through the recursion, so children count towards the
        // same limit as top-level objects.
        if (++count > MAX_OBJECTS) return $"The level has more than {MAX_OBJECTS} objects.";
        if (node is not JsonObject o) return "An object of the level is not a JSON object.";
        if (o["name"] is not JsonValue n || !n.TryGetValue(out string name) || name.Length == 0 || name.Length > 100)
            return "An object of the level has no name (or a name longer than 100 characters).";
        // An object without a prefab passes, since a missing or null value does not match
        // JsonNode.
        if (o["prefab"] is JsonNode prefab && (prefab is not JsonValue pv || !pv.TryGetValue(out string pn) || !Catalog.Value.HasPrefab(pn)))
            return $"\"{name}\" is made of an element the game does not know ({prefab.ToJsonString()}).";
        string values = ValuesProblem(o);
        if (values != null) return $"\"{name}\": {values}.";
        if (o["components"] is JsonNode comps)
        {
            if (comps is not JsonArray list) return $"\"{name}\" has components that are not a list.";
            foreach (var c in list)
            {
                // Stays null when the entry is no object or its type is no string; both cases are
                // then refused like an unknown type.
                string type = c is JsonObject co && co["type"] is JsonValue tv && tv.TryGetValue(out string t) ? t : null;
                if (type == null || !Catalog.Value.Rules.AllowsComponent(type))
                    return $"\"{name}\" has a part a level may not have ({type ?? c?.ToJsonString() ?? "null"}).";
            }
        }
        if (o["children"] is JsonNode kids)
        {
            if (kids is not JsonArray list) return $"\"{name}\" has children that are not a list.";
            foreach (var k in list) { string p = ObjectProblem(k, ref count); if (p != null) return p; }
        }
        return null;
    }

    /// Numbers in lists (positions, sizes, points) within the coordinate limit; lists within
    /// the item limit.
    private static string ValuesProblem(JsonNode node)
    {
        switch (node)
        {
            case JsonArray a:
                if (a.Count > MAX_POINTS) return $"a list has more than {MAX_POINTS} items";
                foreach (var item in a)
                {
                    // Only numbers standing directly in a list are measured: in "size": [3, 4]
                    // both are, while a plain "speed": 3 ends in the default case.
                    if (item is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
                    {
                        double d = v.GetValue<double>();
                        if (!double.IsFinite(d) || Math.Abs(d) > MAX_COORDINATE) return $"a coordinate ({d}) lies beyond ±{MAX_COORDINATE} units";
                    }
                    else if (ValuesProblem(item) is { } p) return p;
                }
                return null;
            case JsonObject o:
                foreach (var (key, value) in o)
                    if (key != "children" && ValuesProblem(value) is { } p) return p;
                return null;
            default: return null;
        }
    }

    private static string BallAndGoal(JsonObject root, JsonArray objects)
    {
        // Only top-level objects count here, so a ball nested as a child is not found.
        var top = objects.OfType<JsonObject>().ToList();
        var dm = top.FirstOrDefault(o => (string)o["prefab"] == "DrawManager");
        var dmEntry = (dm?["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string)c["type"] == "DrawManager");
        // Both names stay null when the manager or its component is missing.
        string ball = Text(dmEntry?["m_ball"]), goal = Text(dmEntry?["m_dog"]);
        if (dm == null) return "The level has no drawing manager (\"DrawManager\").";
        if (ball == null || !top.Any(o => (string)o["name"] == ball && (string)o["prefab"] == "Ball")) return "The level has no ball.";
        // Either of two prefabs may serve as goal, but it must bear the name the manager gives.
        if (goal == null || !top.Any(o => (string)o["name"] == goal && (string)o["prefab"] is "Dog" or "Goal")) return "The level has no goal.";
        return null;
    }

    /// <summary>
    /// Gives null for a number or an object, where a string cast would throw.
    /// </summary>
    private static string Text(JsonNode n) => n is JsonValue v && v.TryGetValue(out string s) ? s : null;
}
