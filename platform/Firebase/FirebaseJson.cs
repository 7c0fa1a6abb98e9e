// FirebaseJson: reading answers and turning JSON into plain values (Dictionary<string, object>,
// List<object>, string, long, double, bool, null) and back, for callable data.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Firebase;

/// <summary>
/// Stateless helpers over System.Text.Json nodes. TryParse builds the tree; String, Bool and Long
/// then read one member, giving null, false or a fallback when it is missing or unusable. ToPlain
/// and FromPlain convert callable data each way but are not exact mirrors: ToPlain unwraps boxed
/// 64-bit integers, while FromPlain writes a long as an ordinary number.
/// </summary>
internal static class FirebaseJson
{
    private const string INT64_TYPE = "type.googleapis.com/google.protobuf.Int64Value";
    private const string UINT64_TYPE = "type.googleapis.com/google.protobuf.UInt64Value";

    /// <summary>
    /// Malformed text and the JSON literal null both give null, so callers cannot tell them apart.
    /// </summary>
    public static JsonNode TryParse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The node must be null or an object: indexing an array or scalar by name throws. The number 5
    /// gives "5"; a nested object or array gives null.
    /// </summary>
    public static string String(JsonNode node, string name)
        => node?[name] is JsonValue v ? (v.TryGetValue(out string s) ? s : v.ToJsonString()) : null;

    public static bool Bool(JsonNode node, string name)
        => node?[name] is JsonValue v && ((v.TryGetValue(out bool b) && b) || (v.TryGetValue(out string s) && s == "true"));

    public static long Long(JsonNode node, string name, long fallback = 0)
    {
        if (node?[name] is not JsonValue v) return fallback;
        if (v.TryGetValue(out long l)) return l;
        // Accepts integers sent as strings: "12" gives 12, while "1.5" or an overflowing number
        // gives the fallback.
        if (v.TryGetValue(out string s) && long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out l)) return l;
        return fallback;
    }

    /// A JSON value as a plain object tree; the callable protocol's boxed 64-bit integers are unboxed.
    public static object ToPlain(JsonNode node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject o:
                // A map with further keys is not unboxed. An unsigned value above long.MaxValue
                // fails the parse and stays a two-entry map.
                if (o.Count == 2 && o["@type"] is JsonValue t && t.TryGetValue(out string type) && (type == INT64_TYPE || type == UINT64_TYPE)
                    && o["value"] is JsonValue boxed && boxed.TryGetValue(out string digits)
                    && long.TryParse(digits, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long big))
                    return big;
                var map = new Dictionary<string, object>(o.Count);
                foreach (var (k, v) in o) map[k] = ToPlain(v);
                return map;
            case JsonArray a:
                var list = new List<object>(a.Count);
                foreach (var v in a) list.Add(ToPlain(v));
                return list;
            case JsonValue v:
                // Needs a node from parsed text, which holds a JsonElement; a JsonValue built from
                // a C# value would throw.
                var element = v.GetValue<JsonElement>();
                // 3 becomes a long and 3.5 a double; without the cast to object the conditional
                // would widen the long to double.
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => element.TryGetInt64(out long l) ? (object)l : element.GetDouble(),
                    _ => null,
                };
        }
        return null;
    }

    /// A plain value (maps, lists, primitives, JsonNode, or any record System.Text.Json can write) as JSON.
    public static JsonNode FromPlain(object value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        _ => JsonSerializer.SerializeToNode(value, value.GetType()),
    };
}
