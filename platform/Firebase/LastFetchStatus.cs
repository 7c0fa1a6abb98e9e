// LastFetchStatus: how the latest Remote Config fetch ended. Numbers fixed: callers compare them.
namespace Engine.Firebase;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    /// No fetch has finished yet, or one is under way.
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}
