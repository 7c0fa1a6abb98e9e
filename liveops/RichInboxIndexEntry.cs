// RichInboxIndexEntry: one post listed by the index.
namespace Velomar.Liveops.Messaging;

public class RichInboxIndexEntry
{
    public string group;
    public int version;
    public string status;
    /// File name below baseUrl, also the name of the post's cache file.
    public string filename;
    /// baseUrl + filename + "?version=" + version, set each time the index is prepared.
    public string fullUri;
}
