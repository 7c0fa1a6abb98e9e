// FunctionsException: a callable that failed: the server's "error" object (its status and exact
// message), or what kept the answer from arriving (DeadlineExceeded after the time-out,
// Unavailable when nothing answered).
using System.Text.Json.Nodes;

namespace Engine.Firebase;

public sealed class FunctionsException : Exception
{
    public FunctionsErrorCode ErrorCode { get; }
    /// The error's "details", as plain values (maps, lists, primitives), or null.
    public object Details { get; }
    public int HttpStatus { get; }

    public FunctionsException(FunctionsErrorCode code, string message, object details = null, int httpStatus = 0)
        : base(message)
    {
        ErrorCode = code;
        Details = details;
        HttpStatus = httpStatus;
    }

    /// "INVALID_ARGUMENT" → InvalidArgument; unknown texts give Unknown.
    public static FunctionsErrorCode CodeFromStatus(string status)
    {
        if (string.IsNullOrEmpty(status)) return FunctionsErrorCode.Unknown;
        string pascal = string.Concat(status.Split('_', StringSplitOptions.RemoveEmptyEntries)
                                            .Select(w => char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant()));
        if (pascal == "Ok") return FunctionsErrorCode.None;
        return Enum.TryParse<FunctionsErrorCode>(pascal, out var code) && pascal != nameof(FunctionsErrorCode.None) ? code : FunctionsErrorCode.Unknown;
    }

    /// The code for an HTTP status when the body names none.
    internal static FunctionsErrorCode CodeFromHttp(int status) => status switch
    {
        400 => FunctionsErrorCode.InvalidArgument,
        401 => FunctionsErrorCode.Unauthenticated,
        403 => FunctionsErrorCode.PermissionDenied,
        404 => FunctionsErrorCode.NotFound,
        409 => FunctionsErrorCode.Aborted,
        429 => FunctionsErrorCode.ResourceExhausted,
        499 => FunctionsErrorCode.Cancelled,
        501 => FunctionsErrorCode.Unimplemented,
        503 => FunctionsErrorCode.Unavailable,
        504 => FunctionsErrorCode.DeadlineExceeded,
        >= 500 => FunctionsErrorCode.Internal,
        _ => FunctionsErrorCode.Unknown,
    };

    internal static object DetailsOf(JsonNode details) => FirebaseJson.ToPlain(details);
}
