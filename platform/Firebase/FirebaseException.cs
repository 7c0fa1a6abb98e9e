// FirebaseException: a failed Firebase call. ErrorCode is an AuthErrorCode number for
// authentication calls (0 elsewhere); ServerMessage is the server's error text exactly as it was
// sent (for example "WEAK_PASSWORD : Password should be at least 6 characters"), or null when no
// answer arrived (time-out, refused connection), in which case the code is NetworkRequestFailed.
namespace Engine.Firebase;

public class FirebaseException : Exception
{
    public int ErrorCode { get; }
    public string ServerMessage { get; }
    /// HTTP status of the answer, 0 when none arrived.
    public int HttpStatus { get; }

    public FirebaseException(int errorCode, string message, string serverMessage = null, int httpStatus = 0, Exception inner = null)
        : base(message, inner)
    {
        ErrorCode = errorCode;
        ServerMessage = serverMessage;
        HttpStatus = httpStatus;
    }

    /// The error code as an authentication error.
    public AuthErrorCode AuthError => (AuthErrorCode)ErrorCode;
}
