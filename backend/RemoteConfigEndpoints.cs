// RemoteConfigEndpoints: POST B/firebaseremoteconfig.googleapis.com/v1/projects/PROJECT/
// namespaces/firebase:fetch?key=K answers {"entries":{...},"state":"UPDATE","templateVersion":"1"}
// with the values of content/remote-config.json, read at every fetch. That file is one JSON
// object; a value that is not a string (the inbox index, the placements) is sent as its JSON
// text, and "{backend}" inside a value becomes the backend's base URL.
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// Serves the remote config template to the game over HTTP. Map registers the fetch route; its
/// handler checks the API key, has Entries build the key-to-text map from the file on disk, and
/// wraps that in the reply. No state is kept between requests, so an edit to the file shows at the
/// next fetch.
/// </summary>
internal static class RemoteConfigEndpoints
{
    public const string FILE_NAME = "remote-config.json";
    public const string BACKEND_PLACEHOLDER = "{backend}";

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapPost("/firebaseremoteconfig.googleapis.com/v1/projects/{project}/namespaces/firebase:fetch", async context =>
        {
            var options = backend.Options;
            // Either the game's key or the accounts key is accepted; on false the handler stops
            // without writing a reply of its own.
            if (!await GoogleApiError.CheckKeyAsync(context, options.GameApiKey, options.AccountsApiKey)) return;
            JsonObject entries;
            // Entries runs before anything is written, so a malformed template can still become a
            // clean 500.
            try { entries = Entries(backend); }
            catch (Exception e) when (e is JsonException or IOException or FormatException)
            {
                backend.Log("remote config: " + FILE_NAME + " could not be read: " + e.Message);
                await GoogleApiError.WriteAsync(context, 500, "Remote config template unreadable", "backendError", "INTERNAL");
                return;
            }
            await HttpJson.WriteAsync(context, 200, new JsonObject
            {
                ["entries"] = entries,
                ["state"] = "UPDATE",
                ["templateVersion"] = "1",
            });
        });
    }

    internal static JsonObject Entries(BackendContext backend)
    {
        var entries = new JsonObject();
        string directory = backend.Options.ContentDirectory;
        string path = directory == null ? null : Path.Combine(directory, FILE_NAME);
        // A missing folder setting or file is not an error: the fetch succeeds with empty entries.
        if (path == null || !File.Exists(path)) return entries;
        // Comments and trailing commas are allowed in the file; a top-level array or null parses
        // but fails the cast, and so throws.
        var template = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException(FILE_NAME + " does not hold a JSON object");
        foreach (var (key, value) in template)
        {
            // Strings go out unquoted, other values as JSON text: "on" gives on, [1,2] gives
            // [1,2], null gives an empty string.
            string text = value is JsonValue plain && plain.TryGetValue(out string s) ? s : value?.ToJsonString() ?? "";
            entries[key] = text.Replace(BACKEND_PLACEHOLDER, backend.BaseUrl);
        }
        return entries;
    }
}
