// The error model: the table from an error code to its localised message and input field, the
// mapping of Firebase's error strings, the last error of every operation, the e-mail prechecks
// and showing an error on a screen. None of it throws.
using System.Net.Mail;
using Engine;
using Engine.UI;

namespace Services;

public partial class velomarPlusSystem
{
    /// Firebase's error strings (reported by the e-mail-link sign-in) and their codes; exact,
    /// case-sensitive matches.
    private static readonly Dictionary<string, AuthError> FirebaseErrorStrings = new(StringComparer.Ordinal)
    {
        ["ERROR_INVALID_CUSTOM_TOKEN"] = AuthError.InvalidCustomToken,
        ["ERROR_INVALID_ACTION_CODE"] = AuthError.InvalidActionCode,
        ["ERROR_CUSTOM_TOKEN_MISMATCH"] = AuthError.CustomTokenMismatch,
        ["ERROR_INVALID_CREDENTIAL"] = AuthError.InvalidCredential,
        ["ERROR_INVALID_EMAIL"] = AuthError.InvalidEmail,
        ["ERROR_WRONG_PASSWORD"] = AuthError.WrongPassword,
        ["ERROR_USER_MISMATCH"] = AuthError.UserMismatch,
        ["ERROR_REQUIRES_RECENT_LOGIN"] = AuthError.RequiresRecentLogin,
        ["ERROR_ACCOUNT_EXISTS_WITH_DIFFERENT_CREDENTIAL"] = AuthError.AccountExistsWithDifferentCredentials,
        ["ERROR_EMAIL_ALREADY_IN_USE"] = AuthError.EmailAlreadyInUse,
        ["ERROR_CREDENTIAL_ALREADY_IN_USE"] = AuthError.CredentialAlreadyInUse,
        ["ERROR_USER_DISABLED"] = AuthError.UserDisabled,
        ["ERROR_USER_TOKEN_EXPIRED"] = AuthError.UserTokenExpired,
        ["ERROR_USER_NOT_FOUND"] = AuthError.UserNotFound,
        ["ERROR_INVALID_USER_TOKEN"] = AuthError.InvalidUserToken,
        ["ERROR_OPERATION_NOT_ALLOWED"] = AuthError.OperationNotAllowed,
        ["ERROR_WEAK_PASSWORD"] = AuthError.WeakPassword,
        ["ERROR_INVALID_VERIFICATION_CODE"] = AuthError.InvalidVerificationCode,
        ["ERROR_INVALID_VERIFICATION_ID"] = AuthError.InvalidVerificationId,
        ["ERROR_SESSION_EXPIRED"] = AuthError.SessionExpired,
        ["ERROR_QUOTA_EXCEEDED"] = AuthError.QuotaExceeded,
        ["ERROR_NETWORK_REQUEST_FAILED"] = AuthError.NetworkRequestFailed,
        ["ERROR_MISSING_EMAIL"] = AuthError.MissingEmail,
    };

    /// The reset answer of the functions for an address without an account.
    public const string NO_USER_RECORD_RESPONSE = "Error: There is no user record corresponding to the provided email.";

    /// Builds the table of messages shown for an error code.
    public void initErrorCodes()
    {
        errorCodesDict = new Dictionary<AuthError, AuthErrorMessageWrapper>
        {
            [AuthError.None] = new(null, ErrorType.none),
            [AuthError.EmailAlreadyInUse] = new("SDKLocalization/Error_EmailAlreadyInUse", ErrorType.email),
            [AuthError.WrongPassword] = new("SDKLocalization/Error_WrongPassword", ErrorType.password),
            [AuthError.InvalidEmail] = new("SDKLocalization/Error_InvalidEmail", ErrorType.email),
            [AuthError.UserNotFound] = new("SDKLocalization/Error_UserNotFound", ErrorType.email),
            [AuthError.MissingPassword] = new("SDKLocalization/Error_MissingPassword", ErrorType.password),
            [AuthError.MissingEmail] = new("SDKLocalization/Error_MissingEmail", ErrorType.email),
            [AuthError.NetworkRequestFailed] = new("SDKLocalization/Error_NetworkRequestFailed", ErrorType.password),
            [AuthError.TooManyRequests] = new("SDKLocalization/Error_TooManyRequests", ErrorType.password),
            [AuthError.UserDisabled] = new("SDKLocalization/Error_UserDisabled", ErrorType.email),
        };
    }

    /// The player's message for an error code: its translation, or "Error code: N" outside the table.
    public string GetHumanErrorMessage(AuthError authError)
        => errorCodesDict.TryGetValue(authError, out var entry) ? GetTranslation(entry.locString) : "Error code: " + (int)authError;

    /// The input field an error belongs to; password for codes outside the table.
    public ErrorType GetErrorType(AuthError authError)
        => errorCodesDict.TryGetValue(authError, out var entry) ? entry.errorType : ErrorType.password;

    public AuthError IntenalFirebaseStringToAuthError(string value)
        => value != null && FirebaseErrorStrings.TryGetValue(value, out var code) ? code : AuthError.Failure;

    public void ForceLastError(AuthError authError)
    {
        m_lastErrorCode = authError;
        m_lastError = authError.ToString();
    }

    public void DebugSetLastErrorCode(AuthError error) => m_lastErrorCode = error;

    public AuthError GetLastErrorCode() => m_lastErrorCode;

    /// Clears the last error; every operation does this when it starts.
    public void ResetLastError()
    {
        m_lastErrorCode = AuthError.None;
        m_lastError = "";
    }

    /// Records a finished task's outcome as the last error; true when it completed successfully.
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task == null || !task.IsCompleted) return false;
        if (task.IsCanceled)
        {
            m_lastErrorCode = AuthError.Cancelled;
            m_lastError = operation + " canceled.";
            Log.Info(m_lastError);
            return false;
        }
        if (task.IsFaulted)
        {
            m_lastError = operation + " encounted an error.";
            m_lastErrorCode = AuthError.Failure;
            Log.Info(m_lastError);
            foreach (var exception in task.Exception!.Flatten().InnerExceptions)
            {
                string prefix = "";
                if (exception is Engine.Firebase.FirebaseException firebase)
                {
                    m_lastErrorCode = (AuthError)firebase.ErrorCode;
                    prefix = $"AuthError.{m_lastErrorCode}: ";
                }
                Log.Error(prefix + exception);
                m_lastError += prefix + exception;
            }
            return false;
        }
        m_lastErrorCode = AuthError.None;
        Log.Info(operation + " completed");
        return true;
    }

    /// Records a failed password-reset answer.
    public void errorResetEmail(string response)
    {
        m_lastErrorCode = response == NO_USER_RECORD_RESPONSE ? AuthError.UserNotFound : AuthError.Failure;
        m_lastError = "encountered an error: " + response;
    }

    /// True when the text parses as a mailbox.
    public static bool IsValidEmail(string email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try { return MailAddress.TryCreate(email, out _); }
        catch (Exception) { return false; }
    }

    /// True when the e-mail text cannot be used (the error is then recorded and shown).
    public bool PrecheckLogin(string loginText, Text errorEmailText, Text errorPassText, errorNotification _errorNotification)
    {
        if (string.IsNullOrEmpty(loginText)) ForceLastError(AuthError.MissingEmail);
        else if (!IsValidEmail(loginText)) ForceLastError(AuthError.InvalidEmail);
        else return false;
        SetupLastAuthError(errorEmailText, errorPassText, ControllerErrorNotification());
        return true;
    }

    /// True when the password text is empty (the error is then recorded and shown).
    public bool PrecheckPassword(string passwordText, Text errorEmailText, Text errorPassText, errorNotification _errorNotification)
    {
        if (!string.IsNullOrEmpty(passwordText)) return false;
        ForceLastError(AuthError.MissingPassword);
        SetupLastAuthError(errorEmailText, errorPassText, ControllerErrorNotification());
        return true;
    }

    /// Shows the last error: general failures play the notification, e-mail errors show under the
    /// e-mail field, everything else hides that line.
    public void SetupLastAuthError(Text errorEmailText, Text errorPassText, errorNotification _errorNotification)
    {
        var code = m_lastErrorCode;
        string message = GetHumanErrorMessage(code);
        var type = GetErrorType(code);
        if (code == AuthError.NetworkRequestFailed || code == AuthError.Failure)
        {
            if (_errorNotification != null) _errorNotification.Play();
            SetTypeError(ErrorType.none, "", errorEmailText, errorPassText);
            return;
        }
        SetTypeError(type, message, errorEmailText, errorPassText);
    }

    /// Shows the message under the e-mail field for e-mail errors; hides that line otherwise.
    public void SetTypeError(ErrorType errorType, string value, Text errorEmailText, Text errorPassText)
    {
        if (errorEmailText == null) return;
        if (errorType == ErrorType.email)
        {
            errorEmailText.text = value;
            errorEmailText.SceneObject?.SetActive(true);
        }
        else errorEmailText.SceneObject?.SetActive(false);
    }

    private static errorNotification ControllerErrorNotification() => mainMenu.Instance?.errorPopup;
}
