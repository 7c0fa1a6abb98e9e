// HttpRequest: one HTTP GET or POST run off the main thread with a time-out in whole seconds and
// a cap on the response size. A resumable task yields the request (it is a WaitInstruction) and
// reads Error, Bytes, Text or the written file on the main thread once IsDone is true; async code
// awaits Completion instead.
//   var request = HttpRequest.Get(url, timeoutSeconds: 25);
//   yield return request;
//   if (request.Error != null) ... else use request.Text
//   var post = HttpRequest.PostJson(url, "{\"data\":{}}", headers, timeoutSeconds: 15);
//   await post.Completion;   // then ResponseCode, Text, or ErrorBody of an HTTP error answer
// Only http and https URLs are fetched; anything else fails at once.
using System.Net;
using System.Text;

namespace Engine.Net;

public sealed class HttpRequest : WaitInstruction, IDisposable
{
    /// Responses larger than this fail unless the caller sets its own cap.
    public const long DEFAULT_MAX_RESPONSE_BYTES = 16L * 1024 * 1024;
    /// How much of the body of an HTTP error answer is kept in ErrorBody.
    public const int MAX_ERROR_BODY_BYTES = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private string _error;
    private string _errorBody;
    private HttpMethod _method = HttpMethod.Get;
    private byte[] _requestBody;
    private string _requestContentType;
    private IReadOnlyDictionary<string, string> _headers;
    private byte[] _bytes;
    private string _text;
    private int _responseCode;

    public string Url { get; }
    /// Whole seconds the request may take from start to the last byte; 0 or less: no limit.
    public int TimeoutSeconds { get; }
    public long MaxResponseBytes { get; }
    /// For downloads to a file: where the body is written once it arrived completely.
    public string FilePath { get; }

    public bool IsDone => _done;
    /// Null on success; otherwise what went wrong ("HTTP 404 Not Found", a time-out, a size cap...).
    public string Error => _done ? _error : null;
    /// The HTTP status code, 0 when no response arrived.
    public int ResponseCode => _done ? _responseCode : 0;
    /// The body (not kept for downloads to a file).
    public byte[] Bytes => _done ? _bytes : null;
    /// The body decoded as UTF-8.
    public string Text => _done && _bytes != null ? (_text ??= DecodeText(_bytes)) : null;
    /// The body of an HTTP error answer (status outside 2xx), cut to MAX_ERROR_BODY_BYTES; null otherwise.
    /// Protocols that explain their failures in the body (JSON error objects) read it here.
    public string ErrorBody => _done ? _errorBody : null;
    /// Completes (never faults, never cancels) once IsDone is true.
    public Task Completion => _completion.Task;

    public override bool KeepWaiting => !_done;

    private HttpRequest(string url, int timeoutSeconds, long maxBytes, string filePath)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        MaxResponseBytes = maxBytes > 0 ? maxBytes : DEFAULT_MAX_RESPONSE_BYTES;
        FilePath = filePath;
    }

    /// Sends a GET whose body is kept in memory (Bytes, Text).
    public static HttpRequest Get(string url, int timeoutSeconds, long maxResponseBytes = DEFAULT_MAX_RESPONSE_BYTES)
        => Start(new HttpRequest(url, timeoutSeconds, maxResponseBytes, null));

    /// Sends a GET whose body goes to `filePath`: written to a temporary file beside it and renamed
    /// into place only when complete, so the path never holds a partial body.
    public static HttpRequest DownloadToFile(string url, string filePath, int timeoutSeconds, long maxResponseBytes = DEFAULT_MAX_RESPONSE_BYTES)
        => Start(new HttpRequest(url, timeoutSeconds, maxResponseBytes, filePath));

    /// Sends a POST with `body` of the given content type and extra request headers (may be null).
    public static HttpRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers,
                                   int timeoutSeconds, long maxResponseBytes = DEFAULT_MAX_RESPONSE_BYTES)
    {
        var r = new HttpRequest(url, timeoutSeconds, maxResponseBytes, null)
        {
            _method = HttpMethod.Post, _requestBody = body ?? Array.Empty<byte>(),
            _requestContentType = contentType, _headers = headers,
        };
        return Start(r);
    }

    /// Sends a POST of a JSON text (UTF-8, "application/json").
    public static HttpRequest PostJson(string url, string json, IReadOnlyDictionary<string, string> headers,
                                       int timeoutSeconds, long maxResponseBytes = DEFAULT_MAX_RESPONSE_BYTES)
        => Post(url, Encoding.UTF8.GetBytes(json ?? ""), "application/json", headers, timeoutSeconds, maxResponseBytes);

    /// Sends a GET with extra request headers; the body is kept in memory.
    public static HttpRequest Get(string url, IReadOnlyDictionary<string, string> headers, int timeoutSeconds,
                                  long maxResponseBytes = DEFAULT_MAX_RESPONSE_BYTES)
        => Start(new HttpRequest(url, timeoutSeconds, maxResponseBytes, null) { _headers = headers });

    /// True for an absolute http or https URL.
    public static bool IsFetchableUrl(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static HttpRequest Start(HttpRequest r)
    {
        if (!IsFetchableUrl(r.Url, out var uri))
        {
            r.Finish("Refused URL: only absolute http and https URLs are fetched");
            return r;
        }
        Task.Run(() => r.RunAsync(uri));
        return r;
    }

    private async Task RunAsync(Uri uri)
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var token = linked.Token;
        string tempPath = null;
        // The partial file goes before the request is reported done: whoever sees it finished
        // may look into the folder at once.
        void DropPartialFile()
        {
            if (tempPath != null) try { File.Delete(tempPath); } catch { /* best effort */ }
            tempPath = null;
        }
        try
        {
            using var message = BuildMessage(uri);
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _responseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _errorBody = await ReadErrorBody(response, token).ConfigureAwait(false);
                Finish($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxResponseBytes)
            {
                Finish($"Response too large: {length} bytes (at most {MaxResponseBytes})");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (FilePath == null)
            {
                using var memory = new MemoryStream(length is > 0 ? (int)length.Value : 4096);
                if (!await CopyCapped(body, memory, token).ConfigureAwait(false)) { Finish(TooLarge); return; }
                _bytes = memory.ToArray();
            }
            else
            {
                // A short name of its own beside the target: the target's name plus a suffix
                // could pass the 255 characters a file system allows for one name.
                tempPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(FilePath)) ?? "", "." + Guid.NewGuid().ToString("N").Substring(0, 16) + ".part");
                bool whole;
                await using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    whole = await CopyCapped(body, file, token).ConfigureAwait(false);
                    if (whole) await file.FlushAsync(token).ConfigureAwait(false);
                }
                if (!whole) { DropPartialFile(); Finish(TooLarge); return; }
                File.Move(tempPath, FilePath, overwrite: true);
                tempPath = null;
            }
            Finish(null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            DropPartialFile();
            Finish($"Request timed out after {TimeoutSeconds} s");
        }
        catch (OperationCanceledException)
        {
            DropPartialFile();
            Finish("Request aborted");
        }
        catch (Exception e)
        {
            DropPartialFile();
            Finish(e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message);
        }
        finally
        {
            DropPartialFile();
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(_method, uri);
        if (_requestBody != null)
        {
            message.Content = new ByteArrayContent(_requestBody);
            if (_requestContentType != null)
                message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(_requestContentType);
        }
        if (_headers != null)
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        return message;
    }

    private static async Task<string> ReadErrorBody(HttpResponseMessage response, CancellationToken token)
    {
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[MAX_ERROR_BODY_BYTES];
            int total = 0, n;
            while (total < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0) total += n;
            return DecodeText(buffer.AsSpan(0, total).ToArray());
        }
        catch (Exception) when (!token.IsCancellationRequested) { return null; }
    }

    private string TooLarge => $"Response too large: more than {MaxResponseBytes} bytes";

    /// Copies the body; false (nothing more is read) once it passes MaxResponseBytes.
    private async Task<bool> CopyCapped(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > MaxResponseBytes) return false;
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
        return true;
    }

    private void Finish(string error)
    {
        if (_done) return;
        _error = error;
        if (error != null) _bytes = null;
        _done = true;
        _completion.TrySetResult();
    }

    private static string DecodeText(byte[] bytes)
    {
        // Skip a UTF-8 byte-order mark, which JSON readers refuse.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// Aborts a running request and lets go of the body.
    public void Dispose()
    {
        if (!_done) _abort.Cancel();
        _bytes = null;
        _text = null;
    }
}
