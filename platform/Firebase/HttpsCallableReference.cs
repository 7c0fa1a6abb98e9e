// HttpsCallableReference: one callable function. CallAsync POSTs {"data": ...} with the signed-in
// user's ID token (when the app's authentication client has one) and completes, on the main
// thread, with the answer's "result", or faults with a FunctionsException for its "error".
using System.Text.Json.Nodes;

namespace Engine.Firebase;

/// <summary>
/// Each call runs in two stages: CallOffMainThread builds the request, sends it and sorts the
/// answer into a result or an exception, then CallAsync passes a finished result through the app's
/// dispatcher. The instance keeps only the function's name and a time-out, which is read afresh on
/// each call.
/// </summary>
public sealed class HttpsCallableReference
{
    private readonly FirebaseFunctions _functions;

    public string Name { get; }
    /// How long one call may take; default: the app's time-out.
    public TimeSpan Timeout { get; set; }

    internal HttpsCallableReference(FirebaseFunctions functions, string name)
    {
        _functions = functions;
        Name = name;
        // Copied once, so later changes to the app's options do not reach this reference; zero or
        // less becomes one second.
        Timeout = TimeSpan.FromSeconds(Math.Max(1, functions.App.Options.TimeoutSeconds));
    }

    /// <summary>
    /// Only a result goes through the queue; an exception leaves before that step, so code handling
    /// it should not count on the main thread. Without a dispatcher the result is returned
    /// directly.
    /// </summary>
    public async Task<HttpsCallableResult> CallAsync(object data = null)
    {
        var app = _functions.App;
        var result = await CallOffMainThread(app, data).ConfigureAwait(false);
        var queue = app.Dispatcher;
        return queue == null ? result : await queue.InvokeAsync(() => result).ConfigureAwait(false);
    }

    private async Task<HttpsCallableResult> CallOffMainThread(FirebaseApp app, object data)
    {
        var headers = new Dictionary<string, string>();
        var user = app.TryGetService<FirebaseAuth>()?.CurrentUser;
        if (user != null)
        {
            // TokenAsync may refresh over the network first. If it throws a FirebaseException the
            // header is never set and the call goes out unauthenticated, leaving the server to
            // decide; other exceptions end the call.
            try { headers["Authorization"] = "Bearer " + await user.TokenAsync(false).ConfigureAwait(false); }
            catch (FirebaseException e) { Log.Warning($"Callable {Name}: calling without an ID token ({e.Message})"); }
        }
        var body = new JsonObject { ["data"] = FirebaseJson.FromPlain(data) };
        // Rounds up to whole seconds, at least one: 2.1 gives 3, and zero gives 1.
        int seconds = (int)Math.Max(1, Math.Ceiling(Timeout.TotalSeconds));
        var answer = await FirebaseHttp.PostJsonAsync(app.Options, _functions.UrlOf(Name), body, headers, seconds).ConfigureAwait(false);

        if (!answer.Arrived)
        {
            // The error code hangs on this exact wording in the transport error; any other text is
            // reported as Unavailable.
            bool timedOut = answer.TransportError?.Contains("timed out", StringComparison.Ordinal) == true;
            throw new FunctionsException(timedOut ? FunctionsErrorCode.DeadlineExceeded : FunctionsErrorCode.Unavailable,
                                         $"{Name}: {answer.TransportError}");
        }
        var json = answer.Json as JsonObject;
        // Tested before the HTTP status, so the server's own code and message win over the generic
        // mapping, even on a 200 answer.
        if (json?["error"] is JsonObject)
            throw new FunctionsException(FunctionsException.CodeFromStatus(answer.ErrorStatus), answer.ErrorMessage ?? answer.ErrorStatus ?? "error",
                                         FunctionsException.DetailsOf(answer.ErrorDetails), answer.Status);
        if (!answer.Ok)
            throw new FunctionsException(FunctionsException.CodeFromHttp(answer.Status), $"{Name}: HTTP {answer.Status}", null, answer.Status);
        // Tests for the key, not its value: {"result": null} is a valid answer whose Data is null.
        if (json == null || !json.ContainsKey("result") && !json.ContainsKey("data"))
            throw new FunctionsException(FunctionsErrorCode.Internal, $"{Name}: the answer holds no result", null, answer.Status);
        // Older servers answer {"data": ...}; both name the function's return value.
        return new HttpsCallableResult(FirebaseJson.ToPlain(json.ContainsKey("result") ? json["result"] : json["data"]));
    }
}
