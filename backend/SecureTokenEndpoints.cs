// SecureTokenEndpoints: B/securetoken.googleapis.com/v1/token?key=K, the refresh of an ID token
// (grant_type=refresh_token, as a form or a JSON body). Refresh tokens are not rotated.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// Trades a refresh token for a new ID token. The handler checks the API key, then the body, then
/// the grant type and refresh token, and only then looks up the user and signs. The first failed
/// check decides the error code the client sees, so the order matters.
/// </summary>
internal static class SecureTokenEndpoints
{
    public const string PATH = "/securetoken.googleapis.com/v1/token";

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapPost(PATH, async context =>
        {
            if (!await GoogleApiError.CheckKeyAsync(context, backend.Options.AccountsApiKey)) return;
            var body = await HttpJson.ReadFormOrObjectAsync(context.Request);
            if (body == null) { await GoogleApiError.WriteAsync(context, "INVALID_JSON_PAYLOAD"); return; }

            string grantType = HttpJson.Text(body, "grant_type"), refreshToken = HttpJson.Text(body, "refresh_token");
            // An absent grant type and an unsupported one get different codes, so the empty test
            // must come first.
            if (string.IsNullOrEmpty(grantType)) { await GoogleApiError.WriteAsync(context, "MISSING_GRANT_TYPE"); return; }
            if (grantType != "refresh_token") { await GoogleApiError.WriteAsync(context, "INVALID_GRANT_TYPE"); return; }
            if (string.IsNullOrEmpty(refreshToken)) { await GoogleApiError.WriteAsync(context, "MISSING_REFRESH_TOKEN"); return; }
            var user = backend.Accounts.UserOfRefreshToken(refreshToken);
            if (user == null) { await GoogleApiError.WriteAsync(context, "INVALID_REFRESH_TOKEN"); return; }

            // A user without an e-mail came from a custom token, so the provider claim is derived
            // from the address.
            string idToken = backend.Tokens.IssueIdToken(user, user.Email != null ? "password" : "custom");
            // The one ID token goes out under two names, and the caller's refresh token comes back
            // unchanged. The "3600" is text and must agree with TokenService.ID_TOKEN_SECONDS,
            // which sets the real expiry.
            await HttpJson.WriteAsync(context, 200, new JsonObject
            {
                ["access_token"] = idToken,
                ["expires_in"] = "3600",
                ["token_type"] = "Bearer",
                ["refresh_token"] = refreshToken,
                ["id_token"] = idToken,
                ["user_id"] = user.Uid,
                ["project_id"] = backend.Options.AccountsProjectId,
            });
        });
    }
}
