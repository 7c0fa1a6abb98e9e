// DesktopMessaging: the desktop's stand-in for a push-messaging client. It registers with the
// push service of the backend (B/push) for a token, then long-polls for the messages that the
// service holds for that token; the token and each message arrive as events on the main
// thread. With the service down the game goes on: one warning, then quiet retries.
//
// The wire, all JSON:
//   POST B/push/register  {"token": previous or null}            -> {"token": T}
//   GET  B/push/messages?wait=S   Authorization: Bearer T         -> {"messages": [{"id", "data": {k: v}}]}
//        (401: the service does not know T; the client registers again)
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine;

namespace Services;

public sealed class DesktopMessaging : Behaviour
{
    /// The data key of a message's deep link.
    public const string DEEP_LINK_KEY = "deep_link";
    /// How long the service may hold one poll open, in seconds.
    public const int POLL_WAIT_SECONDS = 25;
    public const int REQUEST_TIMEOUT_SECONDS = 10;
    /// At most this many messages are taken from one answer; the service never sends more.
    public const int MAX_MESSAGES_PER_POLL = 100;
    private static readonly TimeSpan MIN_EMPTY_POLL_INTERVAL = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan[] RetryDelays =
        { TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(60) };

    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// Where the push service is (B/push); null while it is not known yet (the embedded backend
    /// starting). Read from a background thread. By default: the push endpoint of the settings.
    public static Func<string> EndpointSource { get; set; } = () => ReadyEndpoint.Of(e => e.Push);

    /// Raised on the main thread when the service gave a token (once per registration).
    public event Action<string> TokenReceived;
    /// Raised on the main thread for each message: its id and data.
    public event Action<string, IDictionary<string, string>> MessageReceived;

    /// The token of the last registration, or null.
    public string Token { get; private set; }

    private readonly ConcurrentQueue<Action> _arrivals = new();
    private CancellationTokenSource _stop;
    private string _previousToken;

    protected override void Start()
    {
        _previousToken = velomarPlusSystem.GetFcmToken();
        _stop = new CancellationTokenSource();
        var stop = _stop.Token;
        _ = Task.Run(() => RunAsync(stop));
    }

    protected override void Update()
    {
        while (_arrivals.TryDequeue(out var arrival))
        {
            try { arrival(); }
            catch (Exception e) { Log.Error("Handling a push message failed: " + e); }
        }
    }

    protected override void OnDestroy() => _stop?.Cancel();

    private async Task RunAsync(CancellationToken stop)
    {
        string token = null;
        int failures = 0;
        bool warned = false;
        while (!stop.IsCancellationRequested)
        {
            string endpoint = EndpointSource?.Invoke();
            if (string.IsNullOrEmpty(endpoint))
            {
                await Delay(TimeSpan.FromMilliseconds(500), stop);
                continue;
            }
            if (!IsAllowedEndpoint(endpoint))
            {
                Log.Warning("Push messages are off: the push service must be reached over https (or on this machine).");
                return;
            }
            endpoint = endpoint.TrimEnd('/');
            try
            {
                if (token == null)
                {
                    token = await RegisterAsync(endpoint, _previousToken, stop);
                    _previousToken = token;
                    string given = token;
                    _arrivals.Enqueue(() => { Token = given; TokenReceived?.Invoke(given); });
                }
                var started = DateTime.UtcNow;
                var messages = await PollAsync(endpoint, token, stop);
                if (messages == null) token = null;   // unknown to the service: register again
                else foreach (var (id, data) in messages) _arrivals.Enqueue(() => MessageReceived?.Invoke(id, data));
                // A service that answers at once with nothing (it does not hold polls) is asked
                // again a little later, not in a tight loop.
                if (messages is { Count: 0 } && DateTime.UtcNow - started < MIN_EMPTY_POLL_INTERVAL)
                    await Delay(MIN_EMPTY_POLL_INTERVAL, stop);
                if (warned) Log.Info("Push messages are available again.");
                warned = false;
                failures = 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                if (!warned) Log.Warning($"Push messages are not available ({Describe(e)}); the game goes on without them.");
                warned = true;
                await Delay(RetryDelays[Math.Min(failures++, RetryDelays.Length - 1)], stop);
            }
        }
    }

    private static async Task<string> RegisterAsync(string endpoint, string previous, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeSpan.FromSeconds(REQUEST_TIMEOUT_SECONDS));
        string body = JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = previous });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await s_http.PostAsync(endpoint + "/register", content, timeout.Token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} from the push service");
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync(timeout.Token));
        if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("token", out var t)
            || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            throw new FormatException("the push service answered without a token");
        return t.GetString();
    }

    /// The messages of one poll; null when the service does not know the token.
    private static async Task<List<(string Id, IDictionary<string, string> Data)>> PollAsync(string endpoint, string token, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeSpan.FromSeconds(POLL_WAIT_SECONDS + REQUEST_TIMEOUT_SECONDS));
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{endpoint}/messages?wait={POLL_WAIT_SECONDS}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s_http.SendAsync(request, timeout.Token);
        if (response.StatusCode == HttpStatusCode.Unauthorized) return null;
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} from the push service");
        return ParseMessages(await response.Content.ReadAsStringAsync(timeout.Token));
    }

    /// The well-formed messages of an answer; each malformed one is dropped with a warning.
    internal static List<(string Id, IDictionary<string, string> Data)> ParseMessages(string body)
    {
        var result = new List<(string, IDictionary<string, string>)>();
        JsonDocument json;
        try { json = JsonDocument.Parse(body); }
        catch (JsonException) { throw new FormatException("the push service sent an answer that is not JSON"); }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("messages", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the push service sent an answer without messages");
            foreach (var message in list.EnumerateArray())
            {
                if (result.Count == MAX_MESSAGES_PER_POLL) { Log.Warning("Dropped push messages beyond " + MAX_MESSAGES_PER_POLL + " in one answer."); break; }
                var parsed = ParseMessage(message);
                if (parsed.Data == null) Log.Warning("Dropped a malformed push message.");
                else result.Add(parsed);
            }
        }
        return result;
    }

    private static (string Id, IDictionary<string, string> Data) ParseMessage(JsonElement message)
    {
        if (message.ValueKind != JsonValueKind.Object
            || !message.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString())
            || !message.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            return (null, null);
        var map = new Dictionary<string, string>();
        foreach (var entry in data.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String) return (null, null);
            map[entry.Name] = entry.Value.GetString();
        }
        return (id.GetString(), map);
    }

    private static bool IsAllowedEndpoint(string endpoint)
        => Uri.TryCreate(endpoint, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "no answer in time",
        HttpRequestException h when h.InnerException != null => h.InnerException.Message,
        _ => e.Message,
    };

    private static async Task Delay(TimeSpan delay, CancellationToken stop)
    {
        try { await Task.Delay(delay, stop); }
        catch (OperationCanceledException) { }
    }
}
