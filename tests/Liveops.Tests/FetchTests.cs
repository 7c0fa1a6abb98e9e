/*
 * Drives the live-ops fetch against a loopback server and checks what reaches the callers, the log
 * and the post cache on disk. FetchMessages runs as a coroutine, so a test starts it on the bed
 * and steps frames until the results arrive, or uses the bed's Fetch where a single result is
 * enough. Further tests take the parts below it one by one: the overall timer, the time allowed to
 * a request, and the CoroutineQueue that limits how many tasks run at once.
 */
using System.Collections;
using System.Text;
using Engine;
using TestServers;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class FetchTests
{
    [Fact]
    public void Whatever_the_network_sends_the_fetch_completes_with_the_good_posts_in_order()
    {
        using var bed = new LiveopsTestBed();
        // The sort orders differ from the order in the index, so the check on the results shows
        // real sorting.
        bed.Serve("good1.json", LiveopsTestBed.Post("good1", change: p => p["sortOrder"] = 1));
        bed.Serve("good2.json", LiveopsTestBed.Post("good2", change: p => p["sortOrder"] = 5));
        bed.Serve("good3.json", LiveopsTestBed.Post("good3", change: p => p["sortOrder"] = 3));
        bed.Server.Set("posts/slow.json", new LoopbackHttpServer.Answer { Body = Encoding.UTF8.GetBytes("{}"), Delay = TimeSpan.FromSeconds(4) });
        bed.Server.SetText("posts/error.json", "oops", status: 500);
        bed.Server.SetText("posts/truncated.json", "{ \"id\": \"truncated\", \"group\": \"g\", \"vers");
        bed.Server.SetText("posts/invalid.json", "<html>this is not json</html>");
        bed.Server.SetText("posts/nulldoc.json", "null");
        // This and the next post are valid JSON but unusable: one has no translations, the other a
        // null among them.
        bed.Serve("incomplete.json", LiveopsTestBed.Post("incomplete", change: p => p.Remove("translations")));
        bed.Serve("nulltranslation.json", LiveopsTestBed.Post("nulltranslation", change: p => p["translations"] = new object[] { null }));
        // This body doesn't end by itself, so the download has to stop at a size limit; the next
        // one breaks off after 50 of its 5000 bytes.
        bed.Server.Set("posts/huge.json", new LoopbackHttpServer.Answer { Endless = true });
        bed.Server.Set("posts/cut.json", new LoopbackHttpServer.Answer { Body = new byte[5000], CutAfter = 50 });
        var names = new[] { "good1", "slow", "error", "truncated", "invalid", "nulldoc", "good2", "incomplete", "nulltranslation", "huge", "cut", "missing", "good3" };
        // The null at the end is an entry missing from the index itself, while "missing" is an
        // entry for which the server has no answer.
        var index = bed.Index(names.Select(n => LiveopsTestBed.Entry(n + ".json")).Append(null).ToArray());

        var frames = new List<double>();
        IReadOnlyList<RichInboxPost> results = null;
        bool timedOut = false;
        // Timeout 6 gives each request 1 second, so the slow post times out.
        bed.Start(bed.Client.FetchMessages(r => results = r, index, new RichInboxFetchOptions(timeout: 6, onTimeout: () => timedOut = true)));
        var sw = new System.Diagnostics.Stopwatch();
        Assert.True(bed.StepUntil(() =>
        {
            // The condition is checked once a frame, so the watch measures from one check to the
            // next. It isn't running at the first check, which keeps the start-up out of the list.
            if (sw.IsRunning) frames.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            return results != null;
        }), string.Join("\n", bed.Logs.Messages.Select(m => m.Message)));

        Assert.False(timedOut);
        // Higher sort orders come first: 5, 3, 1.
        Assert.Equal(new[] { "good2", "good3", "good1" }, results.Select(p => p.id));
        var logs = bed.Logs;
        // The entry's version is added to the request as a query parameter.
        string Url(string n) => bed.PostsUrl + n + ".json?version=1";
        // Messages whose ending varies are compared by their start; the two plain HTTP errors are
        // compared whole.
        Assert.Contains(logs.Errors, m => m.StartsWith($"[KVZ+] FetchJson() Error on download filename=slow.json group=g-slow version=1 URL={Url("slow")}: Request timed out after 1 s"));
        Assert.Contains($"[KVZ+] FetchJson() Error on download filename=error.json group=g-error version=1 URL={Url("error")}: HTTP 500 Internal Server Error", logs.Errors);
        Assert.Contains($"[KVZ+] FetchJson() Error on download filename=missing.json group=g-missing version=1 URL={Url("missing")}: HTTP 404 Not Found", logs.Errors);
        Assert.Contains(logs.Errors, m => m.StartsWith($"[KVZ+] FetchJson() Error on download filename=huge.json group=g-huge version=1 URL={Url("huge")}: Response too large"));
        Assert.Contains(logs.Errors, m => m.StartsWith($"[KVZ+] FetchJson() Error on download filename=cut.json group=g-cut version=1 URL={Url("cut")}: "));
        foreach (var n in new[] { "truncated", "invalid", "nulldoc" })
            Assert.Contains(logs.Errors, m => m.StartsWith($"[KVZ+] FetchJson() failed to parse JSON: filename={n}.json group=g-{n} version=1 URL={Url(n)} : "));
        // An unusable post is logged as a warning, unlike a failed download or parse, and is left
        // out of the results.
        foreach (var n in new[] { "incomplete", "nulltranslation" })
            Assert.Contains($"[KVZ+] FetchJson() post data incomplete - filtering out: id={n} group=g-{n} version=1 URL={Url(n)}", logs.Warnings);
        Assert.Contains("[KVZ+] FetchJson() postIndex is null", logs.Errors);
        Assert.True(logs.Contains("[KVZ+] FetchMessages(): Total of 3 posts fetched"));
        Assert.True(logs.Contains("[KVZ+] FetchMessages(): completed with 3 messages"));
        Assert.False(bed.Client.m_isFetching);
        // The incomplete post was cached all the same; failed ones were not.
        Assert.Equal(new[] { "good1.json", "good2.json", "good3.json", "incomplete.json", "nulltranslation.json" },
                     Directory.GetFiles(bed.PostDir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        // A frame that waited on the network would last a request's time-out (1 s); the bound
        // leaves room for the scheduling of a machine loaded by the other test projects.
        Assert.True(frames.Max() < 500, $"a frame took {frames.Max()} ms");
    }

    /// <summary>
    /// The rows cover parent folders, both kinds of slash, an absolute path, a drive letter and no
    /// name at all.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("..")]
    [InlineData("sub/dir.json")]
    [InlineData("sub\\dir.json")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil.json")]
    [InlineData("")]
    public void A_post_file_name_that_leaves_the_cache_directory_is_refused(string filename)
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("ok.json", LiveopsTestBed.Post("ok"));
        // The file exists just above the posts folder, so following "../" would find a real post.
        // That makes the zero hits below proof that no request was sent.
        bed.Server.SetText("escape.json", System.Text.Json.JsonSerializer.Serialize(LiveopsTestBed.Post("escape")));
        var index = bed.Index(LiveopsTestBed.Entry("ok.json"), LiveopsTestBed.Entry(filename));
        var results = bed.Fetch(index);
        Assert.Equal(new[] { "ok" }, results.Select(p => p.id));
        Assert.Contains("[KVZ+] FetchJson() refused the post file name (it must be a plain file name): " + filename, bed.Logs.Warnings);
        Assert.Equal(0, bed.Server.Hits("escape.json"));
        Assert.Equal(new[] { "ok.json" }, Directory.GetFiles(bed.PostDir).Select(Path.GetFileName));
        // The folder above the cache must hold nothing but the cache, so no file was written one
        // level up.
        Assert.Equal(new[] { "Posts" }, Directory.GetFileSystemEntries(bed.Data.Path + "/LiveopsMessaging").Select(Path.GetFileName));
    }

    [Fact]
    public void Only_http_and_https_post_urls_are_fetched()
    {
        using var bed = new LiveopsTestBed();
        // The file holds a complete post that could be read from disk, so the empty result must
        // come from refusing the scheme.
        File.WriteAllText(bed.Data.File("secret.json"), System.Text.Json.JsonSerializer.Serialize(LiveopsTestBed.Post("secret")));
        var index = new RichInboxIndex { baseUrl = "file://" + bed.Data.Path + "/", posts = new[] { LiveopsTestBed.Entry("secret.json") } };
        var results = bed.Fetch(index);
        Assert.Empty(results);
        Assert.Contains(bed.Logs.Errors, m => m.StartsWith("[KVZ+] FetchJson() refused the URL (only http and https are fetched): filename=secret.json"));
    }

    [Fact]
    public void Backlog_callers_get_the_same_list_in_order_and_a_timed_out_caller_only_its_time_out()
    {
        using var bed = new LiveopsTestBed();
        bed.Serve("a.json", LiveopsTestBed.Post("a"));
        // The delay of 0.8 seconds outlasts the second caller's 0.25, so that caller times out
        // while the shared fetch is still running.
        bed.Server.Set("posts/b.json", new LoopbackHttpServer.Answer
        {
            Body = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(LiveopsTestBed.Post("b"))), Delay = TimeSpan.FromMilliseconds(800),
        });
        var index = bed.Index(LiveopsTestBed.Entry("a.json"), LiveopsTestBed.Entry("b.json"));
        var calls = new List<string>();
        IReadOnlyList<RichInboxPost> first = null, third = null;
        bed.Start(bed.Client.FetchMessages(r => { calls.Add("1:results"); first = r; }, index, new RichInboxFetchOptions(timeout: 30, onTimeout: () => calls.Add("1:timeout"))));
        // One frame gets the first fetch under way, so the calls after it find it running.
        bed.Host.Step();
        bed.Start(bed.Client.FetchMessages(r => calls.Add("2:results"), index, new RichInboxFetchOptions(timeout: 0.25f, onTimeout: () => calls.Add("2:timeout"))));
        // Without an index this caller is turned away at once and neither of its callbacks runs.
        bed.Start(bed.Client.FetchMessages(r => { calls.Add("3:results"); third = r; }, null, new RichInboxFetchOptions(timeout: 30, onTimeout: () => calls.Add("3:timeout"))));
        // An index with no posts still joins the running fetch and receives the first caller's
        // list. It is this call that fills the variable "third".
        bed.Start(bed.Client.FetchMessages(r => { calls.Add("4:results"); third = r; }, new RichInboxIndex(), new RichInboxFetchOptions(timeout: 30)));
        Assert.True(bed.StepUntil(() => !bed.Client.m_isFetching));

        // The absent index gets nothing at all; the backlog's index is not used.
        Assert.Equal(new[] { "2:timeout", "1:results", "4:results" }, calls);
        Assert.Same(first, third);
        Assert.Equal(new[] { "a", "b" }, first.Select(p => p.id).OrderBy(x => x));
        // The second and fourth callers joined; the third was refused before that point.
        Assert.Equal(2, bed.Logs.Count("[KVZ+] FetchMessages(): already fetching, adding to response backlog."));
        Assert.Contains("[KVZ+] FetchMessages(): Given index object is null!", bed.Logs.Errors);
        Assert.Equal(1, bed.Logs.Count("[KVZ+] Timeout occured while fetching; invoking `OnTimeout()`..."));
        // The count covers the first, second and fourth callers. For the second the line is logged
        // although it has timed out, and its results callback does not run.
        Assert.Equal(3, bed.Logs.Count("[KVZ+] Fetching succeeded; invoking `OnResults()`..."));
        // However many callers joined, the post was requested once.
        Assert.Equal(1, bed.Server.Hits("posts/b.json"));
    }

    [Fact]
    public void The_fetch_loads_the_entries_of_the_index_as_prepared_when_it_started()
    {
        using var bed = new LiveopsTestBed();
        var index = bed.ServeAll("a", "b");
        bed.Serve("c.json", LiveopsTestBed.Post("c"));
        // The group's single value has no conditions, so its post is picked and joins the plain
        // ones.
        index.posts2 = new[] { new ConditionalPosts { conditionalValues = new[] { new ConditionalValue { post = LiveopsTestBed.Entry("c.json") } } } };
        IReadOnlyList<RichInboxPost> results = null;
        bed.Start(bed.Client.FetchMessages(r => results = r, index));
        // The badge is updated from the same index object while the fetch reads its cache.
        bed.Client.SetUnreadMessageCount(index);
        // The badge update works on the same index object in the meantime; the running fetch must
        // neither lose an entry nor deliver c twice.
        Assert.True(bed.StepUntil(() => results != null));
        Assert.Equal(new[] { "c", "b", "a" }, results.Select(p => p.id));
    }

    [Fact]
    public void An_index_without_posts_delivers_an_empty_list_and_the_unread_count_0()
    {
        using var bed = new LiveopsTestBed();
        var counts = new List<int>();
        // The recording subscriber is added before the throwing one, so it gets the count first.
        // The exception must not stop the fetch from delivering its results.
        bed.Client.OnUnreadCountChanged += counts.Add;
        bed.Client.OnUnreadCountChanged += _ => throw new InvalidOperationException("a broken badge");
        var results = bed.Fetch(new RichInboxIndex { indexVersion = 3 });
        Assert.NotNull(results);
        Assert.Empty(results);
        Assert.Equal(new[] { 0 }, counts);
        Assert.False(bed.Client.m_isFetching);
        // An empty array and a missing one give the same empty list.
        Assert.Empty(bed.Fetch(new RichInboxIndex { posts = Array.Empty<RichInboxIndexEntry>() }));
    }

    [Fact]
    public void Loaded_posts_report_button_clicks_through_the_options()
    {
        using var bed = new LiveopsTestBed();
        var clicks = new List<(string id, string url)>();
        // The callback and the flag are copied to the translations of the loaded posts, so a click
        // on a translation reports its own post together with the URL.
        var options = new RichInboxFetchOptions(onButtonClick: (post, url) => clicks.Add((post.id, url))) { handleOpenUrl = false };
        var post = bed.Fetch(bed.ServeAll("a"), options).Single();
        var t = post.GetTranslation("en");
        Assert.False(t.handleOpenUrl);
        t.OnButtonClick("https://example.org/go");
        Assert.Equal(new[] { ("a", "https://example.org/go") }, clicks);
        Assert.True(bed.Logs.Contains($"[KVZ+] FetchJson() post downloaded: id=a group=g-a version=1 URL={bed.PostsUrl}a.json?version=1"));
        Assert.True(bed.Logs.Contains("[KVZ+] FetchMessages(isTestDevice=False country= language= platform=)..."));

        // Without a click callback the translations keep their own behaviour.
        var plain = bed.Fetch(bed.ServeAll("a"), new RichInboxFetchOptions { handleOpenUrl = false }).Single();
        // The flag alone has no effect: it was set to false again, but without a callback the
        // translation keeps true.
        Assert.True(plain.GetTranslation("en").handleOpenUrl);
        Assert.Null(plain.GetTranslation("en").OnButtonClick);
    }

    [Fact]
    public void The_overall_timer_counts_real_time_and_a_negative_time_out_starts_none()
    {
        using var bed = new LiveopsTestBed();
        int fired = 0;
        // Creating the handler starts its timer on the runner, so the object itself need not be
        // kept.
        _ = new FetchCallbackHandler(_ => { }, 1f, () => fired++, bed.Runner);
        // A firing of this one would add 100, which can't be mistaken for the other timer's 1.
        _ = new FetchCallbackHandler(_ => { }, -1f, () => fired += 100, bed.Runner);
        Time.TimeScale = 0;   // game time stands still; the timer does not
        bed.Host.StepSeconds(0.9f);
        Assert.Equal(0, fired);
        // That makes 1.1 seconds in all, past the limit of 1; the five seconds afterwards show
        // that the timer fires once.
        bed.Host.StepSeconds(0.2f);
        Assert.Equal(1, fired);
        bed.Host.StepSeconds(5f);
        Assert.Equal(1, fired);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// The result is the time less five, cut to whole seconds and raised to at least 1: 6.9 leaves
    /// 1.9 and gives 1, 7 gives 2, while 5.5 and -1 both end at the minimum.
    /// </summary>
    [Theory]
    [InlineData(30f, 25)]
    [InlineData(5.5f, 1)]
    [InlineData(6.9f, 1)]
    [InlineData(7f, 2)]
    [InlineData(-1f, 1)]
    public void Each_request_gets_the_overall_time_less_five_whole_seconds_at_least_one(float timeout, int expected)
        => Assert.Equal(expected, LiveopsMessaging.RequestTimeoutSeconds(timeout));

    [Fact]
    public void Twelve_entries_are_loaded_five_at_a_time()
    {
        using var bed = new LiveopsTestBed();
        var ids = Enumerable.Range(1, 12).Select(i => "p" + i).ToArray();
        foreach (var id in ids)
            bed.Server.Set("posts/" + id + ".json", new LoopbackHttpServer.Answer
            {
                Body = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(LiveopsTestBed.Post(id))), Delay = TimeSpan.FromMilliseconds(150),
            });
        var results = bed.Fetch(bed.Index(ids.Select(id => LiveopsTestBed.Entry(id + ".json")).ToArray()));
        Assert.Equal(12, results.Count);
        // Exactly five: more would break the limit, fewer would mean that places stay unused.
        Assert.Equal(5, bed.Server.MaxConcurrent);
    }

    /// <summary>
    /// The body of an iterator runs at its first step, so "start" is logged when the queue starts
    /// the task, not when it is handed over. A failing task throws after its frames and leaves no
    /// "end".
    /// </summary>
    private static IEnumerator FramesTask(List<string> log, string name, int frames, bool fail = false)
    {
        log.Add("start " + name);
        for (int i = 0; i < frames; i++) yield return null;
        if (fail) throw new InvalidOperationException("broken task " + name);
        log.Add("end " + name);
    }

    private static IEnumerator Nested(List<string> log, string name)
    {
        log.Add("start " + name);
        yield return null;
        // The inner task throws after one frame. The failure must end the outer task too, which is
        // why the line below isn't reached.
        yield return FramesTask(log, name + ".inner", 1, fail: true);
        log.Add("never");
    }

    [Fact]
    public void CoroutineQueue_keeps_at_most_max_active_and_frees_the_place_of_a_failing_task()
    {
        using var bed = new LiveopsTestBed();
        var log = new List<string>();
        // The queue starts nothing by itself; the delegate passed in decides which runner a task
        // goes to.
        var queue = new CoroutineQueue(5, t => bed.Runner.StartCoroutine(t));
        var lengths = new[] { 3, 1, 4, 4, 4, 2, 2, 2, 2, 2, 2, 2 };
        // Task t1 lasts one frame, the shortest of the first five, and fails, so the first place
        // to become free is that of a failing task.
        for (int i = 0; i < 12; i++) queue.Run(FramesTask(log, "t" + i, lengths[i], fail: i == 1));
        queue.Run(Nested(log, "n"));
        bool done = false;
        bed.Start(Wait());
        // WaitAll is itself a coroutine, so a small wrapper is needed to turn its end into a flag.
        IEnumerator Wait() { yield return queue.WaitAll(); done = true; }
        // Five tasks have started inside Run, before any frame has passed; the others wait.
        Assert.Equal(5u, queue.NumActive);
        Assert.Equal(new[] { "start t0", "start t1", "start t2", "start t3", "start t4" }, log);
        int frames = 0;
        // The frame limit keeps a queue that loses a place from hanging the test.
        while (!done && frames < 100)
        {
            bed.Host.Step();
            frames++;
            Assert.True(queue.NumActive <= 5);
            // The sixth starts in the frame in which the first to end (t1, which throws) ends.
            if (frames == 1) Assert.Equal("start t5", log.Last());
        }
        Assert.True(done);
        Assert.Equal(0u, queue.NumActive);
        // Twelve numbered tasks, the nested one and its inner task make 14.
        Assert.Equal(14, log.Count(l => l.StartsWith("start")));
        Assert.DoesNotContain("never", log);
        // One failure is t1, the other the nested pair, which is reported once and not for both
        // levels.
        Assert.Equal(2, bed.Logs.Errors.Count(m => m.StartsWith("[KVZ+] CoroutineQueue task failed: ")));
        // With no places nothing could run, so the constructor refuses 0.
        var e = Assert.Throws<ArgumentException>(() => new CoroutineQueue(0, t => null));
        Assert.Equal("maxActive", e.ParamName);
        Assert.StartsWith("Must be at least one", e.Message);
    }

    /// <summary>
    /// The count sits in an array because an iterator can't take a ref parameter. The task ends at
    /// its first step, without waiting for a frame.
    /// </summary>
    private static IEnumerator Instant(int[] count) { count[0]++; yield break; }

    [Fact]
    public void CoroutineQueue_runs_a_long_line_of_tasks_that_end_at_once_without_nesting()
    {
        // Cached posts queued behind slow downloads end as soon as they start; 100 000 of
        // them used to nest one runner inside the next and overflow the stack.
        using var bed = new LiveopsTestBed();
        // With one place, the slow task holds back all that follow it.
        var queue = new CoroutineQueue(1, t => bed.Runner.StartCoroutine(t));
        var log = new List<string>();
        queue.Run(FramesTask(log, "slow", 1));
        var count = new int[1];
        for (int i = 0; i < 100_000; i++) queue.Run(Instant(count));
        Assert.Equal(100_000, queue.NumWaiting);
        // The slow task ends in this frame, and the whole line behind it must drain in the same
        // one.
        bed.Host.Step();
        Assert.Equal(100_000, count[0]);
        Assert.Equal(0u, queue.NumActive);
        Assert.Equal(0, queue.NumWaiting);
    }
}
