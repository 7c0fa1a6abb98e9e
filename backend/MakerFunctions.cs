// MakerFunctions: the account functions that the game calls by name. Each answers a map whose
// "response" is "ok" or "error", except "customToken" and "getLinkCode", whose response is the
// token or the sign-in link. E-mails go to the outbox: a six-character code for sign-in, links
// for verification and password reset.
using System.Text.Json.Nodes;

namespace LocalBackend;

internal static class MakerFunctions
{
    public const string OK = "ok";
    public const string ERROR = "error";
    /// What the reset functions answer for an unknown address; the game tells this text apart.
    public const string NO_USER_RECORD = "Error: There is no user record corresponding to the provided email.";

    public static readonly Dictionary<string, Func<CallableRequest, JsonNode>> Table = new()
    {
        ["sendLinkEmailClient"] = SendSignInCode,
        ["sendLinkEmail"] = SendSignInCode,
        ["getLinkCode"] = ExchangeCode,
        ["customToken"] = CustomToken,
        ["sendVerificationEmail"] = SendVerification,
        ["sendVerificationEmailClient2"] = SendVerification,
        ["sendResetPasswordEmailClient2"] = SendPasswordReset,
        ["sendResetPasswordEmail"] = SendPasswordReset,
        ["saveFeedback"] = SaveFeedback,
        ["deleteUser"] = DeleteUser,
        ["updateFcmToken"] = UpdateFcmToken,
    };

    private static JsonObject Response(string text) => new() { ["response"] = text };

    /// "checkEmail" true (the login screen) asks only for addresses that have an account; an
    /// address that had its codes for the hour is answered "error".
    private static JsonNode SendSignInCode(CallableRequest request)
    {
        string email = request.Text("email");
        if (!AccountStore.IsValidEmail(email)) return Response(ERROR);
        var backend = request.Backend;
        if (request.Bool("checkEmail") && backend.Accounts.FindByEmail(email) == null) return Response(ERROR);
        string address = AccountStore.NormaliseEmail(email);
        string code = backend.SignInCodes.Issue(address);
        if (code == null)
        {
            backend.Log($"sign-in code for {address} refused: too many codes this hour");
            return Response(ERROR);
        }
        backend.Outbox.SendCode(address, code);
        return Response(OK);
    }

    /// The right code, in time and within the allowed tries, becomes a one-time sign-in link.
    private static JsonNode ExchangeCode(CallableRequest request)
    {
        string email = request.Text("email"), code = request.Text("code");
        if (!AccountStore.IsValidEmail(email) || string.IsNullOrEmpty(code)) return Response(ERROR);
        var backend = request.Backend;
        if (backend.SignInCodes.Exchange(email, code) != SignInCodes.Result.Accepted) return Response(ERROR);
        string link = backend.ActionLink(ActionCodes.SIGN_IN, backend.ActionCodes.Issue(ActionCodes.SIGN_IN, email));
        return Response(link);
    }

    /// "password" is the stored password as the game keeps it (its own hash of the typed one).
    private static JsonNode CustomToken(CallableRequest request)
    {
        var user = request.Backend.Accounts.FindByEmail(request.Text("email"));
        if (user == null || !PasswordHasher.Verify(request.Text("password"), user.PasswordHash)) return Response(ERROR);
        return Response(request.Backend.Tokens.CreateCustomToken(user.Uid));
    }

    /// Only the signed-in owner of the address may ask for its verification e-mail.
    private static JsonNode SendVerification(CallableRequest request)
    {
        var caller = request.RequireCaller();
        string email = AccountStore.NormaliseEmail(request.Text("email"));
        if (caller.Email == null || caller.Email != email)
            throw new CallableError("PERMISSION_DENIED", "The address is not the caller's.");
        var backend = request.Backend;
        string code = backend.ActionCodes.Issue(ActionCodes.VERIFY_EMAIL, email);
        backend.Outbox.SendLink(email, Outbox.VERIFICATION, backend.ActionLink(ActionCodes.VERIFY_EMAIL, code, request.Text("linkOption")));
        return Response(OK);
    }

    private static JsonNode SendPasswordReset(CallableRequest request)
    {
        string email = request.Text("email");
        if (!AccountStore.IsValidEmail(email)) return Response(ERROR);
        var backend = request.Backend;
        var user = backend.Accounts.FindByEmail(email);
        if (user == null) return Response(NO_USER_RECORD);
        string code = backend.ActionCodes.Issue(ActionCodes.RESET_PASSWORD, user.Email);
        backend.Outbox.SendLink(user.Email, Outbox.PASSWORD_RESET, backend.ActionLink(ActionCodes.RESET_PASSWORD, code, request.Text("linkOption")));
        return Response(OK);
    }

    private static JsonNode SaveFeedback(CallableRequest request)
    {
        var backend = request.Backend;
        using var connection = backend.Database.Open();
        BackendDatabase.Execute(connection,
            "INSERT INTO feedback (received_at, email, language, vendor_id, feedback, sentiment, application, app_version) " +
            "VALUES ($at, $email, $language, $vendor, $feedback, $sentiment, $application, $version)",
            ("$at", backend.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$email", request.Text("email")),
            ("$language", request.Text("languageCode")), ("$vendor", request.Text("vendorId")),
            ("$feedback", request.Text("feedback")), ("$sentiment", request.Number("sentiment")),
            ("$application", request.Text("application")), ("$version", request.Text("appVersion")));
        return Response(OK);
    }

    /// Deletes the caller, and only the caller: "uid" must be the uid of the bearer token.
    private static JsonNode DeleteUser(CallableRequest request)
    {
        if (request.CallerUid == null) throw new CallableError("UNAUTHENTICATED", "The function must be called while authenticated.");
        if (request.Text("uid") != request.CallerUid) throw new CallableError("PERMISSION_DENIED", "Only the signed-in user can be deleted.");
        return Response(request.Backend.Accounts.Delete(request.CallerUid) ? OK : ERROR);
    }

    /// Keeps the push token of an installation (prefix and vendor id), replacing an older one.
    private static JsonNode UpdateFcmToken(CallableRequest request)
    {
        string prefix = request.Text("prefix"), vendorId = request.Text("vendor_id"), token = request.Text("fcm_token");
        if (string.IsNullOrEmpty(prefix) || string.IsNullOrEmpty(vendorId) || string.IsNullOrEmpty(token))
            return new JsonObject { ["response"] = ERROR, ["code"] = 400 };
        var backend = request.Backend;
        using var connection = backend.Database.Open();
        BackendDatabase.Execute(connection,
            "INSERT OR REPLACE INTO push_tokens (prefix, vendor_id, scope_vendor_id, fcm_token, email, app_version, sdk_version, installer, language, debug, updated_at) " +
            "VALUES ($prefix, $vendor, $scope, $token, $email, $app, $sdk, $installer, $language, $debug, $at)",
            ("$prefix", prefix), ("$vendor", vendorId), ("$scope", request.Number("scope_vendor_id")), ("$token", token),
            ("$email", request.Text("email")), ("$app", request.Text("app_version")), ("$sdk", request.Text("sdk_version")),
            ("$installer", request.Text("installer")), ("$language", request.Text("language")), ("$debug", request.Bool("debug") ? 1 : 0),
            ("$at", backend.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return new JsonObject { ["response"] = OK, ["code"] = 200 };
    }
}
