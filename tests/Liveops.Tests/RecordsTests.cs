/*
 * Checks the data records of the messaging code and the JSON readers that fill them. The general
 * reader serves indexes, placements and app lists; it ignores the case of keys and takes
 * enumerations by name or number. The strict reader serves posts, on the server and in the cache,
 * and matches keys exactly. Further tests cover the choice of a translation, the preparation of an
 * index, which changes the given object, and the defaults of the fetch options. Only the index
 * test needs a LiveopsTestBed; the others work on plain objects and text.
 */
using System.Text.Json;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class RecordsTests
{
    /// <summary>
    /// Translations with equal codes get equal subjects too, so duplicates can be told apart only
    /// by reference.
    /// </summary>
    private static RichInboxPost WithTranslations(params string[] codes)
        => new() { translations = codes.Select(c => new PostTranslation { languageCode = c, subject = "s-" + c }).ToArray() };

    /// <summary>
    /// An exact code wins, even behind a longer one: "es" skips "es-419". Asking for "it" falls
    /// back to "en" wherever it stands, and to the first entry, "fr", when there is no English.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fr", "en", "de" }, "de", "de")]
    [InlineData(new[] { "fr", "en", "de" }, "it", "en")]
    [InlineData(new[] { "fr", "de" }, "it", "fr")]
    [InlineData(new[] { "en", "fr", "en" }, "it", "en")]
    [InlineData(new[] { "es-419", "es" }, "es", "es")]
    public void GetTranslation_exact_then_last_english_then_first(string[] codes, string asked, string expected)
    {
        var post = WithTranslations(codes);
        var t = post.GetTranslation(asked);
        Assert.Equal(expected, t.languageCode);
        // Holds for the fourth row alone, where "en" stands at 0 and 2. The fallback must return
        // the object at 2.
        if (asked == "it" && codes.Count(c => c == "en") == 2) Assert.Same(post.translations[2], t);
    }

    [Fact]
    public void General_reader_ignores_case_reads_enumerations_by_name_or_number_and_null_integers()
    {
        // Keys differ in case from the members on purpose. The conditions mix names and numbers
        // for enumerations and give integers as 0, null or not at all.
        const string json = """
        { "IndexVersion": 4, "BASEURL": "https://h/p/",
          "posts": [ { "Filename": "a.json", "version": 2, "status": "live", "group": "g", "fullUri": "https://evil/x" } ],
          "posts2": [ { "conditionalValues": [ { "post": { "filename": "b.json", "version": 1 },
              "conditions": [ { "type": "compare_range", "value": "random_percentile", "constant_int": 0, "constant1_int": null },
                              { "Type": 4, "value": 1, "cooldown_type": "global", "constant_int": null },
                              { "type": 42 } ] } ] } ] }
        """;
        var index = LiveopsJson.ReadGeneral<RichInboxIndex>(json);
        Assert.Equal(4, index.indexVersion);
        Assert.Equal("https://h/p/", index.baseUrl);
        Assert.Equal("a.json", index.posts[0].filename);
        var conditions = index.posts2[0].conditionalValues[0].conditions;
        Assert.Equal(Condition.Type.compare_range, conditions[0].type);
        Assert.Equal(Condition.Value.random_percentile, conditions[0].value);
        Assert.Equal(0, conditions[0].constant_int);
        // Null stays apart from 0, so a condition can tell a missing constant from a zero one.
        Assert.Null(conditions[0].constant1_int);
        // The file says 4 here and 1 for the value. The numbers of the enumeration members are
        // thus part of the file format, and reordering the members would change what existing
        // files mean.
        Assert.Equal(Condition.Type.compare_greater_equal, conditions[1].type);
        Assert.Equal(Condition.Value.played_day, conditions[1].value);
        Assert.Equal(Condition.CooldownType.global, conditions[1].cooldown_type);
        Assert.Null(conditions[1].constant_int);
        // A number without a member is kept as it is and does not fail the read, so code that
        // switches on the type can meet undeclared values.
        Assert.Equal((Condition.Type)42, conditions[2].type);

        // The Try form returns null and hands the problem to the caller through the out parameter,
        // where the strict reader below throws.
        Assert.Null(LiveopsJson.TryReadGeneral<RichInboxIndex>("{ \"posts\": [", out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Placements_and_apps_list_use_the_general_reader()
    {
        var doc = LiveopsJson.ReadGeneral<KVZPlacement>("""
            { "version": 1, "placements": [ { "id": "level_end", "conditions": [ { "type": "cooldown", "cooldown_type": "local", "constant_int": 60 } ],
              "content": [ { "url": "https://p/1", "click_url": "https://c/1?gamePromoted=x", "type": "interstitial" } ] } ] }
            """);
        Assert.Equal("level_end", doc.placements[0].id);
        Assert.Equal(Condition.CooldownType.local, doc.placements[0].conditions[0].cooldown_type);
        Assert.Equal("https://c/1?gamePromoted=x", doc.placements[0].content[0].click_url);
        var apps = LiveopsJson.ReadGeneral<GameInfo[]>("""[ { "ID": "bones", "android": "com.x.bones", "ios": "bones://" } ]""");
        Assert.Equal(("bones", "com.x.bones", "bones://"), (apps[0].id, apps[0].android, apps[0].ios));
        // The built-in text must stay valid JSON. It parses to an empty array; a null result would
        // fail here as well.
        Assert.Empty(LiveopsJson.ReadGeneral<GameInfo[]>(LiveopsMessaging.BuiltInAppsJson));
    }

    [Fact]
    public void Strict_mapper_needs_exact_keys_ignores_unknown_ones_and_has_no_null_integers()
    {
        // The text holds an unknown nested object, a key in the wrong case and a createdOn above
        // the 32-bit range; none of them may fail the read.
        var post = LiveopsJson.ReadPost("""
            { "id": "p1", "Group": "ignored", "group": "g", "version": 3, "status": "live", "unknown": { "deep": [1, 2] },
              "isRead": true, "createdOn": 1700000000000, "translations": [ { "languageCode": "en", "subject": "S", "body": "B", "handleOpenUrl": false } ] }
            """);
        Assert.Equal("p1", post.id);
        Assert.Equal("g", post.group);
        Assert.Equal(3, post.version);
        Assert.True(post.isRead);
        Assert.True(post.translations[0].handleOpenUrl);   // a run-time member, never read from the file
        // Keys in the wrong case count as unknown: the read succeeds and id stays null.
        Assert.Null(LiveopsJson.ReadPost("""{ "ID": "x", "Version": 3 }""").id);
        // A known key with a value of the wrong kind does throw, and so does text cut short.
        // ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => LiveopsJson.ReadPost("""{ "id": "x", "version": null }"""));
        Assert.ThrowsAny<JsonException>(() => LiveopsJson.ReadPost("""{ "id": "x", "version": "3" }"""));
        Assert.ThrowsAny<JsonException>(() => LiveopsJson.ReadPost("""{ "id": "x", """));
    }

    [Fact]
    public void Cache_format_round_trips_without_run_time_members()
    {
        // The two run-time members get values other than their defaults, so they would show in the
        // JSON if they were written.
        var post = new RichInboxPost
        {
            id = "p", sourceUrl = "https://h/p.json?version=2", group = "g", version = 2, status = "live", startDatetime = 5, endDatetime = 6,
            platforms = new[] { "iOS" }, translations = new[] { new PostTranslation { languageCode = "en", body = "<b>x</b>", OnButtonClick = _ => { }, handleOpenUrl = false } },
        };
        string json = LiveopsJson.WritePost(post);
        Assert.DoesNotContain("OnButtonClick", json);
        Assert.DoesNotContain("handleOpenUrl", json);
        var back = LiveopsJson.ReadPost(json);
        // The address must survive the round trip, because the cache compares it to decide on a
        // hit.
        Assert.Equal(post.sourceUrl, back.sourceUrl);
        Assert.Equal("<b>x</b>", back.translations[0].body);
        Assert.Equal(new[] { "iOS" }, back.platforms);
    }

    [Fact]
    public void Preparing_an_index_sets_full_uris_and_glues_names_to_the_base_url()
    {
        using var bed = new LiveopsTestBed();
        // The entry arrives with a fullUri of its own, which preparation must overwrite so that a
        // file cannot choose its own download address.
        var index = new RichInboxIndex
        {
            indexVersion = 1, baseUrl = "https://h/posts/",
            posts = new[] { new RichInboxIndexEntry { filename = "a.json", version = 12, fullUri = "https://evil/" } },
        };
        bed.Client.ParseIndex(index);
        Assert.Equal("https://h/posts/a.json?version=12", index.posts[0].fullUri);
        Assert.True(bed.Logs.Contains("[KVZ+] ParseIndex(): version=1 - baseUrl=https://h/posts/ posts=1"));

        index.baseUrl = "https://h/posts";
        bed.Client.ParseIndex(index);
        Assert.Equal("https://h/postsa.json?version=12", index.posts[0].fullUri);

        // A missing posts array becomes an empty one, with a warning, so callers can loop over the
        // result without a null check.
        var empty = bed.Client.ParseIndex(new RichInboxIndex());
        Assert.Empty(empty.posts);
        Assert.Contains("[KVZ+] ParseIndex(): index or its posts array is null.", bed.Logs.Warnings);
    }

    [Fact]
    public void Options_lower_case_codes_and_install_defaults_for_absent_callbacks()
    {
        using var logs = new TestSupport.LogCapture();
        var o = new RichInboxFetchOptions(timeout: 12, languageCode: "ES-419", countryCode: "US");
        Assert.Equal("es-419", o.LanguageCode);
        Assert.Equal("us", o.CountryCode);
        // With no time given, the options use the current clock; five seconds either way allow for
        // a slow run.
        Assert.InRange(o.UtcTimeSeconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        o.UtcTimeSeconds = 1234;
        Assert.Equal(1234, o.UtcTimeSeconds);
        Assert.True(o.handleOpenUrl);
        Assert.False(o.IsTestDevice);
        // The one callback here without a default: it stays null, so whoever calls it must check
        // first.
        Assert.Null(o.OnButtonClick);

        o.OnTimeout();
        Assert.Contains("[KVZ+]: Failed to retrieve messages within 12 seconds", logs.Errors);
        // Setting null puts the logging default back, so this callback can be called without a
        // null check afterwards.
        o.GetPlayedDay = null;
        Assert.Equal(0, o.GetPlayedDay());
        Assert.Contains("[KVZ+]: GetPlayedDay not implemented", logs.Errors);
        Assert.Equal("", o.GetVendorId());
        Assert.Contains("[KVZ+]: GetVendorId not implemented", logs.Errors);
        // These two defaults log warnings, while the ones above log errors and return a neutral
        // value, 0 or an empty string.
        o.CallbackBeforeWebView();
        o.SendCrossPromoPresentAnalytic("a", "b", "c", "d", 1);
        Assert.Contains("[KVZ+]: PauseGameBeforeWebView not implemented", logs.Warnings);
        Assert.Contains("[KVZ+]: CrossPromoPresent not implemented", logs.Warnings);
    }
}
