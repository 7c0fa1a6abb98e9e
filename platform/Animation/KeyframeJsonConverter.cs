// KeyframeJsonConverter: reads a keyframe written as [time, value] or {"time": t, "value": v}.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>
/// Lets System.Text.Json read a keyframe from either a two-number array or an object, telling them
/// apart by the first token. Writing uses the array form alone, so a keyframe read from an object
/// goes back out as a pair.
/// </summary>
public sealed class KeyframeJsonConverter : JsonConverter<Keyframe>
{
    public override Keyframe Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var k = new Keyframe();
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read(); k.time = reader.GetSingle();
            reader.Read(); k.value = reader.GetSingle();
            // Steps past the second number: [0, 1, 2] fails the check below, while a valid pair
            // leaves the reader on its closing bracket, where a converter must stop.
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("A keyframe pair holds exactly two numbers.");
            return k;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A keyframe is a [time, value] pair or an object.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var prop = reader.GetString();
            reader.Read();
            // Full names match in any case, t and v only in lower case; a repeated property
            // overwrites the earlier value.
            if (string.Equals(prop, "time", StringComparison.OrdinalIgnoreCase) || prop == "t") k.time = reader.GetSingle();
            else if (string.Equals(prop, "value", StringComparison.OrdinalIgnoreCase) || prop == "v") k.value = reader.GetSingle();
            else reader.Skip();
        }
        return k;
    }

    public override void Write(Utf8JsonWriter writer, Keyframe value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.time);
        writer.WriteNumberValue(value.value);
        writer.WriteEndArray();
    }
}
