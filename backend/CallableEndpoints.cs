// CallableEndpoints: the callable-function protocol at B/PROJECT/REGION/NAME: a POST of
// {"data":...} answered {"result":...}, or {"error":{"message","status"}} with the HTTP status
// of that error. The caller's ID token comes in "Authorization: Bearer"; a token that is
// present but not valid (foreign, tampered, expired) refuses the call, as the cloud's
// functions framework does, and functions that act on a user require one.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// A callable's failure: its status name ("UNAUTHENTICATED", ...) decides the HTTP status.
internal sealed class CallableError : Exception
{
    public string Status { get; }
    public CallableError(string status, string message) : base(message) { Status = status; }

    public int HttpStatus => Status switch
    {
        "INVALID_ARGUMENT" => 400,
        "UNAUTHENTICATED" => 401,
        "PERMISSION_DENIED" => 403,
        "NOT_FOUND" => 404,
        _ => 500,
    };
}

/// One call: the backend, the verified caller (null when no token came) and the request's data.
internal sealed record CallableRequest(BackendContext Backend, string CallerUid, JsonObject Data)
{
    public string Text(string name) => Data[name] switch
    {
        JsonValue value when value.TryGetValue(out string text) => text,
        JsonValue value => value.ToJsonString(),
        _ => null,
    };

    public bool Bool(string name) => HttpJson.Bool(Data, name);

    /// Plain numbers, and 64-bit values in the protocol's wrapped form {"@type":...,"value":"N"}.
    public long? Number(string name) => Data[name] switch
    {
        JsonValue value when value.TryGetValue(out long number) => number,
        JsonObject wrapped when long.TryParse(HttpJson.Text(wrapped, "value"), out long number) => number,
        _ => null,
    };

    /// The signed-in caller's account; refuses the call without one.
    public UserRecord RequireCaller()
    {
        if (CallerUid == null) throw new CallableError("UNAUTHENTICATED", "The function must be called while authenticated.");
        return Backend.Accounts.Find(CallerUid) ?? throw new CallableError("UNAUTHENTICATED", "The caller's account does not exist.");
    }
}

internal static class CallableEndpoints
{
    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapPost("/{project}/{region}/{name}", async context =>
        {
            try
            {
                var values = context.Request.RouteValues;
                if ((values["project"] as string) != backend.Options.AccountsProjectId
                    || (values["region"] as string) != backend.Options.FunctionsRegion
                    || !MakerFunctions.Table.TryGetValue(values["name"] as string ?? "", out var function))
                    throw new CallableError("NOT_FOUND", "Not Found");

                string caller = CallerOf(context, backend);
                var body = await HttpJson.ReadObjectAsync(context.Request);
                if (body == null || !body.ContainsKey("data")) throw new CallableError("INVALID_ARGUMENT", "Bad Request");
                var data = body["data"] as JsonObject ?? new JsonObject();

                JsonNode result = function(new CallableRequest(backend, caller, data));
                await HttpJson.WriteAsync(context, 200, new JsonObject { ["result"] = result });
            }
            catch (CallableError error)
            {
                await HttpJson.WriteAsync(context, error.HttpStatus, new JsonObject
                {
                    ["error"] = new JsonObject { ["message"] = error.Message, ["status"] = error.Status },
                });
            }
        });
    }

    /// The uid of the bearer token, null when none came; refuses a token that is not valid.
    private static string CallerOf(HttpContext context, BackendContext backend)
    {
        string header = context.Request.Headers.Authorization.ToString();
        if (string.IsNullOrEmpty(header)) return null;
        const string BEARER = "Bearer ";
        string uid = header.StartsWith(BEARER, StringComparison.OrdinalIgnoreCase)
            ? backend.Tokens.VerifyIdToken(header[BEARER.Length..].Trim())
            : null;
        return uid ?? throw new CallableError("UNAUTHENTICATED", "Unauthenticated");
    }
}
