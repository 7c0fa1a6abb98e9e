// ActionCodes: the one-time codes inside e-mail links ("oobCode"): sign-in, address
// verification and password reset. Each is long and random, stored as a digest, valid for the
// configured lifetime, and used up only by the request that succeeds with it; a new code does
// not cancel older ones.
namespace LocalBackend;

public sealed class ActionCodes
{
    public const string SIGN_IN = "signIn";
    public const string VERIFY_EMAIL = "verifyEmail";
    public const string RESET_PASSWORD = "resetPassword";
    private const int CODE_BYTES = 32;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public ActionCodes(BackendDatabase database, TimeProvider clock, TimeSpan lifetime)
    {
        _database = database;
        _clock = clock;
        _lifetime = lifetime;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string Issue(string kind, string email)
    {
        string code = Secrets.RandomUrlSafe(CODE_BYTES);
        using var connection = _database.Open();
        BackendDatabase.Execute(connection,
            "INSERT INTO oob_codes (code_hash, kind, email, expires_at) VALUES ($hash, $kind, $email, $expires)",
            ("$hash", Secrets.Digest(code)), ("$kind", kind), ("$email", AccountStore.NormaliseEmail(email)),
            ("$expires", NowMs + (long)_lifetime.TotalMilliseconds));
        return code;
    }

    /// The address a live code of this kind was made for; null for an unknown, used or expired code.
    public string Find(string kind, string code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        using var connection = _database.Open();
        return BackendDatabase.Scalar(connection,
            "SELECT email FROM oob_codes WHERE code_hash = $hash AND kind = $kind AND expires_at > $now",
            ("$hash", Secrets.Digest(code)), ("$kind", kind), ("$now", NowMs)) as string;
    }

    /// Uses the code up; false when another request used it first.
    public bool Consume(string kind, string code)
    {
        using var connection = _database.Open();
        return BackendDatabase.Execute(connection, "DELETE FROM oob_codes WHERE code_hash = $hash AND kind = $kind",
            ("$hash", Secrets.Digest(code)), ("$kind", kind)) == 1;
    }
}
