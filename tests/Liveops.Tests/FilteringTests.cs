/*
 * Checks which posts the messaging client lets through its filters, how version strings turn into
 * comparable numbers, and how posts are ordered. The filter tests start from a post that Live
 * makes acceptable and change only what the case is about, so a missing id points at one filter.
 * Pass puts the options on the test bed's client, runs FilterPosts and hands back the surviving
 * ids. Log lines are checked as well, because they tell which filter dropped a post.
 */
using Engine;
using Engine.Storage;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class FilteringTests
{
    /// <summary>
    /// The defaults pass the filters at any time from 1000 to 2000. The change runs after they are
    /// set, so it can override any of them.
    /// </summary>
    private static RichInboxPost Live(string id, Action<RichInboxPost> change = null)
    {
        var p = new RichInboxPost
        {
            id = id, group = "g", version = 1, status = "live", title = "T" + id, startDatetime = 1000, endDatetime = 2000,
            translations = new[] { new PostTranslation { languageCode = "en" } },
        };
        change?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Keeps the order in which FilterPosts returns the posts, so callers can compare whole id
    /// lists. The options stay on the client until the next call replaces them.
    /// </summary>
    private static List<string> Pass(LiveopsTestBed bed, RichInboxFetchOptions options, params RichInboxPost[] posts)
    {
        bed.Client.m_options = options;
        return bed.Client.FilterPosts(posts).Select(p => p.id).ToList();
    }

    /// <summary>
    /// Each boundary is tried with its nearest outside value: 999 and 2001 fail, while 1000 and
    /// 2000 themselves pass.
    /// </summary>
    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(2000, true)]
    [InlineData(2001, false)]
    public void Start_and_end_dates_are_inclusive(int now, bool visible)
    {
        using var bed = new LiveopsTestBed();
        Assert.Equal(visible, Pass(bed, new RichInboxFetchOptions(utcTimeSeconds: now), Live("p")).Count == 1);
        if (now == 999) Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by startDatetime: id=p group=g version=1 title=Tp startDatetime=1000"));
        if (now == 2001) Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by endDatetime: id=p group=g version=1 title=Tp endDatetime=2000"));
    }

    [Fact]
    public void Status_country_language_and_platform_filters()
    {
        using var bed = new LiveopsTestBed();
        // The upper-case codes are deliberate: the log lines below show them as "de" and "us", so
        // the options are lower-cased before matching. The post's own values are not, which is why
        // a post listing "US" is dropped.
        var o = new RichInboxFetchOptions(utcTimeSeconds: 1500, languageCode: "DE", countryCode: "US", platform: RichInboxFetchOptions.RuntimePlatform.Android);
        var posts = new[]
        {
            Live("draft", p => p.status = "Live"),
            Live("us-ca", p => { p.isFilteredByCountries = true; p.filteringCountries = new[] { "us", "ca" }; }),
            Live("upper-us", p => { p.isFilteredByCountries = true; p.filteringCountries = new[] { "US" }; }),
            Live("no-country-filter", p => { p.isFilteredByCountries = false; p.filteringCountries = new[] { "fr" }; }),
            Live("country-list-absent", p => p.isFilteredByCountries = true),
            Live("english-only", p => p.isFilteredByLanguages = true),
            Live("has-german", p => { p.isFilteredByLanguages = true; p.translations = new[] { new PostTranslation { languageCode = "en" }, new PostTranslation { languageCode = "de" } }; }),
            Live("ios-only", p => p.platforms = new[] { "iOS" }),
            Live("both", p => p.platforms = new[] { "iOS", "Android" }),
            Live("no-platforms", p => p.platforms = Array.Empty<string>()),
        };
        // A filter with nothing to compare lets the post through: a country flag without a list,
        // or an empty platform array. The status must match exactly, so "Live" with a capital
        // fails.
        Assert.Equal(new[] { "us-ca", "no-country-filter", "country-list-absent", "has-german", "both", "no-platforms" }, Pass(bed, o, posts));
        Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by status: id=draft group=g version=1 title=Tdraft status=Live"));
        Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by country: id=upper-us group=g version=1 title=Tupper-us country=us"));
        Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by language: id=english-only group=g version=1 title=Tenglish-only language=de"));
        Assert.True(bed.Logs.Contains("[KVZ+] FilterPosts() filtered by platform: id=ios-only group=g version=1 title=Tios-only post_platforms=iOS filter_platform=Android"));

        // iPhone looks for "iOS"; another platform disables the filter with a warning.
        o.Platform = RichInboxFetchOptions.RuntimePlatform.iPhone;
        Assert.Equal(new[] { "ios-only" }, Pass(bed, o, posts[7]));
        o.Platform = RichInboxFetchOptions.RuntimePlatform.Linux;
        Assert.Equal(new[] { "ios-only" }, Pass(bed, o, posts[7]));
        Assert.Contains("[KVZ+] FilterPosts() unknown platform: Linux, platform filtering is disabled.", bed.Logs.Warnings);
        // Without a country or language in the options those filters are off.
        var open = new RichInboxFetchOptions(utcTimeSeconds: 1500);
        // The same two posts were dropped above for their country and language, so only the
        // missing options can explain that they pass here.
        Assert.Equal(new[] { "upper-us", "english-only" }, Pass(bed, open, posts[2], posts[5]));
    }

    /// <summary>
    /// A filter or app version that can't be turned into a number lets the post through with a
    /// warning instead of hiding it. "&lt;=2.0" shows this: only "&lt;" is taken as the operator,
    /// and the remaining "=2.0" is not a number. A bare "&gt;=" passes without a warning.
    /// </summary>
    [Theory]
    [InlineData(">=1.2", "1.2.0", true, false)]
    [InlineData(">=1.2.0", "1.2.0", true, false)]
    [InlineData(">=1.2.1", "1.2.0", false, false)]
    [InlineData("<2.0.0", "1.9.9", true, false)]
    [InlineData("<1.9.9", "1.9.9", false, false)]
    [InlineData("<=2.0", "1.0.0", true, true)]
    [InlineData("=1.0", "1.0.0", true, false)]
    [InlineData(">=", "1.0.0", true, false)]
    [InlineData(">=1.x", "1.0.0", true, true)]
    [InlineData(">=1..2", "1.0.0", true, true)]
    [InlineData(">=3000.0.0", "1.0.0", true, true)]     // 3 000 000 000 does not fit in 32 bits
    [InlineData("<5000.0.0.0", "9.0.0", true, true)]
    [InlineData(">=1.0.0", "5000.0.0", true, true)]    // the app's own version overflows
    public void App_version_filter(string filter, string appVersion, bool passes, bool warns)
    {
        using var bed = new LiveopsTestBed();
        Application.Version = appVersion;
        Assert.Equal(passes, LiveopsMessaging.AppVersionFilterPassed(filter));
        // The warnings are checked before Pass runs, because filtering evaluates the same version
        // filter again and a second warning would make Single throw.
        Assert.Equal(warns, bed.Logs.Warnings.Any(w => w.StartsWith("[KVZ+] Incorrect app")));
        if (filter == "<=2.0") Assert.StartsWith("[KVZ+] Incorrect appVersion filter value (=2.0): ", bed.Logs.Warnings.Single());

        // Dropped by the app version: no log line of its own.
        var results = Pass(bed, new RichInboxFetchOptions(utcTimeSeconds: 1500), Live("v", p => p.gameVersion = filter));
        Assert.Equal(passes, results.Count == 1);
    }

    [Theory]
    [InlineData("1.2.3", 1_002_003)]
    [InlineData("1.2", 1_002)]
    [InlineData("1.2.0", 1_002_000)]
    [InlineData("7", 7)]
    [InlineData("2.147.483.647", 2_147_483_647)]
    [InlineData("2.147.483.648", null)]
    [InlineData("2147.483.647", 2_147_483_647)]
    [InlineData("2147.483.648", null)]
    [InlineData("1.2.3.4.5.6.7.8", null)]
    [InlineData("1.a", null)]
    [InlineData("", null)]
    public void Version_numbers(string version, int? expected)
    {
        Assert.Equal(expected, LiveopsMessaging.ConvertAppVersionToNumber(version));
    }

    [Fact]
    public void Sort_by_sort_order_then_later_start_then_greater_id()
    {
        using var bed = new LiveopsTestBed();
        // Sort order 9 puts d first and -2 puts e last. The other three tie on 1: c leads with its
        // start of 1500, then b comes before a by id.
        var posts = new List<RichInboxPost>
        {
            Live("a", p => p.sortOrder = 1), Live("b", p => p.sortOrder = 1), Live("c", p => { p.sortOrder = 1; p.startDatetime = 1500; }),
            Live("d", p => p.sortOrder = 9), Live("e", p => p.sortOrder = -2),
        };
        var sorted = bed.Client.SortPosts(posts);
        Assert.Equal(new[] { "d", "c", "b", "a", "e" }, sorted.Select(p => p.id));
        // The list passed in is itself reordered: its first element was a and is now d. Callers
        // that need the old order must copy it first.
        Assert.Same(posts[0], sorted[0]);
        // The result is read-only, so adding to it throws.
        Assert.Throws<NotSupportedException>(() => ((IList<RichInboxPost>)sorted).Add(null));
    }
}
