// FirebaseUser: the signed-in account of one FirebaseAuth: its id and profile as last read from
// the server, and the tokens that prove it. Profile fields change on the main thread only
// (sign-in, ReloadAsync); the tokens are refreshed wherever a call needs them.
namespace Engine.Firebase;

public sealed class FirebaseUser
{
    /// Refresh this long before an ID token expires (tokens live an hour).
    internal static readonly TimeSpan REFRESH_MARGIN = TimeSpan.FromMinutes(5);

    private readonly FirebaseAuth _auth;
    private readonly SemaphoreSlim _refreshGate = new(1, 1);

    public string UserId { get; internal set; }
    public string Email { get; internal set; }
    public bool IsEmailVerified { get; internal set; }
    public string DisplayName { get; internal set; }
    public UserMetadata Metadata { get; } = new();

    // Tokens: read and written under _tokenGate (workers refresh them).
    private readonly object _tokenGate = new();
    private string _idToken;
    private string _refreshToken;
    private DateTime _idTokenExpiresUtc;

    internal FirebaseUser(FirebaseAuth auth, string userId) { _auth = auth; UserId = userId; }

    public FirebaseAuth Auth => _auth;

    internal string RefreshToken { get { lock (_tokenGate) return _refreshToken; } }

    internal void SetTokens(string idToken, string refreshToken, DateTime expiresUtc)
    {
        lock (_tokenGate)
        {
            _idToken = idToken;
            if (!string.IsNullOrEmpty(refreshToken)) _refreshToken = refreshToken;
            _idTokenExpiresUtc = expiresUtc;
        }
    }

    /// The current ID token, refreshed first when it expires within five minutes (or when asked).
    public async Task<string> TokenAsync(bool forceRefresh)
    {
        var token = CurrentIdToken(forceRefresh);
        if (token != null) return token;
        await _refreshGate.WaitAsync().ConfigureAwait(false);
        try
        {
            token = CurrentIdToken(forceRefresh: false);
            if (token != null && !forceRefresh) return token;
            await _auth.RefreshAsync(this).ConfigureAwait(false);
            return CurrentIdToken(false) ?? throw new FirebaseException((int)AuthErrorCode.UserTokenExpired, "The refreshed ID token is already expired");
        }
        finally { _refreshGate.Release(); }
    }

    private string CurrentIdToken(bool forceRefresh)
    {
        lock (_tokenGate)
            return !forceRefresh && _idToken != null && DateTime.UtcNow + REFRESH_MARGIN < _idTokenExpiresUtc ? _idToken : null;
    }

    /// Reads the profile again from the server. A deleted or disabled account is signed out.
    public Task ReloadAsync() => _auth.ReloadAsync(this);

    /// Deletes the account on the server and signs it out here.
    public Task DeleteAsync() => _auth.DeleteAsync(this);

    public override string ToString() => $"FirebaseUser {UserId}";
}
