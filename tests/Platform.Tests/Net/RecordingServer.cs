// RecordingServer: an HTTP server on 127.0.0.1 (a free port) that records every request (method,
// path, query, headers, body) and answers through a handler given per test. Stands in for a
// Firebase endpoint where a test needs to see what the client sent.
using Xunit;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestServers;

public sealed class RecordingServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body);
    public sealed record Answer(int Status, string Body, TimeSpan Delay = default);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public Func<Request, Answer> Handler { get; set; } = _ => new Answer(404, "{}");
    public string BaseUrl { get; }
    public IReadOnlyList<Request> Requests => _requests.ToArray();

    public RecordingServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { _listener.Start(); BaseUrl = $"http://127.0.0.1:{port}"; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Loop();
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Serve(context);
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            var r = context.Request;
            string body;
            using (var reader = new StreamReader(r.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            var headers = r.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => r.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var request = new Request(r.HttpMethod, r.Url!.AbsolutePath, r.Url.Query, headers, body);
            _requests.Enqueue(request);
            var answer = Handler(request);
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token);
            var bytes = Encoding.UTF8.GetBytes(answer.Body ?? "");
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch { try { context.Response.Abort(); } catch { } }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
