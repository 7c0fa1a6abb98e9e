// StoreChanges: one batch of changes for the on-disk store: an optional "delete every key",
// then new values by key (null for a deleted key).
namespace Engine.Storage;

internal sealed class StoreChanges
{
    public bool DeleteAll;
    public readonly Dictionary<string, object> Values = new();

    public bool IsEmpty => !DeleteAll && Values.Count == 0;

    /// This batch followed by a newer one, as one batch.
    public StoreChanges FollowedBy(StoreChanges newer)
    {
        if (newer.DeleteAll) return newer;
        foreach (var (key, value) in newer.Values) Values[key] = value;
        return this;
    }
}
