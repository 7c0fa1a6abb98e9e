// ConfigInfo: the outcome of the latest Remote Config fetch.
namespace Engine.Firebase;

public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;
    /// When the latest successful fetch finished (UTC); DateTime.MinValue before any.
    public DateTime FetchTime { get; internal set; } = DateTime.MinValue;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    /// Until when the server asked not to fetch again (UTC); DateTime.MinValue when it did not.
    public DateTime ThrottledEndTime { get; internal set; } = DateTime.MinValue;

    internal ConfigInfo Copy() => (ConfigInfo)MemberwiseClone();
}
