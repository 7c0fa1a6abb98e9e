// CallableError: how a callable function refuses: a status name of the callable protocol
// ("UNAUTHENTICATED", "PERMISSION_DENIED", ...) with its HTTP status, and a message.
namespace LocalBackend;

internal sealed class CallableError : Exception
{
    public string Status { get; }
    public CallableError(string status, string message) : base(message) { Status = status; }

    public int HttpStatus => Status switch
    {
        "INVALID_ARGUMENT" => 400,
        "UNAUTHENTICATED" => 401,
        "PERMISSION_DENIED" => 403,
        "NOT_FOUND" => 404,
        _ => 500,
    };
}
