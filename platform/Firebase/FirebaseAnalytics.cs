// FirebaseAnalytics: events with typed parameters, user properties, the user id and screen views.
// Each call becomes one JSON line in DATA/analytics/events.jsonl, written off the main thread:
//   {"time":"2026-...Z","kind":"event","name":"login_attempt","params":{"is_success":1,...},
//    "userId":"...","appInstanceId":"...","appId":"..."}
// (kinds: "event", "user_property" with "name"/"value", "user_id" with "value"). When the app
// options name an AnalyticsEndpoint, the same lines are POSTed there in batches (x-ndjson); an
// upload that fails is logged once and not retried (the file keeps every line).
using System.Text.Json.Nodes;
using Engine.Net;

namespace Engine.Firebase;

public sealed class FirebaseAnalytics
{
    public const string EventScreenView = "screen_view";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";

    private readonly JsonLinesFile _file;
    private readonly object _gate = new();
    private string _userId;
    private bool _enabled = true;
    private bool _uploadFailureLogged;

    public FirebaseApp App { get; }
    public string FilePath => _file.Path;

    private FirebaseAnalytics(FirebaseApp app)
    {
        App = app;
        _file = new JsonLinesFile(Path.Combine(app.Options.ResolvedDataFolder, "analytics", "events.jsonl"));
        string endpoint = app.Options.AnalyticsEndpoint;
        if (!string.IsNullOrWhiteSpace(endpoint))
        {
            string refusal = FirebaseEndpoints.Refusal(endpoint);
            if (refusal != null) Log.Warning($"Analytics upload off: {refusal}");
            else _file.Written = lines => UploadAsync(endpoint, lines);
        }
    }

    public static FirebaseAnalytics GetInstance(FirebaseApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.GetService(a => new FirebaseAnalytics(a));
    }

    public static FirebaseAnalytics DefaultInstance => FirebaseApp.DefaultInstance is { } app ? GetInstance(app) : null;

    /// Off: calls are dropped until it is turned on again.
    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (_gate) _enabled = enabled; }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("Analytics event without a name dropped"); return; }
        var values = new JsonObject();
        if (parameters != null)
            foreach (var p in parameters)
            {
                if (p == null || string.IsNullOrEmpty(p.Name)) continue;
                values[p.Name] = p.Value switch { long l => JsonValue.Create(l), double d => JsonValue.Create(d), _ => JsonValue.Create((string)p.Value) };
            }
        Write("event", new JsonObject { ["name"] = name, ["params"] = values });
    }

    public void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        Write("user_property", new JsonObject { ["name"] = name, ["value"] = value });
    }

    public void SetUserId(string id)
    {
        lock (_gate) _userId = id;
        Write("user_id", new JsonObject { ["value"] = id });
    }

    /// The standard screen-view event.
    public void LogScreenView(string screenName, string screenClass)
        => LogEvent(EventScreenView, new Parameter(ParameterScreenName, screenName), new Parameter(ParameterScreenClass, screenClass));

    /// Completes once every call made before it is in the file (and uploaded, when configured).
    public Task FlushAsync() => _file.FlushAsync();

    private void Write(string kind, JsonObject fields)
    {
        string userId;
        lock (_gate)
        {
            if (!_enabled) return;
            userId = _userId;
        }
        var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"), ["kind"] = kind };
        foreach (var (k, v) in fields.ToArray()) { fields.Remove(k); line[k] = v; }
        line["userId"] = userId;
        line["appInstanceId"] = InstallationId.Get(App.Options.ResolvedDataFolder);
        line["appId"] = App.Options.AppId;
        _file.Append(line.ToJsonString());
    }

    private async Task UploadAsync(string endpoint, IReadOnlyList<string> lines)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        using var request = HttpRequest.Post(endpoint, body, "application/x-ndjson", null, Math.Max(1, App.Options.TimeoutSeconds));
        await request.Completion.ConfigureAwait(false);
        if (request.Error == null) { _uploadFailureLogged = false; return; }
        if (_uploadFailureLogged) return;
        _uploadFailureLogged = true;
        Log.Warning($"Analytics upload failed ({FirebaseEndpoints.MaskKeys(request.Error)}); events stay in {_file.Path}");
    }
}
