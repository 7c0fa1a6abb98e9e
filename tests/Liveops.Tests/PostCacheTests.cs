/*
 * Checks the disk cache behind a fetch: when a stored post is reused, how a damaged file is
 * replaced and when unused files are deleted. The tests put posts on the loopback server, fetch
 * them through an index, and tell a hit from a miss by the server's hit count, the log and the
 * files on disk. A cache file is found by the post's file name and counts as a hit only if the
 * sourceUrl stored in it equals the wanted one, which holds the base URL and the version. Cleanup
 * waits inside a coroutine, so its tests must step the host after starting it.
 */
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class PostCacheTests
{
    [Fact]
    public void Cache_hits_until_the_version_or_the_base_url_changes()
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("a.json", LiveopsTestBed.Post("a"));
        Assert.Single(bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json"))));
        Assert.Equal(1, bed.Server.Hits("posts/a.json"));
        string file = bed.PostDir + "a.json";
        // The fetch adds this address to the stored post. The next fetch compares it with base URL
        // + file name + "?version=" + version from the index.
        Assert.Equal(bed.PostsUrl + "a.json?version=1", LiveopsJson.ReadPost(File.ReadAllText(file)).sourceUrl);

        // Same index again: served from the cache.
        var again = bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json")));
        Assert.Equal("a", again.Single().id);
        Assert.Equal(1, bed.Server.Hits("posts/a.json"));
        Assert.True(bed.Logs.Contains("[KVZ+] FetchJson() Cache hit: id=a group=g-a version=1"));

        // A new version misses and overwrites the cache file of the same name.
        bed.Serve("a.json", LiveopsTestBed.Post("a", version: 2, change: p => p["title"] = "second"));
        // The raised version in the index is what causes the miss. New content on the server under
        // the old version would not be asked for.
        var v2 = bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json", version: 2)));
        Assert.Equal("second", v2.Single().title);
        Assert.Equal(2, bed.Server.Hits("posts/a.json"));
        Assert.True(bed.Logs.Contains($"[KVZ+] GetPostCache(): Cache URL has changed so we missed the cache: {bed.PostsUrl}a.json?version=1 != {bed.PostsUrl}a.json?version=2"));
        Assert.Equal(bed.PostsUrl + "a.json?version=2", LiveopsJson.ReadPost(File.ReadAllText(file)).sourceUrl);
        // The version is not part of the cache file's name, so two versions leave one file.
        Assert.Equal(new[] { "a.json" }, Directory.GetFiles(bed.PostDir).Select(Path.GetFileName));

        // Another base URL misses as well.
        var moved = bed.Index(LiveopsTestBed.Entry("a.json", version: 2));
        // The second slash gives another address for the same name and version. The server counts
        // that path separately, so one hit there proves a new download.
        moved.baseUrl = bed.Server.BaseUrl + "posts//";
        bed.Server.SetText("posts//a.json", System.Text.Json.JsonSerializer.Serialize(LiveopsTestBed.Post("a", version: 2)));
        bed.Fetch(moved);
        Assert.Equal(1, bed.Server.Hits("posts//a.json"));
    }

    [Fact]
    public void A_changed_status_with_the_same_version_is_served_from_the_cache_with_a_warning()
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("a.json", LiveopsTestBed.Post("a"));
        bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json")));
        // Status is not part of the compared address, so this is a hit. The post is delivered
        // because its own status is live; the index's "paused" only leads to the warning.
        var results = bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json", status: "paused")));
        Assert.Equal("live", results.Single().status);
        Assert.Equal(1, bed.Server.Hits("posts/a.json"));
        Assert.Contains("[KVZ+] FetchJson() index and post mismatch: post.id=a index.group=g-a post.group=g-a index.version=1 post.version=1 index.status=paused post.status=live",
                        bed.Logs.Warnings);
    }

    [Fact]
    public void A_broken_cache_file_misses_and_is_replaced_whole()
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("a.json", LiveopsTestBed.Post("a"));
        bed.Serve("b.json", LiveopsTestBed.Post("b"));
        bed.Serve("c.json", LiveopsTestBed.Post("c"));
        Directory.CreateDirectory(bed.PostDir);
        // Three kinds of damage take two paths: text cut short fails in the reader and logs the
        // exception's message, while "null" and a file of no length both count as empty. All three
        // then go to the server.
        File.WriteAllText(bed.PostDir + "a.json", "{ \"id\": \"a\", \"sourceUrl\": \"");   // a write cut short
        File.WriteAllText(bed.PostDir + "b.json", "null");
        File.WriteAllText(bed.PostDir + "c.json", "");
        var results = bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json"), LiveopsTestBed.Entry("b.json"), LiveopsTestBed.Entry("c.json")));
        // Sorted by id, so the test does not depend on the order of delivery.
        Assert.Equal(new[] { "a", "b", "c" }, results.Select(p => p.id).OrderBy(id => id));
        Assert.Contains(bed.Logs.Errors, m => m.StartsWith("[KVZ+] GetPostCache() failed to read cache file: a.json - "));
        Assert.Contains("[KVZ+] GetPostCache() cache file is empty: b.json", bed.Logs.Errors);
        Assert.Contains("[KVZ+] GetPostCache() cache file is empty: c.json", bed.Logs.Errors);
        Assert.DoesNotContain(bed.Logs.Errors, m => m.StartsWith("[KVZ+] GetPostCache() failed to read cache file: c.json"));
        Assert.Equal("a", LiveopsJson.ReadPost(File.ReadAllText(bed.PostDir + "a.json")).id);
        // Writes go through a temporary file that is renamed into place: none is left behind.
        Assert.Equal(new[] { "a.json", "b.json", "c.json" }, Directory.GetFiles(bed.PostDir).Select(Path.GetFileName).OrderBy(n => n));
    }

    [Fact]
    public void A_large_cache_file_is_read_off_the_main_thread_with_the_same_result()
    {
        using var bed = new LiveopsTestBed();
        // 100,007 characters with the tags. The checks compare the text and the server hits, so
        // they hold whichever thread reads the file.
        string body = "<p>" + new string('x', 100_000) + "</p>";
        bed.Serve("big.json", LiveopsTestBed.Post("big", change: p => p["translations"] = new[] { new Dictionary<string, object> { ["languageCode"] = "en", ["body"] = body } }));
        bed.Fetch(bed.Index(LiveopsTestBed.Entry("big.json")));
        var cached = bed.Fetch(bed.Index(LiveopsTestBed.Entry("big.json")));
        Assert.Equal(body, cached.Single().translations[0].body);
        // Still one hit after two fetches, so the second body came from the cache file.
        Assert.Equal(1, bed.Server.Hits("posts/big.json"));
    }

    [Fact]
    public void Unused_cache_files_are_removed_after_7_and_30_days_three_seconds_after_a_fetch()
    {
        using var bed = new LiveopsTestBed();
        Directory.CreateDirectory(bed.PostDir);
        Directory.CreateDirectory(bed.ImageDir);
        void Make(string path, double daysAgo)
        {
            // The write comes first because it can renew the access time that the next line sets
            // back. The content is no valid post, so cleanup has to judge by age alone.
            File.WriteAllText(path, "x");
            File.SetLastAccessTime(path, DateTime.Now.AddDays(-daysAgo));
        }
        // Each pair lies on both sides of its limit: 8 and 6 days around 7 for posts, 31 and 29
        // around 30 for images.
        Make(bed.PostDir + "old-post.json", 8);
        Make(bed.PostDir + "recent-post.json", 6);
        Make(bed.ImageDir + "OLDIMAGE", 31);
        Make(bed.ImageDir + "RECENTIMAGE", 29);
        // A cached post that was not read for 10 days is touched by the fetch and stays.
        bed.Serve("a.json", LiveopsTestBed.Post("a"));
        bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json")));
        // Ten days is past the limit of 7, so the file survives only if the cache hit below renews
        // its access time.
        File.SetLastAccessTime(bed.PostDir + "a.json", DateTime.Now.AddDays(-10));
        bed.Fetch(bed.Index(LiveopsTestBed.Entry("a.json")));

        // Stops short of the three-second wait, when nothing may be deleted yet.
        bed.StepFor(2.5);
        Assert.True(File.Exists(bed.PostDir + "old-post.json"));
        // StepUntil returns false when its 5 seconds run out, so a cleanup that never happens
        // fails here and does not hang.
        Assert.True(bed.StepUntil(() => !File.Exists(bed.PostDir + "old-post.json") && !File.Exists(bed.ImageDir + "OLDIMAGE"), 5));
        // The survivors are checked only now, as their presence proves nothing before the cleanup
        // has run.
        Assert.True(File.Exists(bed.PostDir + "recent-post.json"));
        Assert.True(File.Exists(bed.PostDir + "a.json"));
        Assert.True(File.Exists(bed.ImageDir + "RECENTIMAGE"));
        Assert.Contains(bed.Logs.Messages, m => m.Message.StartsWith("[KVZ+] CleanupCache() removing unused cache (last access ") && m.Message.EndsWith("): old-post.json"));
        Assert.Contains(bed.Logs.Messages, m => m.Message.StartsWith("[KVZ+] CleanupCache() started on " + bed.ImageDir + " threshold="));
    }
}

public class CacheCleanupTests
{
    [Fact]
    public void A_cache_folder_removed_during_the_wait_is_nothing_to_clean()
    {
        using var bed = new LiveopsTestBed();
        Directory.CreateDirectory(bed.ImageDir);
        // The folder exists when the coroutine is started and is gone before its wait ends.
        // Stepping 3.5 seconds goes past the wait, so the cleanup meets the missing folder and
        // must log no error.
        bed.Start(LiveopsMessaging.CleanupCache(bed.ImageDir, 30));
        Directory.Delete(bed.ImageDir, true);
        bed.StepFor(3.5);
        Assert.Empty(bed.Logs.Errors);
    }
}
