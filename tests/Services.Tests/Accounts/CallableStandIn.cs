// CallableStandIn: a small HTTP server on loopback that answers callable functions the way a
// misbehaving cloud might (an empty response, a quota error), for the cases the local backend
// never produces. Each function name maps to the JSON body it answers and its status code.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Services.Tests.Accounts;

public sealed class CallableStandIn : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body)> _answers = new();
    public string BaseUrl { get; }
    public readonly List<string> Calls = new();
    /// The "data" of every call, as JSON text, by function name (the last one).
    public readonly Dictionary<string, string> LastData = new();

    public CallableStandIn()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// Answers calls of `function` with `{"result":{"response":response}}` (null: no "response").
    public void Respond(string function, string response)
        => Answer(function, 200, response == null ? "{\"result\":{}}" : "{\"result\":{\"response\":" + System.Text.Json.JsonSerializer.Serialize(response) + "}}");

    /// Answers calls of `function` with a callable error.
    public void Fail(string function, string status, string message, int httpStatus = 429)
        => Answer(function, httpStatus, "{\"error\":{\"status\":\"" + status + "\",\"message\":\"" + message + "\"}}");

    public void Answer(string function, int status, string body) { lock (_answers) _answers[function] = (status, body); }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch { return; }
            string name = context.Request.Url!.AbsolutePath.TrimEnd('/').Split('/').Last();
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            lock (Calls)
            {
                Calls.Add(name);
                try { LastData[name] = System.Text.Json.Nodes.JsonNode.Parse(body)?["data"]?.ToJsonString(); } catch { LastData[name] = null; }
            }
            (int Status, string Body) answer;
            lock (_answers) answer = _answers.TryGetValue(name, out var a) ? a : (404, "{\"error\":{\"status\":\"NOT_FOUND\",\"message\":\"no such function\"}}");
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            context.Response.KeepAlive = false;
            context.Response.ContentLength64 = bytes.Length;
            try { await context.Response.OutputStream.WriteAsync(bytes); context.Response.Close(); }
            catch { /* the client went away */ }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
