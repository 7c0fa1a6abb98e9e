// GoogleApiError: the error body of the cloud's REST APIs,
// {"error":{"code":C,"message":M,"errors":[{"message":M,"reason":R,"domain":"global"}]}},
// and the API-key check that comes before everything else on those paths.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace LocalBackend;

internal static class GoogleApiError
{
    public const string MISSING_KEY = "The request is missing a valid API key.";
    public const string INVALID_KEY = "API key not valid. Please pass a valid API key.";

    /// An Identity Toolkit or Secure Token failure: HTTP 400 with the message (detail after " : ").
    public static Task WriteAsync(HttpContext context, string message) => WriteAsync(context, 400, message, "invalid", null);

    public static Task WriteAsync(HttpContext context, int code, string message, string reason, string status)
    {
        var error = new JsonObject
        {
            ["code"] = code,
            ["message"] = message,
            ["errors"] = new JsonArray(new JsonObject { ["message"] = message, ["reason"] = reason, ["domain"] = "global" }),
        };
        if (status != null) error["status"] = status;
        return HttpJson.WriteAsync(context, code, new JsonObject { ["error"] = error });
    }

    /// True when the request's "key" is one of the accepted keys; otherwise the refusal is written.
    public static async Task<bool> CheckKeyAsync(HttpContext context, params string[] accepted)
    {
        string key = context.Request.Query["key"].ToString();
        if (string.IsNullOrEmpty(key))
        {
            await WriteAsync(context, 403, MISSING_KEY, "forbidden", "PERMISSION_DENIED");
            return false;
        }
        foreach (var candidate in accepted)
            if (!string.IsNullOrEmpty(candidate) && Secrets.TextEquals(key, candidate)) return true;
        await WriteAsync(context, 400, INVALID_KEY, "badRequest", "INVALID_ARGUMENT");
        return false;
    }
}
