// SignInCodes: the six-character codes that the sign-in functions e-mail. One code per address
// (a new request replaces the old code); a code expires after the configured lifetime, is used
// up by the right answer, and is dropped after the configured number of wrong answers. An
// address gets only so many codes an hour, so that asking again and again cannot turn the
// limit on wrong answers into unlimited guessing.
namespace LocalBackend;

public sealed class SignInCodes
{
    public enum Result { Accepted, Wrong, NoCode }

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly int _maxAttempts;
    private readonly int _maxPerHour;
    private static readonly long HOUR_MS = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    public SignInCodes(BackendDatabase database, TimeProvider clock, TimeSpan lifetime, int maxAttempts, int maxPerHour)
    {
        _database = database;
        _clock = clock;
        _lifetime = lifetime;
        _maxAttempts = maxAttempts;
        _maxPerHour = maxPerHour;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// A new code for the address; null when it had its codes for this hour.
    public string Issue(string email)
    {
        string address = AccountStore.NormaliseEmail(email);
        long now = NowMs;
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var read = BackendDatabase.Command(connection,
            "SELECT window_started_at, sent_in_window FROM code_requests WHERE email = $email", ("$email", address)))
        using (var reader = read.ExecuteReader())
        {
            bool inWindow = reader.Read() && now - reader.GetInt64(0) < HOUR_MS;
            long sent = inWindow ? reader.GetInt64(1) : 0;
            reader.Close();
            if (sent >= _maxPerHour) return null;
            if (inWindow)
                BackendDatabase.Execute(connection, "UPDATE code_requests SET sent_in_window = sent_in_window + 1 WHERE email = $email", ("$email", address));
            else
                BackendDatabase.Execute(connection,
                    "INSERT OR REPLACE INTO code_requests (email, window_started_at, sent_in_window) VALUES ($email, $now, 1)",
                    ("$email", address), ("$now", now));
        }

        string code = Secrets.SixDigitCode();
        BackendDatabase.Execute(connection,
            "INSERT OR REPLACE INTO email_codes (email, code_hash, expires_at, attempts_left) VALUES ($email, $hash, $expires, $attempts)",
            ("$email", address), ("$hash", Secrets.Digest(code)),
            ("$expires", now + (long)_lifetime.TotalMilliseconds), ("$attempts", _maxAttempts));
        transaction.Commit();
        return code;
    }

    /// Checks a typed code. NoCode: none was sent, it expired, was used, or ran out of tries.
    public Result Exchange(string email, string code)
    {
        string address = AccountStore.NormaliseEmail(email);
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using var read = BackendDatabase.Command(connection,
            "SELECT code_hash, expires_at, attempts_left FROM email_codes WHERE email = $email", ("$email", address));
        using var reader = read.ExecuteReader();
        if (!reader.Read()) return Result.NoCode;
        string hash = reader.GetString(0);
        long expiresAt = reader.GetInt64(1);
        long attemptsLeft = reader.GetInt64(2);
        reader.Close();

        Result result;
        if (expiresAt <= NowMs || attemptsLeft <= 0)
        {
            BackendDatabase.Execute(connection, "DELETE FROM email_codes WHERE email = $email", ("$email", address));
            result = Result.NoCode;
        }
        else if (Secrets.TextEquals(Secrets.Digest(code?.Trim() ?? ""), hash))
        {
            BackendDatabase.Execute(connection, "DELETE FROM email_codes WHERE email = $email", ("$email", address));
            result = Result.Accepted;
        }
        else
        {
            if (attemptsLeft <= 1) BackendDatabase.Execute(connection, "DELETE FROM email_codes WHERE email = $email", ("$email", address));
            else BackendDatabase.Execute(connection, "UPDATE email_codes SET attempts_left = attempts_left - 1 WHERE email = $email", ("$email", address));
            result = Result.Wrong;
        }
        transaction.Commit();
        return result;
    }
}
