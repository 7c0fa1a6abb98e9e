// BackendFixture: a real local backend on loopback over a fresh temporary data and content
// folder, with a clock the test can move, and small helpers for the three protocols it speaks.
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend;

namespace Backend.Tests;

/// <summary>
/// Stands still until a test moves it, so expiry and rate limits can be checked without waiting.
/// Only GetUtcNow is overridden: timers and timestamps taken from this provider still follow the
/// system.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// Tests either call StartAsync for a running backend, or use the constructor and Options alone
/// when the start itself or the settings are under test. Host is null until a start succeeds, and B
/// and the request helpers need it. Dispose with await using, which stops the host and removes the
/// folders.
/// </summary>
public sealed class BackendFixture : IAsyncDisposable
{
    public const string ACCOUNTS_KEY = "test-accounts-key-0123456789abcdefghijklm";
    public const string GAME_KEY = "test-game-key-0123456789abcdefghijklmnopq";
    public const string PROJECT = "demo-test-accounts";
    public const string SECRET = "c2OwriH2GLOpD0GtpA7xQJGg";

    public string Root { get; }
    public string DataDirectory => Path.Combine(Root, "data");
    public string ContentDirectory => Path.Combine(Root, "content");
    public ManualClock Clock { get; } = new();
    public List<string> LogLines { get; } = new();
    public LocalBackendHost Host { get; private set; }
    /// <summary>
    /// The timeout turns a backend that hangs into a failed test.
    /// </summary>
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public BackendFixture(string root = null)
    {
        // A new GUID gives each fixture its own folder, so tests can run side by side. A root
        // passed in is used as it is, and is deleted on disposal like a generated one.
        Root = root ?? Path.Combine(Path.GetTempPath(), "boneroll-backend-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "liveops", "posts"));
    }

    /// <summary>
    /// Makes a new options object on each call over the same folders, keys and clock, so a caller
    /// can change its copy, for example the bind address, before starting. The log callback takes a
    /// lock because requests may log from several threads and List is not thread-safe.
    /// </summary>
    public LocalBackendOptions Options() => new()
    {
        DataDirectory = DataDirectory,
        ContentDirectory = ContentDirectory,
        AccountsApiKey = ACCOUNTS_KEY,
        AccountsProjectId = PROJECT,
        GameApiKey = GAME_KEY,
        GameProjectId = "demo-test-game",
        CountryLookupSecret = SECRET,
        Country = "ES",
        Clock = Clock,
        Log = line => { lock (LogLines) LogLines.Add(line); },
    };

    public static async Task<BackendFixture> StartAsync()
    {
        var fixture = new BackendFixture();
        await fixture.RestartAsync();
        return fixture;
    }

    /// <summary>
    /// Stops the running host before starting the next one on the same data folder; the clock and
    /// the log lines carry over. On the first start there is no host to stop.
    /// </summary>
    public async Task RestartAsync()
    {
        if (Host != null) await Host.DisposeAsync();
        Host = await LocalBackendHost.StartAsync(Options());
    }

    /// <summary>
    /// Read from the current host on each use, so addresses stay right after a restart.
    /// </summary>
    public string B => Host.BaseUrl;

    /// An Identity Toolkit call: the HTTP status and the parsed body.
    public Task<(int Status, JsonObject Body)> AccountsAsync(string method, object body, string key = ACCOUNTS_KEY) =>
        PostAsync($"{B}/identitytoolkit.googleapis.com/v1/accounts:{method}" + (key == null ? "" : "?key=" + key), body);

    /// The error message of a failed Identity Toolkit answer (null for a success).
    public static string ErrorOf(JsonObject body) => body["error"]?["message"]?.GetValue<string>();

    /// A callable: the HTTP status and the parsed body.
    public async Task<(int Status, JsonObject Body)> CallAsync(string name, object data, string idToken = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"{B}/{PROJECT}/us-central1/{name}")
        {
            Content = Json(new { data }),
        };
        // Without a token no header is sent at all, which is how tests act as an anonymous caller.
        if (idToken != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        return await SendAsync(request);
    }

    /// The "response" of a callable that answered.
    public async Task<string> ResponseAsync(string name, object data, string idToken = null)
    {
        var (status, body) = await CallAsync(name, data, idToken);
        // The functions report many refusals as the text "error" inside a 200 answer, so callers
        // compare the returned text. Tests that expect another status use CallAsync.
        Assert.Equal(200, status);
        return body["result"]["response"]?.GetValue<string>();
    }

    public async Task<(int Status, JsonObject Body)> PostAsync(string url, object body) =>
        await SendAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = Json(body) });

    private async Task<(int, JsonObject)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Error statuses are returned, not thrown. The body is null when it is empty or is JSON
        // other than an object; text that is not JSON throws.
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject);
    }

    /// <summary>
    /// The default serializer keeps property names as written, so the names in the tests' anonymous
    /// objects are the names on the wire.
    /// </summary>
    private static StringContent Json(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// Signs up a password account; returns (uid, idToken, refreshToken).
    public async Task<(string Uid, string IdToken, string RefreshToken)> SignUpAsync(string email, string password = "secret-1")
    {
        var (status, body) = await AccountsAsync("signUp", new { email, password, returnSecureToken = true });
        // Passes the answer as the failure message, so a refused sign-up shows its reason.
        Assert.True(status == 200, body?.ToJsonString());
        return ((string)body["localId"], (string)body["idToken"], (string)body["refreshToken"]);
    }

    /// The last six-character code e-mailed to the address.
    public string LastCodeFor(string email) =>
        Host.ReadOutbox().Last(m => m.To == email && m.Kind == Outbox.SIGN_IN_CODE).Code;

    public async ValueTask DisposeAsync()
    {
        // The host goes first, so that it has let go of its files before the folder is deleted.
        if (Host != null) await Host.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(Root, true); } catch { /* best effort */ }
    }
}
