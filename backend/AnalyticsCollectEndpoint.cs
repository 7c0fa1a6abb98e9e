// AnalyticsCollectEndpoint: POST B/analytics/collect takes analytics records as JSON lines and
// appends them to DATA/LocalBackend/analytics.jsonl. A body with a line that is not JSON is
// refused whole, so the file only ever holds records.
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// Registers one handler that reads the whole body into memory under a size limit, checks and
/// collects its lines, and only then appends them and answers 204. The file is not opened until
/// every line has passed. A lock shared by all requests keeps the records of one body together.
/// </summary>
internal static class AnalyticsCollectEndpoint
{
    public const string FILE_NAME = "analytics.jsonl";
    private const int MAX_BODY_BYTES = 1024 * 1024;
    private static readonly object s_writing = new();

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        string path = Path.Combine(backend.Options.StateDirectory, FILE_NAME);
        app.MapPost("/analytics/collect", async context =>
        {
            // A chunked request has no ContentLength, and comparing null gives false, so the read
            // loop checks the size again as text arrives.
            if (context.Request.ContentLength > MAX_BODY_BYTES) { context.Response.StatusCode = 413; return; }
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var text = new StringBuilder();
            var buffer = new char[8192];
            int read;
            while ((read = await reader.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                text.Append(buffer, 0, read);
                if (text.Length > MAX_BODY_BYTES) { context.Response.StatusCode = 413; return; }
            }

            var lines = new List<string>();
            foreach (var line in text.ToString().Split('\n'))
            {
                string record = line.Trim();
                // Skips blank lines, such as the one after a final newline; Trim has also removed
                // the "\r" of Windows line ends.
                if (record.Length == 0) continue;
                // Parsing only validates; the record is kept as its trimmed text, not
                // re-serialised.
                try { using var _ = JsonDocument.Parse(record); }
                catch (JsonException) { context.Response.StatusCode = 400; return; }
                lines.Add(record);
            }
            lock (s_writing)
            {
                using var stream = PrivateFiles.OpenForAppend(path);
                foreach (var record in lines) stream.Write(Encoding.UTF8.GetBytes(record + "\n"));
            }
            context.Response.StatusCode = 204;
        });
    }
}
