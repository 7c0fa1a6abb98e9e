// FirebaseRemoteConfig: values the project's server hands out, fetched on request, activated on
// request, and read with their source (remote, default or static).
//   await config.FetchAsync(TimeSpan.Zero);   // faults when the fetch fails; Info tells why
//   await config.ActivateAsync();
//   string index = config.GetValue("kvzp_index").StringValue;
// The fetch POSTs to BASE/v1/projects/PROJECT/namespaces/firebase:fetch?key=K and reads
// {"entries": {...}, "state": "UPDATE" | "NO_CHANGE" | "NO_TEMPLATE" | "EMPTY_CONFIG"}.
// Fetched values stay apart until activated; Info and the active values change on the main thread.
using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine.Firebase;

public sealed class FirebaseRemoteConfig
{
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string> _fetched;   // waiting for activation; null when none
    private readonly ConfigInfo _info = new();
    private DateTime _lastSuccessUtc = DateTime.MinValue;

    public FirebaseApp App { get; }

    private FirebaseRemoteConfig(FirebaseApp app) { App = app; }

    public static FirebaseRemoteConfig GetInstance(FirebaseApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.GetService(a => new FirebaseRemoteConfig(a));
    }

    public static FirebaseRemoteConfig DefaultInstance => FirebaseApp.DefaultInstance is { } app ? GetInstance(app) : null;

    /// A copy of the latest fetch's outcome.
    public ConfigInfo Info { get { lock (_gate) return _info.Copy(); } }

    /// Values used for keys the activated fetch does not hold. Values are kept as their text
    /// (numbers in invariant culture, bools as "true"/"false").
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaults != null) foreach (var (k, v) in defaults) copy[k] = AsText(v);
        return OnMainThread(() => { lock (_gate) _defaults = copy; return true; });
    }

    /// Fetches unless a successful fetch is younger than `cacheExpiration` (zero: always).
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_info.LastFetchStatus == LastFetchStatus.Success && cacheExpiration > TimeSpan.Zero && DateTime.UtcNow - _lastSuccessUtc < cacheExpiration)
                return;
            _info.LastFetchStatus = LastFetchStatus.Pending;
        }
        FetchOutcome outcome;
        try { outcome = await FetchOffMainThread().ConfigureAwait(false); }
        catch (Exception e) { outcome = FetchOutcome.Failed(FetchFailureReason.Error, e.Message); }
        await OnMainThread(() => Apply(outcome)).ConfigureAwait(false);
        if (outcome.Error != null) throw new FirebaseException(0, "Remote Config fetch failed: " + outcome.Error, null, outcome.HttpStatus);
    }

    /// Makes the fetched values the active ones; false when there was nothing new to activate.
    public Task<bool> ActivateAsync() => OnMainThread(() =>
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    });

    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
        return await ActivateAsync().ConfigureAwait(false);
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (key != null && _active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
            if (key != null && _defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ValueSource.DefaultValue);
            return new ConfigValue("", ValueSource.StaticValue);
        }
    }

    /// Keys of the active values and the defaults.
    public IEnumerable<string> Keys
    {
        get { lock (_gate) return _active.Keys.Union(_defaults.Keys).OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    public IDictionary<string, ConfigValue> AllValues => Keys.ToDictionary(k => k, GetValue);

    // ---- fetch -----------------------------------------------------------------------------

    private readonly record struct FetchOutcome(Dictionary<string, string> Entries, bool Unchanged, string Error, FetchFailureReason Reason, int HttpStatus)
    {
        public static FetchOutcome Failed(FetchFailureReason reason, string error, int status = 0) => new(null, false, error, reason, status);
    }

    private async Task<FetchOutcome> FetchOffMainThread()
    {
        var o = App.Options;
        var body = new JsonObject
        {
            ["appInstanceId"] = InstallationId.Get(o.ResolvedDataFolder),
            ["appId"] = o.AppId,
            ["languageCode"] = CultureInfo.CurrentUICulture.Name.Replace('-', '_') is { Length: > 0 } lang ? lang : "en",
            ["platformVersion"] = Environment.OSVersion.VersionString,
            ["appVersion"] = Application.Version,
            ["timeZone"] = TimeZoneInfo.Local.Id,
            ["sdkVersion"] = "desktop-1",
        };
        var answer = await FirebaseHttp.PostJsonAsync(o, FirebaseEndpoints.RemoteConfigFetch(o), body).ConfigureAwait(false);
        if (!answer.Arrived) return FetchOutcome.Failed(FetchFailureReason.Error, answer.TransportError);
        if (answer.Status == 429) return FetchOutcome.Failed(FetchFailureReason.Throttled, "throttled (HTTP 429)", 429);
        if (!answer.Ok) return FetchOutcome.Failed(FetchFailureReason.Error, answer.ErrorMessage ?? $"HTTP {answer.Status}", answer.Status);
        if (answer.Json is not JsonObject json) return FetchOutcome.Failed(FetchFailureReason.Error, "the answer is not a JSON object", answer.Status);

        string state = FirebaseJson.String(json, "state");
        if (state == "NO_CHANGE") return new FetchOutcome(null, true, null, default, answer.Status);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (json["entries"] is JsonObject map)
            foreach (var (k, v) in map) entries[k] = v is JsonValue value && value.TryGetValue(out string s) ? s : v?.ToJsonString() ?? "";
        return new FetchOutcome(entries, false, null, default, answer.Status);
    }

    private bool Apply(FetchOutcome outcome)
    {
        lock (_gate)
        {
            if (outcome.Error != null)
            {
                _info.LastFetchStatus = LastFetchStatus.Failure;
                _info.LastFetchFailureReason = outcome.Reason;
                if (outcome.Reason == FetchFailureReason.Throttled) _info.ThrottledEndTime = DateTime.UtcNow.AddMinutes(1);
                return false;
            }
            // NO_CHANGE: the values last fetched are still current; make them activatable again.
            _fetched = outcome.Unchanged ? new Dictionary<string, string>(_fetched ?? _active, StringComparer.Ordinal) : outcome.Entries;
            _info.LastFetchStatus = LastFetchStatus.Success;
            _info.FetchTime = _lastSuccessUtc = DateTime.UtcNow;
            return true;
        }
    }

    private Task<T> OnMainThread<T>(Func<T> apply)
    {
        var queue = App.Dispatcher;
        return queue == null ? Task.FromResult(apply()) : queue.InvokeAsync(apply);
    }

    private static string AsText(object v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };
}
