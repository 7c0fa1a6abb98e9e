// Outbox: where the backend "sends" its e-mails: DATA/LocalBackend/outbox.jsonl, one JSON object
// a line ({"time","to","kind","code","link"}), readable by the user only. Six-character
// codes are also reported through the log so that a developer sees them at once; links are
// credentials and go only to the outbox.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend;

/// <summary>
/// SendCode and SendLink each build a message stamped by the injected clock and pass it to Append,
/// which adds it as one JSON line at the end of the file. Read parses the lines back in file order,
/// so the oldest comes first. The file is opened anew for each call and no messages are kept in
/// memory; one lock keeps reads and appends of the same instance apart.
/// </summary>
public sealed record OutboxMessage(DateTimeOffset Time, string To, string Kind, string Code, string Link)
{
    /// The one-time code inside Link (its "oobCode"), or null.
    public string LinkCode => Link == null ? null : Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(new Uri(Link).Query)
        .TryGetValue("oobCode", out var code) ? code.ToString() : null;
}

public sealed class Outbox
{
    public const string FILE_NAME = "outbox.jsonl";
    public const string SIGN_IN_CODE = "sign-in code";
    public const string SIGN_IN_LINK = "sign-in link";
    public const string VERIFICATION = "verification";
    public const string PASSWORD_RESET = "password reset";

    /// <summary>
    /// Held for file access in both Read and Append, so a reader on another thread does not meet a
    /// half-written line. It covers this instance only, not a second Outbox on the same path.
    /// </summary>
    private readonly object _writing = new();
    private readonly TimeProvider _clock;
    private readonly Action<string> _log;

    public string FilePath { get; }

    public Outbox(string filePath, TimeProvider clock, Action<string> log)
    {
        FilePath = filePath;
        _clock = clock;
        _log = log;
    }

    public void SendCode(string to, string code)
    {
        // The append comes first: if it throws, the code is not logged as sent.
        Append(new OutboxMessage(_clock.GetUtcNow(), to, SIGN_IN_CODE, code, null));
        _log($"sign-in code for {to}: {code}");
    }

    public void SendLink(string to, string kind, string link)
    {
        Append(new OutboxMessage(_clock.GetUtcNow(), to, kind, null, link));
        _log($"{kind} e-mail for {to} written to the outbox");
    }

    public IReadOnlyList<OutboxMessage> Read()
    {
        var messages = new List<OutboxMessage>();
        lock (_writing)
        {
            // Before the first message there is no file, which reads as an empty list.
            if (!File.Exists(FilePath)) return messages;
            foreach (var line in File.ReadAllLines(FilePath))
            {
                // Skips a line holding JSON other than an object; text that is not JSON throws.
                if (JsonNode.Parse(line) is not JsonObject json) continue;
                messages.Add(new OutboxMessage(
                    DateTimeOffset.Parse(JsonWebToken.Text(json, "time"), System.Globalization.CultureInfo.InvariantCulture),
                    JsonWebToken.Text(json, "to"), JsonWebToken.Text(json, "kind"),
                    JsonWebToken.Text(json, "code"), JsonWebToken.Text(json, "link")));
            }
        }
        return messages;
    }

    private void Append(OutboxMessage message)
    {
        var json = new JsonObject
        {
            ["time"] = message.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["to"] = message.To,
            ["kind"] = message.Kind,
        };
        // A null code or link is left out of the line, and Text returns null for the absent key,
        // so Read restores the same message.
        if (message.Code != null) json["code"] = message.Code;
        if (message.Link != null) json["link"] = message.Link;
        // ToJsonString writes no indentation by default and escapes line breaks inside values, so
        // the added "\n" is the only one and Read can split by line.
        byte[] line = Encoding.UTF8.GetBytes(json.ToJsonString() + "\n");
        lock (_writing)
        {
            using var stream = PrivateFiles.OpenForAppend(FilePath);
            stream.Write(line);
        }
    }
}
