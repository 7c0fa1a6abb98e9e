// LiveopsJson: the two JSON readings of the library. The general reader (index, placements,
// apps list) matches keys to fields without regard to case, takes null for optional integers
// and reads enumerations by name or number. The strict mapper (post files and their cache)
// needs keys that match the field names exactly, ignores unknown keys and has no null integers.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velomar.Liveops.Messaging;

public static class LiveopsJson
{
    private static readonly JsonSerializerOptions s_general = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true) },
    };

    private static readonly JsonSerializerOptions s_strict = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// Reads a document with the general reader; throws JsonException on malformed input.
    public static T ReadGeneral<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, s_general);

    /// Reads with the general reader; returns null and the parser's message on failure.
    public static T TryReadGeneral<T>(string json, out string error) where T : class
    {
        error = null;
        if (string.IsNullOrEmpty(json)) { error = "empty document"; return null; }
        try { return ReadGeneral<T>(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { error = e.Message; return null; }
    }

    /// Reads a post file with the strict mapper; throws JsonException on malformed input.
    /// Display texts longer than the client shows are cut (see LiveopsLimits).
    public static RichInboxPost ReadPost(string json)
    {
        var post = JsonSerializer.Deserialize<RichInboxPost>(json, s_strict);
        post?.CutLongTexts();
        return post;
    }

    /// Writes a post with the strict mapper (the cache file format).
    public static string WritePost(RichInboxPost post) => JsonSerializer.Serialize(post, s_strict);
}
