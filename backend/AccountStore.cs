// AccountStore: accounts and refresh tokens in the backend's database. Addresses are compared
// lower-cased; refresh tokens are stored as digests and are not rotated.
using Microsoft.Data.Sqlite;

namespace LocalBackend;

/// <summary>
/// Runs every operation on its own connection, opened from the shared BackendDatabase and disposed
/// on return, so no state is kept between calls beyond the two injected dependencies. Lookups end
/// in ReadUser, which turns the first row into a UserRecord or gives null. Addresses go through
/// NormaliseEmail both when stored and when searched, since the queries match them with plain
/// equality. A refresh token leads back to its account by a join on uid, so the caller gets the
/// account's current data.
/// </summary>
public sealed class AccountStore
{
    private const int REFRESH_TOKEN_BYTES = 32;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;

    public AccountStore(BackendDatabase database, TimeProvider clock)
    {
        _database = database;
        _clock = clock;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The invariant culture gives the same key on any server; Turkish rules, for example, would
    /// turn "I" into a dotless "ı" and miss the stored row. Null stays null, and spaces are not
    /// trimmed.
    /// </summary>
    public static string NormaliseEmail(string email) => email?.ToLowerInvariant();

    /// The only format rule of the cloud: one "@" with text on both sides.
    public static bool IsValidEmail(string email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1;
    }

    public UserRecord FindByEmail(string email)
    {
        using var connection = _database.Open();
        return ReadUser(connection, "SELECT * FROM users WHERE email = $email", ("$email", NormaliseEmail(email)));
    }

    public UserRecord Find(string uid)
    {
        using var connection = _database.Open();
        return ReadUser(connection, "SELECT * FROM users WHERE uid = $uid", ("$uid", uid));
    }

    /// A new account, or null when the address is taken.
    public UserRecord Create(string email, string passwordHash, bool emailVerified, string uid = null)
    {
        // One clock reading serves both times, so created_at equals last_login_at until
        // RecordLogin runs.
        long now = NowMs;
        var user = new UserRecord(uid ?? Secrets.NewUid(), NormaliseEmail(email), passwordHash, emailVerified, now, now);
        using var connection = _database.Open();
        try
        {
            // No lookup comes first: the table's constraint decides, so two simultaneous sign-ups
            // for one address cannot both succeed.
            BackendDatabase.Execute(connection,
                "INSERT INTO users (uid, email, password_hash, email_verified, created_at, last_login_at) VALUES ($uid, $email, $hash, $verified, $now, $now)",
                ("$uid", user.Uid), ("$email", user.Email), ("$hash", passwordHash), ("$verified", emailVerified ? 1 : 0), ("$now", now));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: the address (or uid) exists
        {
            return null;
        }
        return user;
    }

    /// Marks a sign-in; returns the account as it is now (null when it is gone).
    public UserRecord RecordLogin(string uid, bool verifiesEmail = false)
    {
        using var connection = _database.Open();
        // The OR can only raise the flag: 1 OR 0 stays 1, so an ordinary sign-in does not undo an
        // earlier verification.
        BackendDatabase.Execute(connection,
            "UPDATE users SET last_login_at = $now, email_verified = (email_verified OR $verify) WHERE uid = $uid",
            ("$now", NowMs), ("$verify", verifiesEmail ? 1 : 0), ("$uid", uid));
        return ReadUser(connection, "SELECT * FROM users WHERE uid = $uid", ("$uid", uid));
    }

    public bool SetEmailVerified(string email)
    {
        using var connection = _database.Open();
        // SQLite counts matched rows even when the value does not change, so an already verified
        // address also gives true; false means no such account.
        return BackendDatabase.Execute(connection, "UPDATE users SET email_verified = 1 WHERE email = $email", ("$email", NormaliseEmail(email))) > 0;
    }

    /// <summary>
    /// Stores the hash exactly as given, so the caller must do the hashing first.
    /// </summary>
    public bool SetPasswordHash(string email, string passwordHash)
    {
        using var connection = _database.Open();
        return BackendDatabase.Execute(connection, "UPDATE users SET password_hash = $hash WHERE email = $email",
            ("$hash", passwordHash), ("$email", NormaliseEmail(email))) > 0;
    }

    /// Removes the account with its refresh tokens and pending codes; false when there was none.
    public bool Delete(string uid)
    {
        using var connection = _database.Open();
        // A non-deferred transaction takes SQLite's write lock at once, so no other writer can
        // change the address between the read and the deletes. Leaving before Commit rolls
        // everything back.
        using var transaction = connection.BeginTransaction(deferred: false);
        // Must run before the users row goes, because the code tables are keyed by address, not
        // uid. The cast gives null for a missing row and for a NULL address.
        string email = BackendDatabase.Scalar(connection, "SELECT email FROM users WHERE uid = $uid", ("$uid", uid)) as string;
        int removed = BackendDatabase.Execute(connection, "DELETE FROM users WHERE uid = $uid", ("$uid", uid));
        BackendDatabase.Execute(connection, "DELETE FROM refresh_tokens WHERE uid = $uid", ("$uid", uid));
        if (email != null)
        {
            BackendDatabase.Execute(connection, "DELETE FROM email_codes WHERE email = $email", ("$email", email));
            BackendDatabase.Execute(connection, "DELETE FROM oob_codes WHERE email = $email", ("$email", email));
        }
        transaction.Commit();
        return removed > 0;
    }

    /// <summary>
    /// The returned token is the only readable copy, as the table gets just its digest. Each call
    /// adds a row, so earlier tokens of the account keep working.
    /// </summary>
    public string IssueRefreshToken(string uid)
    {
        string token = Secrets.RandomBase64(REFRESH_TOKEN_BYTES);
        using var connection = _database.Open();
        BackendDatabase.Execute(connection, "INSERT INTO refresh_tokens (token_hash, uid, created_at) VALUES ($hash, $uid, $now)",
            ("$hash", Secrets.Digest(token)), ("$uid", uid), ("$now", NowMs));
        return token;
    }

    /// The account of a refresh token; null for an unknown token or a deleted account.
    public UserRecord UserOfRefreshToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        using var connection = _database.Open();
        return ReadUser(connection,
            "SELECT users.* FROM refresh_tokens JOIN users ON users.uid = refresh_tokens.uid WHERE refresh_tokens.token_hash = $hash",
            ("$hash", Secrets.Digest(token)));
    }

    private static UserRecord ReadUser(SqliteConnection connection, string sql, params (string, object)[] parameters)
    {
        using var command = BackendDatabase.Command(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        // Columns are found by name, so their order does not matter, but a query must supply all
        // six. The address and password hash are tested first because GetString throws on NULL.
        return new UserRecord(
            reader.GetString(reader.GetOrdinal("uid")),
            reader.IsDBNull(reader.GetOrdinal("email")) ? null : reader.GetString(reader.GetOrdinal("email")),
            reader.IsDBNull(reader.GetOrdinal("password_hash")) ? null : reader.GetString(reader.GetOrdinal("password_hash")),
            reader.GetInt64(reader.GetOrdinal("email_verified")) != 0,
            reader.GetInt64(reader.GetOrdinal("created_at")),
            reader.GetInt64(reader.GetOrdinal("last_login_at")));
    }
}
