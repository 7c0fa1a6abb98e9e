// LocalBackendOptions: what the local backend needs to start: where its state lives, where the
// content it serves is, the API keys and project ids it answers for, the country-lookup
// secret, and the limits of its sign-in codes. FromSettings reads them from the services
// settings file (content/services.json, overridden key by key by DATA/services.json).
using System.Net;
using System.Text.Json.Nodes;

namespace LocalBackend;

public sealed class LocalBackendOptions
{
    /// The app's data folder; the backend keeps its own files in DATA/LocalBackend/.
    public string DataDirectory { get; set; }

    /// The content folder: remote-config.json is read from it and liveops/ is served from it.
    /// Null: no remote-config entries and nothing hosted.
    public string ContentDirectory { get; set; }

    /// Only loopback addresses are accepted ("127.0.0.1", "::1", "localhost").
    public string BindAddress { get; set; } = "127.0.0.1";

    /// 0 picks a free port.
    public int Port { get; set; }

    /// The "Secondary" app: its key is required by the Identity Toolkit and Secure Token paths;
    /// its project names the functions path and is the audience of ID tokens.
    public string AccountsApiKey { get; set; }
    public string AccountsProjectId { get; set; }

    /// The default app: its key (or the accounts key) is accepted by the Remote Config fetch.
    public string GameApiKey { get; set; }
    public string GameProjectId { get; set; }

    /// Required by the country lookup as its "secret" query parameter.
    public string CountryLookupSecret { get; set; }

    /// The two-letter code the country lookup answers; null: the machine's region, else "US".
    public string Country { get; set; }

    public string FunctionsRegion { get; set; } = "us-central1";

    /// How long an e-mailed six-character code can be exchanged, and how many wrong tries it takes.
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(15);
    public int MaxCodeAttempts { get; set; } = 5;

    /// How many codes one address can be sent in an hour.
    public int MaxCodesPerHour { get; set; } = 10;

    /// How long an e-mail link (sign-in, verification, password reset) stays valid.
    public TimeSpan LinkLifetime { get; set; } = TimeSpan.FromHours(1);

    /// Where the backend reports what it does (sign-in codes included, never links or tokens).
    /// Null: the console.
    public Action<string> Log { get; set; }

    /// The clock of token and code expiry and of the time service.
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal const string STATE_FOLDER = "LocalBackend";

    internal string StateDirectory => Path.Combine(DataDirectory, STATE_FOLDER);

    /// Checks the options; the message names the first one that is wrong.
    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory)) throw new ArgumentException("LocalBackendOptions.DataDirectory is required");
        if (string.IsNullOrEmpty(AccountsApiKey)) throw new ArgumentException("LocalBackendOptions.AccountsApiKey is required");
        if (string.IsNullOrEmpty(AccountsProjectId)) throw new ArgumentException("LocalBackendOptions.AccountsProjectId is required");
        if (string.IsNullOrEmpty(CountryLookupSecret)) throw new ArgumentException("LocalBackendOptions.CountryLookupSecret is required");
        if (Port < 0 || Port > 65535) throw new ArgumentException($"port {Port} is out of range");
        if (MaxCodeAttempts < 1) throw new ArgumentException("LocalBackendOptions.MaxCodeAttempts must be at least 1");
        if (MaxCodesPerHour < 1) throw new ArgumentException("LocalBackendOptions.MaxCodesPerHour must be at least 1");
        LoopbackAddress();
    }

    /// The address to listen on; anything that is not a loopback address is refused.
    internal IPAddress LoopbackAddress()
    {
        string text = BindAddress?.Trim() ?? "";
        if (text.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(text.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)) return address;
        throw new ArgumentException($"the local backend listens on loopback only; refused bind address \"{BindAddress}\"");
    }

    /// The options of the services settings: content/services.json, each key overridden by
    /// DATA/services.json when that file exists.
    public static LocalBackendOptions FromSettings(string contentDirectory, string dataDirectory)
    {
        var settings = ReadJsonObject(Path.Combine(contentDirectory, "services.json"))
            ?? throw new FileNotFoundException($"{Path.Combine(contentDirectory, "services.json")} not found");
        var overrides = ReadJsonObject(Path.Combine(dataDirectory, "services.json"));
        if (overrides != null) MergeInto(settings, overrides);

        return new LocalBackendOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = contentDirectory,
            AccountsApiKey = Text(settings, "secondary", "apiKey"),
            AccountsProjectId = Text(settings, "secondary", "projectId"),
            GameApiKey = Text(settings, "default", "apiKey"),
            GameProjectId = Text(settings, "default", "projectId"),
            CountryLookupSecret = Text(settings, "countryLookupSecret"),
            FunctionsRegion = Text(settings, "endpoints", "functionsRegion") is { Length: > 0 } region ? region : "us-central1",
        };
    }

    private static JsonObject ReadJsonObject(string path)
    {
        if (!File.Exists(path)) return null;
        return JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException($"{path} does not hold a JSON object");
    }

    private static void MergeInto(JsonObject target, JsonObject overrides)
    {
        foreach (var (key, value) in overrides.ToList())
        {
            if (value is JsonObject inner && target[key] is JsonObject existing) MergeInto(existing, inner);
            else target[key] = value?.DeepClone();
        }
    }

    private static string Text(JsonObject root, params string[] path)
    {
        JsonNode node = root;
        foreach (var key in path) node = (node as JsonObject)?[key];
        return node is JsonValue value && value.TryGetValue(out string text) ? text : null;
    }
}
