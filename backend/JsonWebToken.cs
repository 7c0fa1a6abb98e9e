// JsonWebToken: compact RS256 tokens (header.payload.signature, each part Base64url). Only RS256
// is ever accepted when reading: a token that names another algorithm ("none", an HMAC) is
// refused before its signature is looked at, so a forged header cannot choose the check.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalBackend;

/// <summary>
/// Sign joins the Base64url forms of a header and the payload with a dot and signs those
/// characters. Read splits the text again, parses both JSON parts and checks the signature over the
/// characters as received, so JSON formatting cannot affect the check. Valid covers form, "alg",
/// "kid" and signature; claims inside the payload are left to the caller. Text and Number give null
/// for a missing or differently typed value, and Outbox reads its lines through Text as well.
/// </summary>
public static class JsonWebToken
{
    public const string ALGORITHM = "RS256";

    public static string Sign(JsonObject payload, SigningKey key)
    {
        var header = new JsonObject { ["alg"] = ALGORITHM, ["kid"] = key.KeyId, ["typ"] = "JWT" };
        string signed = Encode(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + Encode(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        byte[] signature = key.Rsa.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signed + "." + Encode(signature);
    }

    public enum ReadResult { Valid, Malformed, BadSignature }

    /// Reads a token; its payload only when the result is Valid.
    public static ReadResult Read(string token, SigningKey key, out JsonObject payload)
    {
        payload = null;
        var parts = token?.Split('.');
        if (parts == null || parts.Length != 3) return ReadResult.Malformed;
        JsonObject header;
        byte[] signature;
        try
        {
            // Valid JSON that is not an object, such as an array, becomes null here and is refused
            // after the try block.
            header = JsonNode.Parse(Decode(parts[0])) as JsonObject;
            payload = JsonNode.Parse(Decode(parts[1])) as JsonObject;
            signature = Decode(parts[2]);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            // The payload may already be parsed when the third part fails to decode, so it is
            // cleared again.
            payload = null;
            return ReadResult.Malformed;
        }
        if (header == null || payload == null) { payload = null; return ReadResult.Malformed; }

        // A wrong "alg" or "kid" is reported as BadSignature, not Malformed, and the && below then
        // skips VerifyData.
        bool rightKey = Text(header, "alg") == ALGORITHM && Text(header, "kid") == key.KeyId;
        bool signed;
        try { signed = rightKey && key.Rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1); }
        catch (CryptographicException) { signed = false; }
        if (!signed) { payload = null; return ReadResult.BadSignature; }
        return ReadResult.Valid;
    }

    public static string Text(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue(out string text) ? text : null;

    public static long? Number(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue(out long number) ? number : null;

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Decode(string text)
    {
        string base64 = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Encode trimmed: 2 bytes encode to 3 characters and need one
        // "=". A remainder of 1, as with 5 characters, fits no byte count; Read turns the
        // exception into Malformed.
        base64 += (base64.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("bad Base64url length") };
        return Convert.FromBase64String(base64);
    }
}
