/*
 * Checks how read state is kept: a comma-separated list of post ids in the key-value store, and an
 * unread count held by the client. A fetch sets each post's isRead from that list and then sets
 * the count; marking a post stores its id and lowers the count. The count can also be worked out
 * from an index without fetching a post. The store is global and the test bed replaces it, so a
 * test may write to it only after creating the bed.
 */
using Engine.Storage;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class ReadStateTests
{
    [Fact]
    public void Fetch_sets_read_state_from_the_store_and_marking_lowers_the_count_once()
    {
        using var bed = new LiveopsTestBed();
        // "old" matches no fetched post and lowers nothing: three posts less "b" leaves 2 unread.
        Store.SetString("kvzplus_read_messages", "old,b");
        bed.Serve("a.json", LiveopsTestBed.Post("a", change: p => p["isRead"] = true));   // the file's flag counts for nothing
        bed.Serve("b.json", LiveopsTestBed.Post("b"));
        bed.Serve("c.json", LiveopsTestBed.Post("c"));
        var counts = new List<int>();
        bed.Client.OnUnreadCountChanged += counts.Add;
        var posts = bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json"), LiveopsTestBed.Entry("b.json"), LiveopsTestBed.Entry("c.json")));
        Assert.Equal(new[] { false, true, false }, posts.OrderBy(p => p.id).Select(p => p.isRead));
        Assert.Equal(2, bed.Client.UnreadMessagesCount);
        Assert.Equal(new[] { 2 }, counts);

        var a = posts.Single(p => p.id == "a");
        bed.Client.MarkMessageAsRead(a);
        // The second call must change nothing: the checks below expect one stored id, one log line
        // and one event.
        bed.Client.MarkMessageAsRead(a);
        Assert.Equal(1, bed.Client.UnreadMessagesCount);
        Assert.Equal("old,b,a", Store.GetString("kvzplus_read_messages"));
        Assert.Equal(1, bed.Logs.Count("[KVZ+] Marking message as read: id=a title=Title a"));
        Assert.Equal(new[] { 2, 1 }, counts);
        Assert.True(bed.Logs.Contains("[KVZ+] Unread message count changed to: 1"));

        // Read on another fetch: the id is stored, this object's flag is not.
        var bAgain = new RichInboxPost { id = "b", title = "x" };
        // The id is already stored, so only the object's flag changes; the count stays and no
        // second "b" is added.
        bed.Client.MarkMessageAsRead(bAgain);
        Assert.True(bAgain.isRead);
        Assert.Equal(1, bed.Client.UnreadMessagesCount);
        Assert.Equal(new[] { "old", "b", "a" }, LiveopsMessaging.ReadMessageIds);
    }

    [Fact]
    public void Read_ids_split_at_commas_and_an_empty_store_means_none()
    {
        using var bed = new LiveopsTestBed();
        Assert.Empty(LiveopsMessaging.ReadMessageIds);
        bed.Client.MarkMessageAsRead(new RichInboxPost { id = "first" });
        Assert.Equal("first", Store.GetString("kvzplus_read_messages"));
        Store.SetString("kvzplus_read_messages", "a,,b,");
        // Empty parts are kept, so four entries come back.
        Assert.Equal(new[] { "a", "", "b", "" }, LiveopsMessaging.ReadMessageIds);
    }

    [Fact]
    public void Unread_count_from_the_index_alone()
    {
        using var bed = new LiveopsTestBed();
        var counts = new List<int>();
        bed.Client.OnUnreadCountChanged += counts.Add;
        // The doubled "a" counts once, and "zzz" is in no entry and is ignored.
        Store.SetString("kvzplus_read_messages", "a,a,zzz");
        var index = bed.Index(LiveopsTestBed.Entry("a.json"), LiveopsTestBed.Entry("b.json"), LiveopsTestBed.Entry("a.json"), LiveopsTestBed.Entry("c.json"));
        index.posts2 = new[] { new ConditionalPosts { conditionalValues = new[] { new ConditionalValue { post = LiveopsTestBed.Entry("d.json") } } } };
        bed.Client.SetUnreadMessageCount(index);
        // ids a, b, a, c, d: five less the one distinct read id.
        Assert.Equal(4, bed.Client.UnreadMessagesCount);
        Assert.True(bed.Logs.Contains("[KVZ+] Getting number of unread messages from index v=7"));

        // An index without posts and a null index both set the count to 0. The event is raised
        // again although the value stays 0.
        bed.Client.SetUnreadMessageCount(new RichInboxIndex { posts = Array.Empty<RichInboxIndexEntry>() });
        bed.Client.SetUnreadMessageCount(null);
        Assert.Equal(new[] { 4, 0, 0 }, counts);
    }
}
