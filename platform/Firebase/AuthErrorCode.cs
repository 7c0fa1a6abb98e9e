// AuthErrorCode: the numbers of authentication errors, fixed so that the service layer can cast
// FirebaseException.ErrorCode to its own error enumeration. FromServerMessage maps the Identity
// Toolkit's error strings ("EMAIL_EXISTS", "WEAK_PASSWORD : ...") onto them; only the part before
// " : " decides.
namespace Engine.Firebase;

/// <summary>
/// Gives authentication failures one set of fixed numbers and translates them at both ends. Server
/// text goes through FromServerMessage, which cuts it down to its leading code and looks that up in
/// a static table; ToClientErrorString then turns an enum value into the string a mobile client
/// would report. Several server strings share one value, so the original server text cannot be
/// recovered from it. Neither method keeps state between calls, so they can be called in any order.
/// </summary>
public enum AuthErrorCode
{
    None = 0,
    /// <summary>
    /// The catch-all: FromServerMessage returns it for empty or unknown text as well as for the few
    /// table entries that name it, so it does not tell which of these happened.
    /// </summary>
    Failure = 1,
    InvalidCustomToken = 2,
    CustomTokenMismatch = 3,
    InvalidCredential = 4,
    UserDisabled = 5,
    AccountExistsWithDifferentCredentials = 6,
    OperationNotAllowed = 7,
    EmailAlreadyInUse = 8,
    RequiresRecentLogin = 9,
    CredentialAlreadyInUse = 10,
    InvalidEmail = 11,
    WrongPassword = 12,
    TooManyRequests = 13,
    UserNotFound = 14,
    /// <summary>
    /// The numbering has gaps, so every member states its value. A member added right after this
    /// one without a number would get 18 and become indistinguishable from UserTokenExpired.
    /// </summary>
    InvalidUserToken = 17,
    UserTokenExpired = 18,
    /// <summary>
    /// No table entry leads here, so FromServerMessage does not return it; code that wants this
    /// value has to choose it itself.
    /// </summary>
    NetworkRequestFailed = 19,
    UserMismatch = 22,
    WeakPassword = 23,
    InvalidActionCode = 27,
    InvalidVerificationCode = 33,
    InvalidVerificationId = 34,
    MissingEmail = 37,
    MissingPassword = 38,
    QuotaExceeded = 39,
    SessionExpired = 41,
    Cancelled = 58,
}

public static class AuthErrorCodes
{
    /// <summary>
    /// Keys match exactly, case included, because of the ordinal comparer. The indexer form lets a
    /// repeated key silently replace the earlier entry instead of throwing, so check for an
    /// existing key before adding one.
    /// </summary>
    private static readonly Dictionary<string, AuthErrorCode> ByServerCode = new(StringComparer.Ordinal)
    {
        ["EMAIL_EXISTS"] = AuthErrorCode.EmailAlreadyInUse,
        ["WEAK_PASSWORD"] = AuthErrorCode.WeakPassword,
        ["INVALID_EMAIL"] = AuthErrorCode.InvalidEmail,
        ["MISSING_EMAIL"] = AuthErrorCode.MissingEmail,
        ["MISSING_PASSWORD"] = AuthErrorCode.MissingPassword,
        ["INVALID_PASSWORD"] = AuthErrorCode.WrongPassword,
        ["EMAIL_NOT_FOUND"] = AuthErrorCode.UserNotFound,
        ["USER_NOT_FOUND"] = AuthErrorCode.UserNotFound,
        ["INVALID_LOGIN_CREDENTIALS"] = AuthErrorCode.InvalidCredential,
        ["USER_DISABLED"] = AuthErrorCode.UserDisabled,
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = AuthErrorCode.TooManyRequests,
        ["OPERATION_NOT_ALLOWED"] = AuthErrorCode.OperationNotAllowed,
        ["PASSWORD_LOGIN_DISABLED"] = AuthErrorCode.OperationNotAllowed,
        ["INVALID_ID_TOKEN"] = AuthErrorCode.InvalidUserToken,
        ["MISSING_ID_TOKEN"] = AuthErrorCode.InvalidUserToken,
        ["TOKEN_EXPIRED"] = AuthErrorCode.UserTokenExpired,
        ["USER_TOKEN_EXPIRED"] = AuthErrorCode.UserTokenExpired,
        ["CREDENTIAL_TOO_OLD_LOGIN_AGAIN"] = AuthErrorCode.RequiresRecentLogin,
        ["INVALID_REFRESH_TOKEN"] = AuthErrorCode.InvalidUserToken,
        ["MISSING_REFRESH_TOKEN"] = AuthErrorCode.InvalidUserToken,
        ["INVALID_GRANT_TYPE"] = AuthErrorCode.Failure,
        ["MISSING_GRANT_TYPE"] = AuthErrorCode.Failure,
        ["INVALID_CUSTOM_TOKEN"] = AuthErrorCode.InvalidCustomToken,
        ["MISSING_CUSTOM_TOKEN"] = AuthErrorCode.InvalidCustomToken,
        ["CREDENTIAL_MISMATCH"] = AuthErrorCode.CustomTokenMismatch,
        ["INVALID_OOB_CODE"] = AuthErrorCode.InvalidActionCode,
        ["EXPIRED_OOB_CODE"] = AuthErrorCode.InvalidActionCode,
        ["MISSING_OOB_CODE"] = AuthErrorCode.InvalidActionCode,
        ["MISSING_REQ_TYPE"] = AuthErrorCode.Failure,
        ["QUOTA_EXCEEDED"] = AuthErrorCode.QuotaExceeded,
        ["SESSION_EXPIRED"] = AuthErrorCode.SessionExpired,
        ["INVALID_CODE"] = AuthErrorCode.InvalidVerificationCode,
        ["INVALID_SESSION_INFO"] = AuthErrorCode.InvalidVerificationId,
        ["FEDERATED_USER_ID_ALREADY_LINKED"] = AuthErrorCode.CredentialAlreadyInUse,
        ["USER_MISMATCH"] = AuthErrorCode.UserMismatch,
    };

    /// The code for a server error text; Failure for texts it does not know (and for null).
    public static AuthErrorCode FromServerMessage(string message)
    {
        // Null has to be turned away here, since IndexOf below would throw on it. Success is not
        // expressed by this method: an empty message gives Failure, not None.
        if (string.IsNullOrEmpty(message)) return AuthErrorCode.Failure;
        // Finds the first separator, spaces included; -1 means the text has no detail part.
        // "WEAK_PASSWORD: short" lacks the space before the colon, so it stays whole and ends as
        // Failure.
        int cut = message.IndexOf(" : ", StringComparison.Ordinal);
        // For "WEAK_PASSWORD : too short" cut is 13, which leaves "WEAK_PASSWORD". Trim drops
        // stray outer whitespace that would defeat the exact lookup.
        string code = (cut >= 0 ? message[..cut] : message).Trim();
        // An unlisted code falls back to Failure rather than throwing, so a new server string
        // needs a table entry before callers can tell it apart.
        return ByServerCode.TryGetValue(code, out var value) ? value : AuthErrorCode.Failure;
    }

    /// The error string that a mobile client reports for a code ("ERROR_WRONG_PASSWORD"), as the
    /// e-mail-link sign-in plugin passes it on; "ERROR_INTERNAL_ERROR" for codes without one.
    public static string ToClientErrorString(AuthErrorCode code) => code switch
    {
        AuthErrorCode.InvalidCustomToken => "ERROR_INVALID_CUSTOM_TOKEN",
        AuthErrorCode.InvalidActionCode => "ERROR_INVALID_ACTION_CODE",
        AuthErrorCode.CustomTokenMismatch => "ERROR_CUSTOM_TOKEN_MISMATCH",
        AuthErrorCode.InvalidCredential => "ERROR_INVALID_CREDENTIAL",
        AuthErrorCode.InvalidEmail => "ERROR_INVALID_EMAIL",
        AuthErrorCode.WrongPassword => "ERROR_WRONG_PASSWORD",
        AuthErrorCode.UserMismatch => "ERROR_USER_MISMATCH",
        AuthErrorCode.RequiresRecentLogin => "ERROR_REQUIRES_RECENT_LOGIN",
        AuthErrorCode.AccountExistsWithDifferentCredentials => "ERROR_ACCOUNT_EXISTS_WITH_DIFFERENT_CREDENTIAL",
        AuthErrorCode.EmailAlreadyInUse => "ERROR_EMAIL_ALREADY_IN_USE",
        AuthErrorCode.CredentialAlreadyInUse => "ERROR_CREDENTIAL_ALREADY_IN_USE",
        AuthErrorCode.UserDisabled => "ERROR_USER_DISABLED",
        AuthErrorCode.UserTokenExpired => "ERROR_USER_TOKEN_EXPIRED",
        AuthErrorCode.UserNotFound => "ERROR_USER_NOT_FOUND",
        AuthErrorCode.InvalidUserToken => "ERROR_INVALID_USER_TOKEN",
        AuthErrorCode.OperationNotAllowed => "ERROR_OPERATION_NOT_ALLOWED",
        AuthErrorCode.WeakPassword => "ERROR_WEAK_PASSWORD",
        AuthErrorCode.InvalidVerificationCode => "ERROR_INVALID_VERIFICATION_CODE",
        AuthErrorCode.InvalidVerificationId => "ERROR_INVALID_VERIFICATION_ID",
        AuthErrorCode.SessionExpired => "ERROR_SESSION_EXPIRED",
        AuthErrorCode.QuotaExceeded => "ERROR_QUOTA_EXCEEDED",
        AuthErrorCode.NetworkRequestFailed => "ERROR_NETWORK_REQUEST_FAILED",
        AuthErrorCode.MissingEmail => "ERROR_MISSING_EMAIL",
        _ => "ERROR_INTERNAL_ERROR",
    };
}
