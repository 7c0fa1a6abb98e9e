// RegistrationVariant: a landing screen variant as remote configuration describes it (the
// value "registration_variant") and as the choice is stored ("landingScreenVariant"). Only the
// Android members are read; the others travel with the text.
using System.Text.Json;

namespace Services;

public class RegistrationVariant
{
    public string url_android;
    public string url_ios;
    public string name_android;
    public string name_ios;
    public string prefab_name;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// The record in `text`, or null when the text is empty or not a JSON object.
    public static RegistrationVariant Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.Deserialize<RegistrationVariant>(Json);
        }
        catch (JsonException) { return null; }
    }
}
