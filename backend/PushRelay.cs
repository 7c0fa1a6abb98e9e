// PushRelay: the push service's state. Registered tokens are kept as digests in the database,
// so a game keeps its token across runs; messages wait in memory in a bounded mailbox per
// token until the game polls for them (a poll waits until one arrives or its time is up).
// Delivery is at most once: a message handed to a poll is gone from the mailbox.
using System.Text.Json.Nodes;

namespace LocalBackend;

internal sealed class PushRelay
{
    /// Messages a mailbox holds for a game that does not poll; older ones make way.
    public const int MAX_PENDING = 100;
    public const int TOKEN_BYTES = 32;

    private const string SCHEMA = """
        CREATE TABLE IF NOT EXISTS push_registrations (
            token_hash TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL
        );
        """;

    private sealed class Mailbox
    {
        public readonly Queue<JsonObject> Pending = new();
        public TaskCompletionSource Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly BackendContext _backend;
    private readonly Dictionary<string, Mailbox> _mailboxes = new();
    private readonly object _gate = new();

    public PushRelay(BackendContext backend)
    {
        _backend = backend;
        using var connection = backend.Database.Open();
        BackendDatabase.Execute(connection, SCHEMA);
    }

    /// The token of a game: `previous` when it is registered here, else a new one.
    public string Register(string previous)
    {
        if (!string.IsNullOrEmpty(previous) && IsRegistered(previous)) return previous;
        string token = Secrets.RandomUrlSafe(TOKEN_BYTES);
        using var connection = _backend.Database.Open();
        BackendDatabase.Execute(connection, "INSERT INTO push_registrations (token_hash, created_at) VALUES ($hash, $now)",
            ("$hash", Secrets.Digest(token)), ("$now", _backend.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return token;
    }

    public bool IsRegistered(string token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        using var connection = _backend.Database.Open();
        return BackendDatabase.Scalar(connection, "SELECT 1 FROM push_registrations WHERE token_hash = $hash",
            ("$hash", Secrets.Digest(token))) != null;
    }

    /// Puts a message in the mailbox of one token, or of every registered token (null); the
    /// number of mailboxes it went to.
    public int Send(JsonObject message, string token)
    {
        var hashes = new List<string>();
        using (var connection = _backend.Database.Open())
        {
            if (token != null)
            {
                if (IsRegistered(token)) hashes.Add(Secrets.Digest(token));
            }
            else
            {
                using var command = BackendDatabase.Command(connection, "SELECT token_hash FROM push_registrations");
                using var reader = command.ExecuteReader();
                while (reader.Read()) hashes.Add(reader.GetString(0));
            }
        }
        lock (_gate)
        {
            foreach (var hash in hashes)
            {
                var box = MailboxOf(hash);
                while (box.Pending.Count >= MAX_PENDING) box.Pending.Dequeue();
                box.Pending.Enqueue((JsonObject)message.DeepClone());
                box.Arrived.TrySetResult();
            }
        }
        return hashes.Count;
    }

    /// The messages waiting for `token`, waiting up to `wait` for the first one.
    public async Task<List<JsonObject>> TakeAsync(string token, TimeSpan wait, CancellationToken cancel)
    {
        string hash = Secrets.Digest(token);
        Task arrived;
        lock (_gate)
        {
            var box = MailboxOf(hash);
            if (box.Pending.Count > 0) return Drain(box);
            arrived = box.Arrived.Task;
        }
        try { await arrived.WaitAsync(wait, cancel); }
        catch (TimeoutException) { }
        lock (_gate) return Drain(MailboxOf(hash));
    }

    private Mailbox MailboxOf(string hash)
    {
        if (!_mailboxes.TryGetValue(hash, out var box)) _mailboxes[hash] = box = new Mailbox();
        return box;
    }

    private static List<JsonObject> Drain(Mailbox box)
    {
        var messages = box.Pending.ToList();
        box.Pending.Clear();
        if (box.Arrived.Task.IsCompleted) box.Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        return messages;
    }
}
