// IdentityToolkitEndpoints: the account paths of the cloud's Identity Toolkit v1 under
// B/identitytoolkit.googleapis.com/v1/accounts:METHOD?key=K, answering with the same fields,
// error strings and error order as the cloud's own emulator. Unlike that emulator, ID tokens
// are checked (signature, issuer, audience, expiry) and passwords are never shown.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// Registers one POST route whose last path segment picks a handler from a table. A request passes
/// the key check, the table lookup and the body parse in Map, then its handler validates the fields
/// in order and writes either one failure or one answer. The class itself holds no changing state:
/// accounts, codes and tokens live in the BackendContext passed along. SendOobCode issues the code
/// that SignInWithEmailLink later uses up, and the sign-up and sign-in handlers hand out the ID
/// token that Lookup and Delete start from.
/// </summary>
internal static class IdentityToolkitEndpoints
{
    /// <summary>
    /// Must end with a slash, because Map appends the "{method}" segment directly to it.
    /// </summary>
    public const string PATH = "/identitytoolkit.googleapis.com/v1/";
    /// <summary>
    /// Goes out as a JSON string, not a number. It is only reported to the client: IssueIdToken is
    /// not given it, so a change of the real token lifetime has to be matched here by hand.
    /// </summary>
    private const string EXPIRES_IN = "3600";
    /// <summary>
    /// The WEAK_PASSWORD text in SignUp spells this number out, so change both together.
    /// </summary>
    private const int MIN_PASSWORD_LENGTH = 6;

    /// <summary>
    /// A handler gets a body that is never null, though it may be empty, and must write one
    /// response itself before it returns.
    /// </summary>
    private delegate Task Method(HttpContext context, BackendContext backend, JsonObject body);

    /// <summary>
    /// Keys carry the "accounts:" prefix because the route value is the whole segment, colon
    /// included. They match by exact case, so "accounts:signup" ends in the 404 below.
    /// </summary>
    private static readonly Dictionary<string, Method> Methods = new()
    {
        ["accounts:signUp"] = SignUp,
        ["accounts:signInWithPassword"] = SignInWithPassword,
        ["accounts:signInWithCustomToken"] = SignInWithCustomToken,
        ["accounts:sendOobCode"] = SendOobCode,
        ["accounts:signInWithEmailLink"] = SignInWithEmailLink,
        ["accounts:lookup"] = Lookup,
        ["accounts:delete"] = Delete,
    };

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapPost(PATH + "{method}", async context =>
        {
            // On false the refusal has already been written, so nothing more may be sent. As this
            // check runs first, an unknown method called without a key gets 403, not 404.
            if (!await GoogleApiError.CheckKeyAsync(context, backend.Options.AccountsApiKey)) return;
            string name = context.Request.RouteValues["method"] as string ?? "";
            if (!Methods.TryGetValue(name, out var method))
            {
                await GoogleApiError.WriteAsync(context, 404, "Method not found.", "notFound", "NOT_FOUND");
                return;
            }
            // An empty body becomes an empty object and reaches the handler, which then reports
            // its first missing field. Malformed JSON, or an array such as [1], gives null and is
            // refused here.
            var body = await HttpJson.ReadObjectAsync(context.Request);
            if (body == null) { await GoogleApiError.WriteAsync(context, "INVALID_JSON_PAYLOAD"); return; }
            await method(context, backend, body);
        });
    }

    /// <summary>
    /// Only writes the HTTP 400 answer; it does not end the handler, so a caller must return after
    /// it.
    /// </summary>
    private static Task Fail(HttpContext context, string message) => GoogleApiError.WriteAsync(context, message);

    private static Task Answer(HttpContext context, JsonObject body) => HttpJson.WriteAsync(context, 200, body);

    private static async Task SignUp(HttpContext context, BackendContext backend, JsonObject body)
    {
        // Text gives null for a field that is absent or not a string, so a password sent as the
        // number 123456 is reported as MISSING_PASSWORD.
        string email = HttpJson.Text(body, "email"), password = HttpJson.Text(body, "password");
        if (string.IsNullOrEmpty(email)) { await Fail(context, "MISSING_EMAIL"); return; }
        if (string.IsNullOrEmpty(password)) { await Fail(context, "MISSING_PASSWORD"); return; }
        if (!AccountStore.IsValidEmail(email)) { await Fail(context, "INVALID_EMAIL"); return; }
        // Comes before the length check, so a taken address with a five-character password is
        // answered EMAIL_EXISTS, not WEAK_PASSWORD.
        if (backend.Accounts.FindByEmail(email) != null) { await Fail(context, "EMAIL_EXISTS"); return; }
        if (password.Length < MIN_PASSWORD_LENGTH) { await Fail(context, "WEAK_PASSWORD : Password should be at least 6 characters"); return; }

        var user = backend.Accounts.Create(email, PasswordHasher.Hash(password), emailVerified: false);
        // The lookup above and this insert are separate steps; if another sign-up takes the
        // address between them, a null from Create gives the same answer as the lookup would.
        if (user == null) { await Fail(context, "EMAIL_EXISTS"); return; }
        await Answer(context, new JsonObject
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse",
            ["localId"] = user.Uid,
            ["email"] = user.Email,
            ["idToken"] = backend.Tokens.IssueIdToken(user, "password"),
            ["refreshToken"] = backend.Accounts.IssueRefreshToken(user.Uid),
            ["expiresIn"] = EXPIRES_IN,
        });
    }

    private static async Task SignInWithPassword(HttpContext context, BackendContext backend, JsonObject body)
    {
        string email = HttpJson.Text(body, "email"), password = HttpJson.Text(body, "password");
        if (string.IsNullOrEmpty(email)) { await Fail(context, "MISSING_EMAIL"); return; }
        if (string.IsNullOrEmpty(password)) { await Fail(context, "MISSING_PASSWORD"); return; }
        if (!AccountStore.IsValidEmail(email)) { await Fail(context, "INVALID_EMAIL"); return; }
        var user = backend.Accounts.FindByEmail(email);
        if (user == null) { await Fail(context, "EMAIL_NOT_FOUND"); return; }
        // PasswordHash is null for an account created by an e-mail link or a custom token, so
        // Verify must accept null as its second argument.
        if (!PasswordHasher.Verify(password, user.PasswordHash)) { await Fail(context, "INVALID_PASSWORD"); return; }

        // Replaces the record with the one RecordLogin returns; if that is null, the record
        // already read stays in use, so the answer below always has a user.
        user = backend.Accounts.RecordLogin(user.Uid) ?? user;
        await Answer(context, new JsonObject
        {
            ["kind"] = "identitytoolkit#VerifyPasswordResponse",
            ["localId"] = user.Uid,
            ["email"] = user.Email,
            ["displayName"] = "",
            ["idToken"] = backend.Tokens.IssueIdToken(user, "password"),
            ["registered"] = true,
            ["refreshToken"] = backend.Accounts.IssueRefreshToken(user.Uid),
            ["expiresIn"] = EXPIRES_IN,
        });
    }

    private static async Task SignInWithCustomToken(HttpContext context, BackendContext backend, JsonObject body)
    {
        string token = HttpJson.Text(body, "token");
        if (string.IsNullOrEmpty(token)) { await Fail(context, "MISSING_CUSTOM_TOKEN"); return; }
        string uid = backend.Tokens.VerifyCustomToken(token, out string problem);
        if (uid == null) { await Fail(context, "INVALID_CUSTOM_TOKEN : " + problem); return; }

        bool isNewUser = false;
        // Null means that no account has this uid yet. The first sign-in then creates one under
        // the token's own uid, without e-mail or password.
        var user = backend.Accounts.RecordLogin(uid);
        if (user == null)
        {
            // A null from Create is taken to mean that the uid exists by now, so that account is
            // read instead.
            user = backend.Accounts.Create(null, null, emailVerified: false, uid: uid) ?? backend.Accounts.Find(uid);
            isNewUser = true;
        }
        await Answer(context, new JsonObject
        {
            ["kind"] = "identitytoolkit#VerifyCustomTokenResponse",
            ["isNewUser"] = isNewUser,
            ["idToken"] = backend.Tokens.IssueIdToken(user, "custom"),
            ["refreshToken"] = backend.Accounts.IssueRefreshToken(user.Uid),
            ["expiresIn"] = EXPIRES_IN,
        });
    }

    private static async Task SendOobCode(HttpContext context, BackendContext backend, JsonObject body)
    {
        string requestType = HttpJson.Text(body, "requestType"), email = HttpJson.Text(body, "email");
        if (string.IsNullOrEmpty(requestType)) { await Fail(context, "MISSING_REQ_TYPE"); return; }
        // Checked before the address, so another type sent without an e-mail is answered
        // INVALID_REQ_TYPE, not MISSING_EMAIL.
        if (requestType != "EMAIL_SIGNIN") { await Fail(context, "INVALID_REQ_TYPE : Only EMAIL_SIGNIN is supported"); return; }
        if (string.IsNullOrEmpty(email)) { await Fail(context, "MISSING_EMAIL"); return; }
        if (!AccountStore.IsValidEmail(email)) { await Fail(context, "INVALID_EMAIL"); return; }

        // The code is stored under the normalised address, and SignInWithEmailLink normalises its
        // input the same way before comparing; the two must stay alike or valid links would be
        // refused.
        string address = AccountStore.NormaliseEmail(email);
        string code = backend.ActionCodes.Issue(ActionCodes.SIGN_IN, address);
        // The code leaves only through the outbox; the answer carries just the address. No account
        // is looked up, since the link may also create one.
        backend.Outbox.SendLink(address, Outbox.SIGN_IN_LINK, backend.ActionLink(ActionCodes.SIGN_IN, code, HttpJson.Text(body, "continueUrl")));
        await Answer(context, new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = address });
    }

    private static async Task SignInWithEmailLink(HttpContext context, BackendContext backend, JsonObject body)
    {
        string email = HttpJson.Text(body, "email"), code = HttpJson.Text(body, "oobCode");
        if (string.IsNullOrEmpty(email)) { await Fail(context, "MISSING_EMAIL"); return; }
        if (string.IsNullOrEmpty(code)) { await Fail(context, "MISSING_OOB_CODE"); return; }
        // Find leaves the code usable, so a request with the wrong address does not spend it for
        // the right one.
        string codeEmail = backend.ActionCodes.Find(ActionCodes.SIGN_IN, code);
        if (codeEmail == null) { await Fail(context, "INVALID_OOB_CODE"); return; }
        if (codeEmail != AccountStore.NormaliseEmail(email))
        {
            await Fail(context, "INVALID_EMAIL : The email provided does not match the sign-in email address.");
            return;
        }
        // Consumed only after the address matched and before any account is touched. False means
        // the code was no longer there to use, for instance because a parallel request took it
        // first.
        if (!backend.ActionCodes.Consume(ActionCodes.SIGN_IN, code)) { await Fail(context, "INVALID_OOB_CODE"); return; }

        bool isNewUser = false;
        var user = backend.Accounts.FindByEmail(codeEmail);
        // Opening the link proves control of the address, so an existing account is marked
        // verified too.
        if (user != null) user = backend.Accounts.RecordLogin(user.Uid, verifiesEmail: true);
        // Not an else: it also catches an account that vanished between FindByEmail and
        // RecordLogin, where RecordLogin gives null.
        if (user == null)
        {
            user = backend.Accounts.Create(codeEmail, null, emailVerified: true) ?? backend.Accounts.FindByEmail(codeEmail);
            isNewUser = true;
        }
        // The ID token is issued with "password", as in password sign-in; only the custom-token
        // path passes "custom".
        await Answer(context, new JsonObject
        {
            ["kind"] = "identitytoolkit#EmailLinkSigninResponse",
            ["email"] = user.Email,
            ["localId"] = user.Uid,
            ["isNewUser"] = isNewUser,
            ["idToken"] = backend.Tokens.IssueIdToken(user, "password"),
            ["refreshToken"] = backend.Accounts.IssueRefreshToken(user.Uid),
            ["expiresIn"] = EXPIRES_IN,
        });
    }

    /// The user of the body's "idToken", or null after writing MISSING_ID_TOKEN, INVALID_ID_TOKEN
    /// (bad, foreign or expired) or USER_NOT_FOUND (a good token of a deleted user).
    private static async Task<UserRecord> UserOfIdTokenAsync(HttpContext context, BackendContext backend, JsonObject body)
    {
        string token = HttpJson.Text(body, "idToken");
        if (string.IsNullOrEmpty(token)) { await Fail(context, "MISSING_ID_TOKEN"); return null; }
        string uid = backend.Tokens.VerifyIdToken(token);
        if (uid == null) { await Fail(context, "INVALID_ID_TOKEN"); return null; }
        var user = backend.Accounts.Find(uid);
        // Falls through to return null once the failure is written, so callers just return without
        // answering.
        if (user == null) await Fail(context, "USER_NOT_FOUND");
        return user;
    }

    private static async Task Lookup(HttpContext context, BackendContext backend, JsonObject body)
    {
        var user = await UserOfIdTokenAsync(context, backend, body);
        if (user == null) return;
        var entry = new JsonObject { ["localId"] = user.Uid };
        var providers = new JsonArray();
        // An account made from a custom token has no e-mail: the "email" field is then left out
        // and "providerUserInfo" is an empty array.
        if (user.Email != null)
        {
            entry["email"] = user.Email;
            providers.Add(new JsonObject { ["providerId"] = "password", ["email"] = user.Email, ["federatedId"] = user.Email, ["rawId"] = user.Email });
        }
        entry["emailVerified"] = user.EmailVerified;
        entry["providerUserInfo"] = providers;
        // Both times go out as JSON strings, formatted independently of the machine's culture.
        entry["createdAt"] = user.CreatedAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        entry["lastLoginAt"] = user.LastLoginAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Answer(context, new JsonObject { ["kind"] = "identitytoolkit#GetAccountInfoResponse", ["users"] = new JsonArray(entry) });
    }

    private static async Task Delete(HttpContext context, BackendContext backend, JsonObject body)
    {
        var user = await UserOfIdTokenAsync(context, backend, body);
        if (user == null) return;
        // The uid comes from the verified token, so a "localId" in the body has no effect on which
        // account is deleted.
        backend.Accounts.Delete(user.Uid);
        await Answer(context, new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" });
    }
}
