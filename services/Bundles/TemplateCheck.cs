// TemplateCheck: the first look at a bundled UI template, when its bundle is opened: one root
// object, the objects' own keys only (no prefab, which would run a builder of the game), and
// component types of TemplateRules. Building it (ContentBundle.LoadTemplate) then checks every
// member and value against the same rules.
using System.Text.Json;
using Engine.Scenes;

namespace Services.Bundles;

public static class TemplateCheck
{
    public const int MAX_OBJECTS = 2000;
    public const int MAX_DEPTH = 24;

    /// The component types and members a template may use.
    private static readonly SceneRules Rules = TemplateRules.Create();

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "position", "rotation", "scale", "layer", "tag", "active", "components", "children" };

    /// Null when the template is acceptable, else the first problem found.
    public static string Check(string json, IEnumerable<string> imageNames)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                return "no \"objects\" list";
            if (objects.GetArrayLength() != 1) return "a template has exactly one root object";
            int count = 0;
            return CheckObject(objects[0], 1, ref count);
        }
    }

    private static string CheckObject(JsonElement o, int depth, ref int count)
    {
        if (o.ValueKind != JsonValueKind.Object) return "an object entry is not a JSON object";
        if (++count > MAX_OBJECTS) return $"more than {MAX_OBJECTS} objects";
        if (depth > MAX_DEPTH) return $"objects nested deeper than {MAX_DEPTH}";
        foreach (var p in o.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) return $"an object has the key \"{p.Name}\", which templates may not use";
        if (o.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) return "\"components\" is not a list";
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                    return "a component has no \"type\"";
                if (!Rules.AllowsComponent(type.GetString()!)) return $"component type \"{type.GetString()}\" not allowed";
            }
        }
        if (o.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) return "\"children\" is not a list";
            foreach (var child in children.EnumerateArray())
            {
                var problem = CheckObject(child, depth + 1, ref count);
                if (problem != null) return problem;
            }
        }
        return null;
    }
}
