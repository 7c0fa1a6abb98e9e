// FunctionsErrorCode: the status of a failed callable, as the protocol names it ("INVALID_ARGUMENT").
namespace Engine.Firebase;

public enum FunctionsErrorCode
{
    None = 0, Cancelled = 1, Unknown = 2, InvalidArgument = 3, DeadlineExceeded = 4, NotFound = 5,
    AlreadyExists = 6, PermissionDenied = 7, ResourceExhausted = 8, FailedPrecondition = 9, Aborted = 10,
    OutOfRange = 11, Unimplemented = 12, Internal = 13, Unavailable = 14, DataLoss = 15, Unauthenticated = 16,
}
