// RichInboxIndex: the inbox index from remote configuration (general JSON reading).
namespace Velomar.Liveops.Messaging;

public class RichInboxIndex
{
    /// Version of the index; only logged.
    public int indexVersion;
    /// Prefix of every post file URL; the file name is appended directly.
    public string baseUrl;
    /// Posts offered to every player.
    public RichInboxIndexEntry[] posts;
    /// Conditional groups: at most one post of each is offered when its conditions hold.
    public ConditionalPosts[] posts2;
}
