// LoopbackHttpServer: a tiny HTTP/1.1 server on 127.0.0.1 (a free port) for tests. Each path
// is given a canned answer: a body with a status, a delay before answering, a body cut short,
// or an endless body. Requests are counted per path.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestServers;

/// <summary>
/// Listens as soon as it is constructed: the accept loop hands each connection to its own Serve
/// task, which reads one request, looks up the answer, sends it and closes. Answers are looked up
/// per request, so a test may set or replace them while the server runs; a path without one gets a
/// 404. The tasks share concurrent dictionaries and interlocked counters, and Dispose cancels the
/// token that ends the accept loop, the delays and the writes.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed class Answer
    {
        public int Status = 200;
        public byte[] Body = Array.Empty<byte>();
        public string ContentType = "application/octet-stream";
        /// Wait this long before sending anything.
        public TimeSpan Delay = TimeSpan.Zero;
        /// Announce the full length but close after this many bytes.
        public int? CutAfter;
        /// Send bytes until the client goes away (no Content-Length).
        public bool Endless;
    }

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Answer> _answers = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();

    private int _inFlight, _maxInFlight;

    public int Port { get; }
    /// The most requests that were being answered at the same time.
    public int MaxConcurrent => Volatile.Read(ref _maxInFlight);
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public LoopbackHttpServer()
    {
        // Port 0 lets the system pick a free port; the number is known only after Start, which is
        // why Port is read from the endpoint afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public void Set(string path, Answer answer) => _answers[Normalise(path)] = answer;
    public void SetText(string path, string text, int status = 200) => Set(path, new Answer { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "application/json" });
    public void SetBytes(string path, byte[] body) => Set(path, new Answer { Body = body });

    /// Requests received for a path (without its query).
    public int Hits(string path) => _hits.TryGetValue(Normalise(path), out var n) ? n : 0;

    /// <summary>
    /// "a" and "/a" both become "/a", the form in which a request line carries the path. Register
    /// paths decoded and without a query, since Serve strips and decodes before its lookup.
    /// </summary>
    private static string Normalise(string path) => "/" + path.TrimStart('/');

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a delayed answer does not hold up the next connection and requests
            // can overlap.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                if (path == null) return;
                int q = path.IndexOf('?');
                // The query is cut off before decoding, so "/a%20b?x=1" gives "/a b", while an
                // encoded question mark stays part of the path.
                string key = Uri.UnescapeDataString(q >= 0 ? path[..q] : path);
                // Counted before the lookup and the delay, so requests that end in a 404 or are
                // still waiting count too.
                _hits.AddOrUpdate(key, 1, (_, n) => n + 1);
                var answer = _answers.TryGetValue(key, out var a) ? a : new Answer { Status = 404, Body = Encoding.UTF8.GetBytes("not found") };
                int now = Interlocked.Increment(ref _inFlight);
                // Raises the maximum without a lock. If now is 3 and seen is 2 but another task
                // stores 4 first, the exchange fails, the next read gives 4 and the loop ends.
                for (int seen; (seen = Volatile.Read(ref _maxInFlight)) < now;) Interlocked.CompareExchange(ref _maxInFlight, now, seen);
                // A request counts as in flight only during its delay, so overlap shows in
                // MaxConcurrent when the answers have one.
                try { if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token); }
                finally { Interlocked.Decrement(ref _inFlight); }
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\n");
                head.Append($"Content-Type: {answer.ContentType}\r\n");
                // Without a length the client must read until the connection closes, which is what
                // keeps an endless body open.
                if (!answer.Endless) head.Append($"Content-Length: {answer.Body.Length}\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                if (answer.Endless)
                {
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    // Usually ends when a write fails because the client has left; otherwise it
                    // stops at 1 GiB, which is 16384 chunks of 64 KiB.
                    for (long sent = 0; sent < 1L << 30 && !_stop.IsCancellationRequested; sent += chunk.Length)
                        await stream.WriteAsync(chunk, _stop.Token);
                }
                else
                {
                    // With a 100-byte body and CutAfter 10, the head announces 100, 10 bytes go
                    // out and the connection closes. A CutAfter beyond the body's length sends the
                    // whole body.
                    int n = Math.Min(answer.CutAfter ?? answer.Body.Length, answer.Body.Length);
                    await stream.WriteAsync(answer.Body.AsMemory(0, n), _stop.Token);
                }
                await stream.FlushAsync();
            }
            catch { /* the client went away or the server stops */ }
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int length = 0;
        // A request head may arrive in pieces, so the whole buffer is searched again after each
        // read. Null, on which Serve closes without answering, means the client closed early, the
        // head did not end within 8192 bytes, or the request line had no second word.
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) return null;
            length += n;
            string text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n"))
            {
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch { }
    }
}
