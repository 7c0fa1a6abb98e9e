// LiveopsMessaging read state: the ids of opened posts in the persistent store and the unread
// count that the game shows as a badge.
using System.Globalization;
using Engine;
using Engine.Storage;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    public const string READ_MESSAGES_KEY = "kvzplus_read_messages";

    private int m_unreadMessagesCount;

    /// Raised with the new count every time the count is set.
    public event Action<int> OnUnreadCountChanged;

    public int UnreadMessagesCount => m_unreadMessagesCount;

    /// The stored ids of opened posts, in the order they were opened.
    public static string[] ReadMessageIds
    {
        get
        {
            string raw = Store.GetString(READ_MESSAGES_KEY, "");
            return string.IsNullOrEmpty(raw) ? Array.Empty<string>() : raw.Split(',');
        }
    }

    /// Records that the player opened a post.
    public void MarkMessageAsRead(RichInboxPost post)
    {
        if (post == null || post.isRead) return;
        Log.Info("[KVZ+] Marking message as read: id=" + LiveopsLimits.Quote(post.id) + " title=" + LiveopsLimits.Quote(post.title));
        post.isRead = true;
        var ids = ReadMessageIds;
        if (Array.IndexOf(ids, post.id) >= 0) return;
        string raw = Store.GetString(READ_MESSAGES_KEY, "");
        Store.SetString(READ_MESSAGES_KEY, string.IsNullOrEmpty(raw) ? post.id : raw + "," + post.id);
        Store.Save();
        SetUnreadCount(m_unreadMessagesCount - 1);
    }

    /// Sets the unread count from an index alone (no post loaded, no filter applied).
    public void SetUnreadMessageCount(RichInboxIndex index)
    {
        var prepared = ParseIndex(index);
        if (prepared.posts == null || prepared.posts.Length == 0)
        {
            SetUnreadCount(0);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[KVZ+] Getting number of unread messages from index v={0}", prepared.indexVersion));
        var ids = prepared.posts.Where(e => e != null).Select(e => (e.filename ?? "").Replace(".json", "")).ToList();
        var read = new HashSet<string>(ReadMessageIds);
        int readCount = ids.Distinct().Count(read.Contains);
        SetUnreadCount(ids.Count - readCount);
    }

    private void SetUnreadCount(int count)
    {
        m_unreadMessagesCount = count;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[KVZ+] Unread message count changed to: {0}", count));
        try { OnUnreadCountChanged?.Invoke(count); }
        catch (Exception e) { Log.Error("[KVZ+] OnUnreadCountChanged handler failed: " + e); }
    }
}
