// FirebaseHttp: one JSON request to a Firebase endpoint, awaited off the main thread. It refuses
// endpoints that may not be spoken to, applies the app's time-out and hands back the answer as
// it came; the clients turn HTTP errors into their own exception types.
using System.Text.Json.Nodes;
using Engine.Net;

namespace Engine.Firebase;

internal readonly record struct FirebaseAnswer(int Status, string Body, string TransportError)
{
    /// True when an HTTP answer arrived (whatever its status).
    public bool Arrived => Status != 0;
    public bool Ok => Status is >= 200 and < 300 && TransportError == null;

    /// The "error" member's "message" of a JSON error body, or null.
    public string ErrorMessage => ErrorMember?["message"]?.GetValue<string>();
    /// The "error" member's "status" of a JSON error body ("INVALID_ARGUMENT"), or null.
    public string ErrorStatus => ErrorMember?["status"] is JsonValue v && v.TryGetValue(out string s) ? s : null;
    public JsonNode ErrorDetails => ErrorMember?["details"];

    private JsonObject ErrorMember => FirebaseJson.TryParse(Body) is JsonObject o && o["error"] is JsonObject e ? e : null;

    public JsonNode Json => FirebaseJson.TryParse(Body);
}

internal static class FirebaseHttp
{
    public static async Task<FirebaseAnswer> PostJsonAsync(FirebaseOptions options, string url, JsonNode body,
                                                           IReadOnlyDictionary<string, string> headers = null, int timeoutSeconds = 0)
    {
        string refusal = FirebaseEndpoints.Refusal(url);
        if (refusal != null) return new FirebaseAnswer(0, null, "Refused endpoint: " + refusal);
        int timeout = timeoutSeconds > 0 ? timeoutSeconds : Math.Max(1, options.TimeoutSeconds);
        using var request = HttpRequest.PostJson(url, body?.ToJsonString() ?? "{}", headers, timeout);
        await request.Completion.ConfigureAwait(false);
        if (request.Error == null) return new FirebaseAnswer(request.ResponseCode, request.Text, null);
        if (request.ResponseCode != 0) return new FirebaseAnswer(request.ResponseCode, request.ErrorBody, null);
        return new FirebaseAnswer(0, null, FirebaseEndpoints.MaskKeys(request.Error));
    }
}
