// TimeServer: a small real HTTP server on 127.0.0.1 for the network clock: each request is
// answered after Delay with Status and the text of Body(), or never (Hang). Requests are counted.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Services.Tests.DeepLinks;

/// <summary>
/// The constructor binds the socket and starts one accept loop on the thread pool, which hands each
/// connection to its own Answer task, so a slow or hanging reply does not hold up the next client.
/// The public fields are read again for each request, so a test can change them while the server
/// runs. Dispose cancels the one token that the accept, the reads, the writes and the delays all
/// wait on.
/// </summary>
public sealed class TimeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started;
    /// Url is therefore built after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public volatile int Status = 200;
    public Func<string> Body = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString();
    public TimeSpan Delay = TimeSpan.Zero;
    public volatile bool Hang;

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    public TimeServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/time";
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                // The headers may arrive in several reads, and a blank line ends them. A client
                // that closes before that line is neither counted nor answered.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                Interlocked.Increment(ref _requests);
                // The request is counted by now, so a test can see that a hanging call arrived.
                // The connection stays open until Dispose cancels the wait.
                if (Hang) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                // Timers may fire a millisecond early: wait until the delay has truly passed.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (waited.Elapsed < Delay) await Task.Delay(Delay - waited.Elapsed + TimeSpan.FromMilliseconds(1), _stop.Token);
                byte[] body = Encoding.UTF8.GetBytes(Body());
                // Content-Length counts the encoded bytes, which can be more than the characters
                // of the text.
                string head = $"HTTP/1.1 {Status} X\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception) { /* the client went away, or the server stops */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
