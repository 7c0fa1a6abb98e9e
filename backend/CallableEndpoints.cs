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
                await WriteErrorAsync(context, error);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                backend.Log($"function {context.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                await WriteErrorAsync(context, new CallableError("INTERNAL", "INTERNAL"));
            }
        });
    }

    private static Task WriteErrorAsync(HttpContext context, CallableError error) =>
        HttpJson.WriteAsync(context, error.HttpStatus, new JsonObject
        {
            ["error"] = new JsonObject { ["message"] = error.Message, ["status"] = error.Status },
        });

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
