// ServiceSettings: where the services are and the keys they need. Read from content/services.json,
// overridden key by key by DATA_DIR/services.json, then by `--services URL` (every endpoint on
// a backend of ours at URL). An empty endpoint means the embedded local backend, which the
// start-up fills in once it runs. Endpoints other than loopback must be https. The API keys,
// the country-lookup secret and the password key are never logged: ToString leaves them out.
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;
using Engine.Firebase;

namespace Services;

public sealed class ServiceSettings
{
    public const string FILE_NAME = "services.json";

    public sealed class AppSettings
    {
        [JsonPropertyName("apiKey")] public string ApiKey { get; set; } = "";
        [JsonPropertyName("appId")] public string AppId { get; set; } = "";
        [JsonPropertyName("projectId")] public string ProjectId { get; set; } = "";
    }

    public sealed class EndpointSettings
    {
        [JsonPropertyName("identityToolkit")] public string IdentityToolkit { get; set; } = "";
        [JsonPropertyName("secureToken")] public string SecureToken { get; set; } = "";
        [JsonPropertyName("functions")] public string Functions { get; set; } = "";
        [JsonPropertyName("functionsRegion")] public string FunctionsRegion { get; set; } = "us-central1";
        [JsonPropertyName("remoteConfig")] public string RemoteConfig { get; set; } = "";
        [JsonPropertyName("countryLookup")] public string CountryLookup { get; set; } = "";
        [JsonPropertyName("time")] public string Time { get; set; } = "";
        [JsonPropertyName("analytics")] public string Analytics { get; set; } = "";
        [JsonPropertyName("push")] public string Push { get; set; } = "";

        /// The endpoints that name a service (the region is not one).
        public IEnumerable<(string Name, string Url)> All()
        {
            yield return ("identityToolkit", IdentityToolkit);
            yield return ("secureToken", SecureToken);
            yield return ("functions", Functions);
            yield return ("remoteConfig", RemoteConfig);
            yield return ("countryLookup", CountryLookup);
            yield return ("time", Time);
            yield return ("analytics", Analytics);
            yield return ("push", Push);
        }
    }

    [JsonPropertyName("secondary")] public AppSettings Secondary { get; set; } = new();
    [JsonPropertyName("default")] public AppSettings Default { get; set; } = new();
    [JsonPropertyName("endpoints")] public EndpointSettings Endpoints { get; set; } = new();
    [JsonPropertyName("countryLookupSecret")] public string CountryLookupSecret { get; set; } = "";
    /// The 16-byte key of the stored password, in Base64.
    [JsonPropertyName("passwordKey")] public string PasswordKeyBase64 { get; set; } = "";
    [JsonPropertyName("subscriptionAgreementUrl")] public string SubscriptionAgreementUrl { get; set; } = "";
    [JsonPropertyName("privacyUrl")] public string PrivacyUrl { get; set; } = "";
    /// Time-out of every service request, in seconds.
    [JsonPropertyName("timeoutSeconds")] public int TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    public const int DEFAULT_TIMEOUT_SECONDS = 15;

    private static ServiceSettings s_current;

    /// The settings of this run: set at start-up; until then those of the content folder.
    public static ServiceSettings Current
    {
        get => s_current ??= Load(Application.ContentPath, null, null, new List<string>());
        set => s_current = value;
    }

    /// The password key's 16 bytes; null when the setting is not 16 bytes of Base64.
    [JsonIgnore]
    public byte[] PasswordKey
    {
        get
        {
            try { var key = Convert.FromBase64String(PasswordKeyBase64 ?? ""); return key.Length == 16 ? key : null; }
            catch (FormatException) { return null; }
        }
    }

    /// True when some endpoint is left to the embedded local backend.
    [JsonIgnore]
    public bool NeedsEmbeddedBackend => Endpoints.All().Any(e => string.IsNullOrWhiteSpace(e.Url));

    /// Reads the settings: the content file, the data folder's file over it key by key, then
    /// `servicesUrl` (may be null) over every endpoint. Problems (unreadable files, a bad
    /// value) are returned as readable lines; what could be read is kept.
    public static ServiceSettings Load(string contentFolder, string dataFolder, string servicesUrl, List<string> problems)
    {
        ServiceSettings settings = null;
        var layers = new List<(string Path, JsonObject Json)>();
        foreach (var path in new[] { Path.Combine(contentFolder ?? "", FILE_NAME), dataFolder == null ? null : Path.Combine(dataFolder, FILE_NAME) })
        {
            if (path == null || !File.Exists(path)) continue;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject layer) layers.Add((path, layer));
                else problems.Add($"\"{path}\" is not a JSON object; ignored.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            { problems.Add($"\"{path}\" could not be read ({e.Message}); ignored."); }
        }
        // All layers merged; when a layer holds a value of the wrong kind, that layer is dropped.
        while (settings == null)
        {
            var merged = new JsonObject();
            foreach (var (_, layer) in layers) MergeInto(merged, layer);
            try { settings = merged.Deserialize<ServiceSettings>() ?? new ServiceSettings(); }
            catch (JsonException e)
            {
                var (path, _) = layers[^1];
                problems.Add($"\"{path}\" has a value of the wrong kind ({e.Message}); ignored.");
                layers.RemoveAt(layers.Count - 1);
            }
        }
        settings.Secondary ??= new AppSettings();
        settings.Default ??= new AppSettings();
        settings.Endpoints ??= new EndpointSettings();
        if (!string.IsNullOrWhiteSpace(servicesUrl)) settings.PointAllEndpointsAt(servicesUrl);
        settings.Validate(problems);
        return settings;
    }

    /// Points every endpoint at a backend of ours at `baseUrl` (the local backend's paths).
    public void PointAllEndpointsAt(string baseUrl) => FillEndpoints(baseUrl, onlyEmpty: false);

    /// Points the endpoints left empty at the embedded backend at `baseUrl`.
    public void FillEmptyEndpoints(string baseUrl) => FillEndpoints(baseUrl, onlyEmpty: true);

    private void FillEndpoints(string baseUrl, bool onlyEmpty)
    {
        string b = baseUrl.TrimEnd('/');
        var e = Endpoints;
        string Pick(string current, string url) => onlyEmpty && !string.IsNullOrWhiteSpace(current) ? current : url;
        e.IdentityToolkit = Pick(e.IdentityToolkit, b + "/identitytoolkit.googleapis.com");
        e.SecureToken = Pick(e.SecureToken, b + "/securetoken.googleapis.com");
        e.Functions = Pick(e.Functions, b);
        e.RemoteConfig = Pick(e.RemoteConfig, b + "/firebaseremoteconfig.googleapis.com");
        e.CountryLookup = Pick(e.CountryLookup, b);
        e.Time = Pick(e.Time, b + "/time");
        e.Analytics = Pick(e.Analytics, b + "/analytics/collect");
        e.Push = Pick(e.Push, b + "/push");
    }

    /// Checks the values; an endpoint that is neither https nor plain http on loopback is
    /// cleared (so nothing is sent there) and reported.
    public void Validate(List<string> problems)
    {
        foreach (var (name, url) in Endpoints.All().ToList())
        {
            if (string.IsNullOrWhiteSpace(url) || IsAllowedEndpoint(url)) continue;
            problems.Add($"The endpoint \"{name}\" must be an https URL (plain http only on this machine's loopback); it is not used.");
            SetEndpoint(name, "");
        }
        if (TimeoutSeconds is < 1 or > 120)
        {
            problems.Add($"The setting \"timeoutSeconds\" must be 1 to 120; using {DEFAULT_TIMEOUT_SECONDS}.");
            TimeoutSeconds = DEFAULT_TIMEOUT_SECONDS;
        }
        if (PasswordKey == null) problems.Add("The setting \"passwordKey\" must be 16 bytes in Base64; stored passwords cannot be kept.");
        foreach (var (name, app) in new[] { ("secondary", Secondary), ("default", Default) })
            if (string.IsNullOrWhiteSpace(app.ApiKey) || string.IsNullOrWhiteSpace(app.AppId) || string.IsNullOrWhiteSpace(app.ProjectId))
                problems.Add($"The \"{name}\" app needs an apiKey, an appId and a projectId.");
    }

    /// https anywhere, or http to a loopback address.
    public static bool IsAllowedEndpoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    private void SetEndpoint(string name, string value)
    {
        var e = Endpoints;
        switch (name)
        {
            case "identityToolkit": e.IdentityToolkit = value; break;
            case "secureToken": e.SecureToken = value; break;
            case "functions": e.Functions = value; break;
            case "remoteConfig": e.RemoteConfig = value; break;
            case "countryLookup": e.CountryLookup = value; break;
            case "time": e.Time = value; break;
            case "analytics": e.Analytics = value; break;
            case "push": e.Push = value; break;
        }
    }

    /// The options of the maker's shared account project (the "Secondary" app).
    public FirebaseOptions SecondaryOptions() => Options(Secondary);

    /// The options of the game's own project (the default app).
    public FirebaseOptions DefaultOptions() => Options(Default);

    private FirebaseOptions Options(AppSettings app) => new()
    {
        ApiKey = app.ApiKey,
        AppId = app.AppId,
        ProjectId = app.ProjectId,
        IdentityToolkitEndpoint = Endpoints.IdentityToolkit,
        SecureTokenEndpoint = Endpoints.SecureToken,
        FunctionsEndpoint = Endpoints.Functions,
        FunctionsRegion = string.IsNullOrWhiteSpace(Endpoints.FunctionsRegion) ? "us-central1" : Endpoints.FunctionsRegion,
        RemoteConfigEndpoint = Endpoints.RemoteConfig,
        AnalyticsEndpoint = Endpoints.Analytics,
        TimeoutSeconds = TimeoutSeconds,
    };

    /// The country look-up URL with its secret: ENDPOINT/GeoIPLookup?secret=S.
    public string CountryLookupUrl()
    {
        string b = (Endpoints.CountryLookup ?? "").TrimEnd('/');
        if (b.Length == 0) return null;
        if (!b.EndsWith("/GeoIPLookup", StringComparison.Ordinal)) b += "/GeoIPLookup";
        return b + "?secret=" + Uri.EscapeDataString(CountryLookupSecret ?? "");
    }

    /// The endpoints and project ids, without any key or secret.
    public override string ToString()
        => $"services: accounts project \"{Secondary.ProjectId}\", game project \"{Default.ProjectId}\", "
         + string.Join(", ", Endpoints.All().Select(e => $"{e.Name} {(string.IsNullOrWhiteSpace(e.Url) ? "(embedded)" : FirebaseEndpoints.MaskKeys(e.Url))}"));

    private static void MergeInto(JsonObject target, JsonObject layer)
    {
        foreach (var (key, value) in layer.ToList())
        {
            if (value is JsonObject child && target[key] is JsonObject existing) MergeInto(existing, child);
            else target[key] = value?.DeepClone();
        }
    }
}
