// FirebaseAuth: e-mail/password, custom-token and e-mail-link sign-in on one app, over the Identity
// Toolkit v1 REST API, with ID tokens refreshed through the Secure Token API.
//   var auth = FirebaseAuth.GetAuth(FirebaseApp.GetInstance("Secondary"));
//   auth.StateChanged += (s, e) => ...;               // main thread, when the signed-in user changes
//   var result = await auth.SignInWithCustomTokenAsync(token);
// Requests run off the main thread. The signed-in user is replaced, stored and announced on the
// app's main-thread queue, and only then does the task complete. Failures fault the task with a
// FirebaseException carrying the server's error text and an AuthErrorCode number.
using System.Text;
using System.Text.Json.Nodes;
using System.Web;

namespace Engine.Firebase;

public sealed class FirebaseAuth
{
    private readonly UserStore _store;
    private readonly object _inlineGate = new();   // serialises state changes when the app has no main-thread queue
    private volatile FirebaseUser _currentUser;

    public FirebaseApp App { get; }

    /// The signed-in user, or null.
    public FirebaseUser CurrentUser => _currentUser;

    /// Raised on the main thread when the signed-in user changes (another user signs in, the user
    /// signs out or is deleted). A user restored from the last run is there from the start, unannounced.
    public event EventHandler StateChanged;

    private FirebaseAuth(FirebaseApp app)
    {
        App = app;
        if (app.Options.PersistUser)
        {
            _store = new UserStore(app.Options.ResolvedDataFolder, app.Name);
            var kept = _store.Load();
            if (kept != null) _currentUser = FromRecord(kept);
        }
    }

    public static FirebaseAuth GetAuth(FirebaseApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.GetService(a => new FirebaseAuth(a));
    }

    /// The authentication client of the default app (null when there is none).
    public static FirebaseAuth DefaultInstance => FirebaseApp.DefaultInstance is { } app ? GetAuth(app) : null;

    // ---- sign-in ----------------------------------------------------------------------------

    public Task<AuthResult> CreateUserWithEmailAndPasswordAsync(string email, string password)
        => SignInAsync("signUp", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, isSignUp: true);

    public Task<AuthResult> SignInWithEmailAndPasswordAsync(string email, string password)
        => SignInAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true });

    public Task<AuthResult> SignInWithCustomTokenAsync(string token)
        => SignInAsync("signInWithCustomToken", new JsonObject { ["token"] = token, ["returnSecureToken"] = true });

    /// Signs in with the code of an e-mail sign-in link: `linkOrCode` is the link (its "oobCode"
    /// parameter, also inside a wrapping "link" parameter) or the bare code.
    public Task<AuthResult> SignInWithEmailLinkAsync(string email, string linkOrCode)
        => SignInAsync("signInWithEmailLink", new JsonObject { ["email"] = email, ["oobCode"] = ExtractOobCode(linkOrCode) });

    /// Asks the server to e-mail a sign-in link to `email`.
    public async Task SendSignInLinkToEmailAsync(string email, ActionCodeSettings settings)
    {
        settings ??= new ActionCodeSettings();
        var body = new JsonObject { ["requestType"] = "EMAIL_SIGNIN", ["email"] = email, ["canHandleCodeInApp"] = settings.HandleCodeInApp };
        if (!string.IsNullOrEmpty(settings.Url)) body["continueUrl"] = settings.Url;
        if (!string.IsNullOrEmpty(settings.AndroidPackageName))
        {
            body["androidPackageName"] = settings.AndroidPackageName;
            body["androidInstallApp"] = settings.AndroidInstallIfNotAvailable;
            if (!string.IsNullOrEmpty(settings.AndroidMinimumVersion)) body["androidMinimumVersion"] = settings.AndroidMinimumVersion;
        }
        if (!string.IsNullOrEmpty(settings.IosBundleId)) body["iOSBundleId"] = settings.IosBundleId;
        await AccountsAsync("sendOobCode", body).ConfigureAwait(false);
        await OnMainThread(() => true).ConfigureAwait(false);
    }

    /// True when `link` is an e-mail sign-in link (it carries an "oobCode" and mode "signIn").
    public bool IsSignInWithEmailLink(string link) => IsEmailSignInLink(link);

    /// The same test without a client: it reads only the link.
    public static bool IsEmailSignInLink(string link)
    {
        var query = LinkQuery(link);
        return query != null && !string.IsNullOrEmpty(query["oobCode"]) && query["mode"] == "signIn";
    }

    /// Signs the current user out at once (call on the main thread).
    public void SignOut() => ReplaceUser(null);

    // ---- the user's own calls ----------------------------------------------------------------

    internal async Task ReloadAsync(FirebaseUser user)
    {
        try
        {
            string idToken = await user.TokenAsync(false).ConfigureAwait(false);
            var info = await LookupAsync(idToken).ConfigureAwait(false);
            await OnMainThread(() => { ApplyProfile(user, info); if (_currentUser == user) Persist(user); return true; }).ConfigureAwait(false);
        }
        catch (FirebaseException e) when (IsAccountGone(e))
        {
            await OnMainThread(() => { if (_currentUser == user) ReplaceUser(null); return true; }).ConfigureAwait(false);
            throw;
        }
    }

    internal async Task DeleteAsync(FirebaseUser user)
    {
        string idToken = await user.TokenAsync(false).ConfigureAwait(false);
        await AccountsAsync("delete", new JsonObject { ["idToken"] = idToken }).ConfigureAwait(false);
        await OnMainThread(() => { if (_currentUser == user) ReplaceUser(null); return true; }).ConfigureAwait(false);
    }

    /// Exchanges the user's refresh token for a new ID token (Secure Token API).
    internal async Task RefreshAsync(FirebaseUser user)
    {
        string refreshToken = user.RefreshToken;
        if (string.IsNullOrEmpty(refreshToken))
            throw new FirebaseException((int)AuthErrorCode.InvalidUserToken, "No refresh token: sign in again");
        var body = new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken };
        JsonNode answer;
        try { answer = await CallAsync(FirebaseEndpoints.Token(App.Options), body).ConfigureAwait(false); }
        catch (FirebaseException e) when (IsAccountGone(e) || e.ServerMessage?.StartsWith("INVALID_REFRESH_TOKEN", StringComparison.Ordinal) == true)
        {
            await OnMainThread(() => { if (_currentUser == user) ReplaceUser(null); return true; }).ConfigureAwait(false);
            throw;
        }
        user.SetTokens(FirebaseJson.String(answer, "id_token"), FirebaseJson.String(answer, "refresh_token"),
                       ExpiryFrom(FirebaseJson.Long(answer, "expires_in", 3600)));
    }

    // ---- protocol --------------------------------------------------------------------------

    private async Task<AuthResult> SignInAsync(string method, JsonObject body, bool isSignUp = false)
    {
        var answer = await AccountsAsync(method, body).ConfigureAwait(false);
        string idToken = FirebaseJson.String(answer, "idToken");
        string refreshToken = FirebaseJson.String(answer, "refreshToken");
        if (string.IsNullOrEmpty(idToken))
            throw new FirebaseException((int)AuthErrorCode.Failure, $"The {method} answer carries no ID token");
        var expires = ExpiryFrom(FirebaseJson.Long(answer, "expiresIn", 3600));
        bool isNew = isSignUp || FirebaseJson.Bool(answer, "isNewUser");
        var info = await LookupAsync(idToken).ConfigureAwait(false);
        string userId = FirebaseJson.String(info, "localId") ?? FirebaseJson.String(answer, "localId") ?? UserIdOfToken(idToken);

        return await OnMainThread(() =>
        {
            var user = _currentUser != null && _currentUser.UserId == userId ? _currentUser : new FirebaseUser(this, userId);
            user.SetTokens(idToken, refreshToken, expires);
            ApplyProfile(user, info);
            ReplaceUser(user);
            return new AuthResult(user, isNew);
        }).ConfigureAwait(false);
    }

    private async Task<JsonNode> LookupAsync(string idToken)
    {
        var answer = await AccountsAsync("lookup", new JsonObject { ["idToken"] = idToken }).ConfigureAwait(false);
        if (answer?["users"] is JsonArray users && users.Count > 0 && users[0] is JsonObject first) return first;
        throw new FirebaseException((int)AuthErrorCode.UserNotFound, "USER_NOT_FOUND", "USER_NOT_FOUND", 200);
    }

    private Task<JsonNode> AccountsAsync(string method, JsonObject body) => CallAsync(FirebaseEndpoints.Accounts(App.Options, method), body);

    private async Task<JsonNode> CallAsync(string url, JsonObject body)
    {
        var answer = await FirebaseHttp.PostJsonAsync(App.Options, url, body).ConfigureAwait(false);
        if (answer.Ok)
            return answer.Json ?? throw new FirebaseException((int)AuthErrorCode.Failure, "The server's answer is not JSON", null, answer.Status);
        if (!answer.Arrived)
            throw new FirebaseException((int)AuthErrorCode.NetworkRequestFailed, "A network error occurred: " + answer.TransportError);
        string message = answer.ErrorMessage ?? $"HTTP {answer.Status}";
        throw new FirebaseException((int)AuthErrorCodes.FromServerMessage(message), message, answer.ErrorMessage, answer.Status);
    }

    // ---- state ------------------------------------------------------------------------------

    private void ReplaceUser(FirebaseUser user)
    {
        var old = _currentUser;
        _currentUser = user;
        if (user != null) Persist(user); else _store?.Clear();
        if (old == user) return;
        try { StateChanged?.Invoke(this, EventArgs.Empty); }
        catch (Exception e) { Log.Error($"Auth state listener failed: {e}"); }
    }

    private void Persist(FirebaseUser user)
        => _store?.Save(new UserStore.Record
        {
            LocalId = user.UserId, Email = user.Email, EmailVerified = user.IsEmailVerified, DisplayName = user.DisplayName,
            RefreshToken = user.RefreshToken, CreatedAt = user.Metadata.CreationTimestamp, LastLoginAt = user.Metadata.LastSignInTimestamp,
        });

    private FirebaseUser FromRecord(UserStore.Record r)
    {
        var user = new FirebaseUser(this, r.LocalId) { Email = r.Email, IsEmailVerified = r.EmailVerified, DisplayName = r.DisplayName };
        user.Metadata.CreationTimestamp = r.CreatedAt;
        user.Metadata.LastSignInTimestamp = r.LastLoginAt;
        user.SetTokens(null, r.RefreshToken, DateTime.MinValue);
        return user;
    }

    private static void ApplyProfile(FirebaseUser user, JsonNode info)
    {
        user.Email = FirebaseJson.String(info, "email");
        user.IsEmailVerified = FirebaseJson.Bool(info, "emailVerified");
        user.DisplayName = FirebaseJson.String(info, "displayName");
        user.Metadata.CreationTimestamp = FirebaseJson.Long(info, "createdAt");
        user.Metadata.LastSignInTimestamp = FirebaseJson.Long(info, "lastLoginAt");
    }

    /// Runs `apply` on the app's main-thread queue (inline when it has none).
    private Task<T> OnMainThread<T>(Func<T> apply)
    {
        var queue = App.Dispatcher;
        if (queue == null) { lock (_inlineGate) return Task.FromResult(apply()); }
        return queue.InvokeAsync(apply);
    }

    private static bool IsAccountGone(FirebaseException e)
        => e.AuthError is AuthErrorCode.UserNotFound or AuthErrorCode.UserDisabled or AuthErrorCode.UserTokenExpired;

    private static DateTime ExpiryFrom(long seconds) => DateTime.UtcNow.AddSeconds(Math.Clamp(seconds, 0, 7 * 24 * 3600));

    /// The "user_id" (or "sub") claim of an ID token, read without checking it: the server that
    /// just issued it is the authority, this only names the account.
    internal static string UserIdOfToken(string jwt)
    {
        try
        {
            var parts = jwt.Split('.');
            if (parts.Length < 2) return null;
            string p = parts[1].Replace('-', '+').Replace('_', '/');
            p = p.PadRight(p.Length + (4 - p.Length % 4) % 4, '=');
            var claims = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(p)));
            return FirebaseJson.String(claims, "user_id") ?? FirebaseJson.String(claims, "sub");
        }
        catch (Exception) { return null; }
    }

    internal static string ExtractOobCode(string linkOrCode)
    {
        if (string.IsNullOrWhiteSpace(linkOrCode)) return linkOrCode;
        var query = LinkQuery(linkOrCode);
        if (query == null) return linkOrCode.Trim();
        return query["oobCode"] ?? linkOrCode.Trim();
    }

    /// The query of a link, or of the link it wraps in its "link" parameter; null when not a URL.
    private static System.Collections.Specialized.NameValueCollection LinkQuery(string link)
    {
        for (int depth = 0; depth < 3; depth++)
        {
            if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) || uri.IsFile) return null;
            var query = HttpUtility.ParseQueryString(uri.Query);
            if (query["oobCode"] != null || query["link"] == null) return query;
            link = query["link"];
        }
        return null;
    }
}
