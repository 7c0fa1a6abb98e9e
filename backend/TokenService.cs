// TokenService: issues and checks the backend's tokens. ID tokens have the claims of the cloud's
// (iss https://securetoken.google.com/PROJECT, aud PROJECT, sub = user_id, auth_time, iat, exp,
// email, email_verified, firebase.sign_in_provider) and live one hour; custom tokens carry uid
// and the Identity Toolkit audience. Both are signed with the backend's key, and reading one
// checks signature, issuer, audience and expiry.
using System.Text.Json.Nodes;

namespace LocalBackend;

public sealed class TokenService
{
    public const int ID_TOKEN_SECONDS = 3600;
    public const string CUSTOM_TOKEN_AUDIENCE = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit";
    private const string CUSTOM_TOKEN_ISSUER = "local-backend";
    private const int CUSTOM_TOKEN_SECONDS = 3600;
    /// Tolerance for clocks of token makers that run a little ahead.
    private const int CLOCK_SKEW_SECONDS = 300;

    private readonly SigningKey _key;
    private readonly string _projectId;
    private readonly TimeProvider _clock;

    public TokenService(SigningKey key, string projectId, TimeProvider clock)
    {
        _key = key;
        _projectId = projectId;
        _clock = clock;
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    public string IssueIdToken(UserRecord user, string signInProvider)
    {
        long now = Now;
        var payload = new JsonObject
        {
            ["iss"] = "https://securetoken.google.com/" + _projectId,
            ["aud"] = _projectId,
            ["auth_time"] = now,
            ["user_id"] = user.Uid,
            ["sub"] = user.Uid,
            ["iat"] = now,
            ["exp"] = now + ID_TOKEN_SECONDS,
        };
        if (user.Email != null)
        {
            payload["email"] = user.Email;
            payload["email_verified"] = user.EmailVerified;
        }
        var identities = new JsonObject();
        if (user.Email != null) identities["email"] = new JsonArray(user.Email);
        payload["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = signInProvider };
        return JsonWebToken.Sign(payload, _key);
    }

    /// The user id of a valid, unexpired ID token of this backend; null otherwise.
    public string VerifyIdToken(string token)
    {
        if (JsonWebToken.Read(token, _key, out var payload) != JsonWebToken.ReadResult.Valid) return null;
        if (JsonWebToken.Text(payload, "iss") != "https://securetoken.google.com/" + _projectId) return null;
        if (JsonWebToken.Text(payload, "aud") != _projectId) return null;
        if (!(JsonWebToken.Number(payload, "exp") is long exp && exp > Now)) return null;
        string uid = JsonWebToken.Text(payload, "sub");
        return string.IsNullOrEmpty(uid) ? null : uid;
    }

    public string CreateCustomToken(string uid)
    {
        long now = Now;
        var payload = new JsonObject
        {
            ["iss"] = CUSTOM_TOKEN_ISSUER,
            ["sub"] = CUSTOM_TOKEN_ISSUER,
            ["aud"] = CUSTOM_TOKEN_AUDIENCE,
            ["iat"] = now,
            ["exp"] = now + CUSTOM_TOKEN_SECONDS,
            ["uid"] = uid,
        };
        return JsonWebToken.Sign(payload, _key);
    }

    /// The uid of a valid custom token, or null with the text that follows "INVALID_CUSTOM_TOKEN : ".
    public string VerifyCustomToken(string token, out string problem)
    {
        problem = null;
        switch (JsonWebToken.Read(token, _key, out var payload))
        {
            case JsonWebToken.ReadResult.Malformed: problem = "Invalid assertion format"; return null;
            case JsonWebToken.ReadResult.BadSignature: problem = "Invalid assertion signature"; return null;
        }
        if (JsonWebToken.Text(payload, "aud") != CUSTOM_TOKEN_AUDIENCE) { problem = "Invalid assertion audience"; return null; }
        long now = Now;
        if (!(JsonWebToken.Number(payload, "exp") is long exp && exp > now)) { problem = "Token expired"; return null; }
        if (JsonWebToken.Number(payload, "iat") is long iat && iat > now + CLOCK_SKEW_SECONDS) { problem = "Token used before issued"; return null; }
        string uid = JsonWebToken.Text(payload, "uid");
        if (string.IsNullOrEmpty(uid) || uid.Length > 128) { problem = "Invalid uid"; return null; }
        return uid;
    }
}
