// HttpJson: reading request bodies as JSON objects (or forms) and writing JSON answers.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace LocalBackend;

internal static class HttpJson
{
    /// The body as a JSON object; an empty body gives an empty object, anything else that is
    /// not an object gives null.
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        string text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// A form body read as an object of strings; a JSON body as it is.
    public static async Task<JsonObject> ReadFormOrObjectAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return await ReadObjectAsync(request);
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        var json = new JsonObject();
        foreach (var (key, value) in form) json[key] = value.ToString();
        return json;
    }

    /// Answers are read by programs, never embedded in a page: quotes and non-ASCII text are
    /// written as they are, not as \u escapes.
    private static readonly JsonSerializerOptions s_writeOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task WriteAsync(HttpContext context, int status, JsonNode body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString(s_writeOptions), context.RequestAborted);
    }

    public static string Text(JsonObject json, string name) =>
        json?[name] is JsonValue value && value.TryGetValue(out string text) ? text : null;

    public static bool Bool(JsonObject json, string name) =>
        json?[name] is JsonValue value && value.TryGetValue(out bool flag) && flag;

    public static long? Number(JsonObject json, string name) =>
        json?[name] is JsonValue value && value.TryGetValue(out long number) ? number : null;
}
