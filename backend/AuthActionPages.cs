// AuthActionPages: B/__/auth/action, the pages that the e-mailed links open in a browser:
// mode=verifyEmail marks the address verified; mode=resetPassword shows a form and sets the
// new password; mode=signIn only tells the player to open the link in the game (the game
// signs in with it through accounts:signInWithEmailLink). Each code works once.
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

internal static class AuthActionPages
{
    public const string PATH = "/__/auth/action";
    private const int MIN_PASSWORD_LENGTH = 6;

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapGet(PATH, context =>
        {
            string mode = context.Request.Query["mode"].ToString(), code = context.Request.Query["oobCode"].ToString();
            return mode switch
            {
                ActionCodes.VERIFY_EMAIL => VerifyEmail(context, backend, code),
                ActionCodes.RESET_PASSWORD when backend.ActionCodes.Find(ActionCodes.RESET_PASSWORD, code) != null => Page(context, 200,
                    "Choose a new password",
                    $"<form method=\"post\"><input type=\"hidden\" name=\"mode\" value=\"resetPassword\">" +
                    $"<input type=\"hidden\" name=\"oobCode\" value=\"{WebUtility.HtmlEncode(code)}\">" +
                    "<p><input type=\"password\" name=\"newPassword\" minlength=\"6\" required autofocus></p>" +
                    "<p><button type=\"submit\">Save</button></p></form>"),
                ActionCodes.SIGN_IN => Page(context, 200, "Sign in", "<p>Open this link in the game to sign in.</p>"),
                _ => Expired(context),
            };
        });

        app.MapPost(PATH, async context =>
        {
            if (!context.Request.HasFormContentType) { await Expired(context); return; }
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            string code = form["oobCode"].ToString(), password = form["newPassword"].ToString();
            string email = form["mode"] == ActionCodes.RESET_PASSWORD ? backend.ActionCodes.Find(ActionCodes.RESET_PASSWORD, code) : null;
            if (email == null) { await Expired(context); return; }
            if (password.Length < MIN_PASSWORD_LENGTH)
            {
                await Page(context, 400, "Choose a new password", "<p>The password needs at least 6 characters. Go back and try again.</p>");
                return;
            }
            if (!backend.ActionCodes.Consume(ActionCodes.RESET_PASSWORD, code)) { await Expired(context); return; }
            backend.Accounts.SetPasswordHash(email, PasswordHasher.Hash(GamePasswordHash(email, password)));
            await Page(context, 200, "Password changed", "<p>Your password was changed. You can return to the game.</p>");
        });
    }

    private static Task VerifyEmail(HttpContext context, BackendContext backend, string code)
    {
        string email = backend.ActionCodes.Find(ActionCodes.VERIFY_EMAIL, code);
        if (email == null || !backend.ActionCodes.Consume(ActionCodes.VERIFY_EMAIL, code)) return Expired(context);
        backend.Accounts.SetEmailVerified(email);
        return Page(context, 200, "Address verified", "<p>Your e-mail address is verified. You can return to the game.</p>");
    }

    /// The game never sends a typed password: it signs up and signs in with this hash of it
    /// (HMAC-SHA256 keyed by the lower-cased address, in Base64), so a password set here is
    /// stored the same way.
    internal static string GamePasswordHash(string email, string password) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(email.ToLowerInvariant()), Encoding.UTF8.GetBytes(password)));

    private static Task Expired(HttpContext context) =>
        Page(context, 400, "Link expired", "<p>This link is invalid, was already used or has expired. Ask for a new one in the game.</p>");

    private static Task Page(HttpContext context, int status, string title, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        return context.Response.WriteAsync(
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head>" +
            $"<body style=\"font-family:sans-serif;max-width:30em;margin:3em auto\"><h1>{title}</h1>{body}</body></html>");
    }
}
