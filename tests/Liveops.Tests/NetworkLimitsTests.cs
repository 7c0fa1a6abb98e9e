// What the network sends is bounded: huge texts are refused or cut and quoted short in logs,
// long legal file names are cached, and dates after 2038 read.
using Engine;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

/// <summary>
/// Each test builds its own LiveopsTestBed, so the store, cache folder, server and logs start
/// fresh.
/// </summary>
public class NetworkLimitsTests
{
    /// <summary>
    /// Upper bound in characters for a logged line. It lies far below the 150,000 and 900,000
    /// characters of the test's texts, so a line quoting one of them whole would break it.
    /// </summary>
    private const int LONGEST_LOG_LINE = 2000;

    [Fact]
    public void Huge_values_are_refused_or_cut_and_log_lines_quote_them_short()
    {
        using var bed = new LiveopsTestBed();
        string huge = new string('x', 900_000);

        var hugeBase = bed.Client.ParseIndex(new RichInboxIndex { baseUrl = "https://h/" + new string('b', 200_000) + "/", posts = new[] { LiveopsTestBed.Entry("a.json") } });
        Assert.Empty(hugeBase.posts);
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] ParseIndex(): the index's baseUrl is too long (200011 characters"));

        // The index entry says live while the file says draft, so the filter goes by the post's
        // own status. The post is not delivered, and its title of 900,000 characters can only show
        // up in the logs.
        bed.Serve("draft.json", LiveopsTestBed.Post("draft", change: p => { p["status"] = "draft"; p["title"] = huge; }));
        string big = new string('x', 150_000);   // five of them fit in one post file
        bed.Serve("long.json", LiveopsTestBed.Post("long", change: p =>
        {
            p["title"] = big;
            p["thumbnailUrl"] = "https://h/" + big;
            // Slices of 20,000 characters put both URLs over the limit of 8192 while the body as a
            // whole still parses.
            p["translations"] = new[] { new Dictionary<string, object> { ["languageCode"] = "en", ["subject"] = big, ["body"] = "<img src=\"https://h/" + big[..20_000] + "\"><a href=\"https://h/" + big[..20_000] + "\">go</a>" } };
        }));
        var posts = bed.Fetch(bed.Index(LiveopsTestBed.Entry("draft.json"), LiveopsTestBed.Entry("long.json")));

        var post = Assert.Single(posts);
        Assert.Equal(LiveopsLimits.MAX_SHORT_TEXT_LENGTH, post.title.Length);
        var translation = post.GetTranslation("en");
        Assert.Equal(LiveopsLimits.MAX_SHORT_TEXT_LENGTH, translation.subject.Length);
        Assert.Contains(bed.Logs.Messages, m => m.Message.StartsWith("[KVZ+] FilterPosts() filtered by status: id=draft"));

        // A refused URL becomes empty but its block stays, so the positions of the blocks are
        // unchanged.
        var blocks = translation.Blocks;
        Assert.Equal("", ((ImageBlock)blocks[0]).Url);
        Assert.Equal("", ((ButtonBlock)blocks[1]).Url);

        // The coroutine is run to its end by hand, without the host.
        var download = ImageDownloader.Instance.Download(post.thumbnailUrl, (string _) => Assert.Fail("a refused URL is never delivered"));
        while (download.MoveNext()) { }
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] Image URL is not valid: https://h/xxx") && w.EndsWith("longer than 8192 characters"));

        // Marking logs the title too, so it must come before the search for the longest line.
        bed.Client.MarkMessageAsRead(post);
        var longest = bed.Logs.Messages.MaxBy(m => m.Message.Length).Message;
        Assert.True(longest.Length < LONGEST_LOG_LINE, $"a log line of {longest.Length} characters: {longest[..300]}");
    }

    [Fact]
    public void A_post_file_name_of_up_to_255_characters_is_cached()
    {
        using var bed = new LiveopsTestBed();
        // 250 characters plus ".json" make 255, the longest name that is accepted.
        string id = new string('n', 250);
        var index = bed.ServeAll(id);
        Assert.Single(bed.Fetch(index));
        Assert.True(File.Exists(bed.PostDir + id + ".json"), string.Join("\n", bed.Logs.Errors));
        Assert.Equal(new[] { id + ".json" }, Directory.GetFiles(bed.PostDir).Select(Path.GetFileName));   // no temporary file left

        bed.Server.Dispose();   // the second fetch reads the cache only
        Assert.Single(bed.Fetch(bed.ServeAll(id)));
        // The quote holds the first MAX_LOG_QUOTE characters and then the full length.
        Assert.True(bed.Logs.Contains("[KVZ+] FetchJson() Cache hit: id=" + id[..LiveopsLimits.MAX_LOG_QUOTE] + "...(250 chars)"));

        // 256 plus 5 makes 261 characters. The fetch still delivers a list, an empty one.
        var tooLong = bed.Fetch(bed.Index(LiveopsTestBed.Entry(new string('m', 256) + ".json")));
        Assert.Empty(tooLong);
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] FetchJson() refused the post file name"));
    }

    /// <summary>
    /// The start of 2,200,000,000 lies above the 32-bit maximum of 2,147,483,647. The end is
    /// inclusive: its own second still shows the post, the next one does not.
    /// </summary>
    [Theory]
    [InlineData(2_100_000_000L, false)]   // before the start, which lies after 2038
    [InlineData(2_200_000_000L, true)]
    [InlineData(4_102_444_800L, true)]    // the last second, 2100-01-01
    [InlineData(4_102_444_801L, false)]
    public void Dates_after_2038_read_and_filter(long now, bool shown)
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("late.json", LiveopsTestBed.Post("late", change: p => { p["startDatetime"] = 2_200_000_000L; p["endDatetime"] = 4_102_444_800L; }));
        var posts = bed.Fetch(bed.Index(LiveopsTestBed.Entry("late.json")), new RichInboxFetchOptions(utcTimeSeconds: now));
        Assert.Equal(shown ? 1 : 0, posts.Count);
        // Tells a post that was filtered out from one that could not be read, since both give an
        // empty list.
        Assert.DoesNotContain(bed.Logs.Errors, e => e.Contains("failed to parse JSON"));
    }
}
