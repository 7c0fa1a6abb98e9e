// PushEndpoints: the push service under B/push, a stand-in for a cloud messaging service.
//   POST B/push/register  {"token": previous or null}              -> {"token": T}
//   GET  B/push/messages?wait=S  Authorization: Bearer T            -> {"messages": [{"id", "data": {...}}]}
//        (held open up to S seconds, at most 30, until a message arrives; 401 for an unknown token)
//   POST B/push/send  Authorization: Bearer SENDKEY
//        {"body": TEXT, "deep_link": URL or absent, "token": T or absent (every game)} -> {"id", "recipients"}
// Anyone on the machine can reach a loopback port, so sending needs the send key: made at each
// start and written with the base URL to DATA/LocalBackend/push-sender.json (mode 0600), where
// `boneroll --services-host --send-push` finds both.
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalBackend;

internal static class PushEndpoints
{
    public const string SENDER_FILE = "push-sender.json";
    public const int MAX_WAIT_SECONDS = 30;
    public const int MAX_TEXT_LENGTH = 4096;

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        var relay = new PushRelay(backend);
        string sendKey = Secrets.RandomUrlSafe(32);
        string senderFile = Path.Combine(backend.Options.StateDirectory, SENDER_FILE);
        var lifetime = app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>();
        lifetime.ApplicationStarted.Register(() =>
        {
            string url = app.ServiceProvider.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            if (url == null) return;
            var sender = new JsonObject { ["url"] = url.TrimEnd('/'), ["key"] = sendKey };
            try { PrivateFiles.WriteAllText(senderFile, sender.ToJsonString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { backend.Log("Push messages cannot be sent from the command line: " + e.Message); }
        });
        lifetime.ApplicationStopping.Register(() =>
        {
            try { if (PushSender.Read(backend.Options.DataDirectory)?.Key == sendKey) File.Delete(senderFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });

        app.MapPost("/push/register", async context =>
        {
            var body = await HttpJson.ReadObjectAsync(context.Request);
            if (body == null) { await Fail(context, 400, "the body must be a JSON object"); return; }
            await HttpJson.WriteAsync(context, 200, new JsonObject { ["token"] = relay.Register(HttpJson.Text(body, "token")) });
        });

        app.MapGet("/push/messages", async context =>
        {
            string token = Bearer(context.Request);
            if (!relay.IsRegistered(token)) { await Fail(context, 401, "unknown token"); return; }
            int wait = int.TryParse(context.Request.Query["wait"], out int w) ? Math.Clamp(w, 0, MAX_WAIT_SECONDS) : 0;
            List<JsonObject> messages;
            try { messages = await relay.TakeAsync(token, TimeSpan.FromSeconds(wait), context.RequestAborted); }
            catch (OperationCanceledException) { return; }   // the game went away
            await HttpJson.WriteAsync(context, 200, new JsonObject { ["messages"] = new JsonArray(messages.ToArray<JsonNode>()) });
        });

        app.MapPost("/push/send", async context =>
        {
            if (!Secrets.TextEquals(Bearer(context.Request), sendKey)) { await Fail(context, 403, "sending needs the send key"); return; }
            var body = await HttpJson.ReadObjectAsync(context.Request);
            string text = HttpJson.Text(body, "body"), link = HttpJson.Text(body, "deep_link"), token = HttpJson.Text(body, "token");
            if (string.IsNullOrEmpty(text) || text.Length > MAX_TEXT_LENGTH || link?.Length > MAX_TEXT_LENGTH)
            {
                await Fail(context, 400, $"a message needs a \"body\" of 1 to {MAX_TEXT_LENGTH} characters and at most as long a \"deep_link\"");
                return;
            }
            string id = "m-" + Secrets.RandomUrlSafe(12);
            var data = new JsonObject { ["body"] = text };
            if (!string.IsNullOrEmpty(link)) data["deep_link"] = link;
            int recipients = relay.Send(new JsonObject { ["id"] = id, ["data"] = data }, token);
            await HttpJson.WriteAsync(context, 200, new JsonObject { ["id"] = id, ["recipients"] = recipients });
        });
    }

    private static string Bearer(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    private static Task Fail(HttpContext context, int status, string message)
        => HttpJson.WriteAsync(context, status, new JsonObject { ["error"] = message });
}

/// Where a running backend takes push messages to send, as it wrote them for the command line.
public sealed record PushSender(string Url, string Key)
{
    /// The sender of the backend of a data folder; null when none is running there.
    public static PushSender Read(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, LocalBackendOptions.STATE_FOLDER, PushEndpoints.SENDER_FILE);
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject json) return null;
            string url = HttpJson.Text(json, "url"), key = HttpJson.Text(json, "key");
            return string.IsNullOrEmpty(url) || string.IsNullOrEmpty(key) ? null : new PushSender(url, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }
}
