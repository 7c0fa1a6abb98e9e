// SignInCodes: the six-character codes that the sign-in functions e-mail. One code per address
// (a new request replaces the old code); a code expires after the configured lifetime, is used
// up by the right answer, and is dropped after the configured number of wrong answers.
namespace LocalBackend;

public sealed class SignInCodes
{
    public enum Result { Accepted, Wrong, NoCode }

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly int _maxAttempts;

    public SignInCodes(BackendDatabase database, TimeProvider clock, TimeSpan lifetime, int maxAttempts)
    {
        _database = database;
        _clock = clock;
        _lifetime = lifetime;
        _maxAttempts = maxAttempts;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string Issue(string email)
    {
        string code = Secrets.SixDigitCode();
        using var connection = _database.Open();
        BackendDatabase.Execute(connection,
            "INSERT OR REPLACE INTO email_codes (email, code_hash, expires_at, attempts_left) VALUES ($email, $hash, $expires, $attempts)",
            ("$email", AccountStore.NormaliseEmail(email)), ("$hash", Secrets.Digest(code)),
            ("$expires", NowMs + (long)_lifetime.TotalMilliseconds), ("$attempts", _maxAttempts));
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
