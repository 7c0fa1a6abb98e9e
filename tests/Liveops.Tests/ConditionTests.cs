/*
 * Checks how the live-ops client decides whether conditions hold, and what follows from it. Single
 * conditions and lists go straight to CheckConditions with a given time and placement history;
 * conditional groups go through ParseIndex, which adds the chosen post of a group to the index.
 * The values compared come from callbacks in the fetch options or from the installed apps. Each
 * test makes its own test bed, so remembered values don't carry over between clients.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Velomar.Liveops.Messaging;
using Xunit;
using T = Velomar.Liveops.Messaging.Condition.Type;
using V = Velomar.Liveops.Messaging.Condition.Value;

namespace Liveops.Tests;

public class ConditionTests
{
    /// <summary>
    /// Constants left out stay null, which lets a row tell a missing constant from a 0.
    /// </summary>
    private static Condition C(T type, int? c0 = null, int? c1 = null, V value = V.none, Condition.CooldownType cooldown = Condition.CooldownType.none, string list = null)
        => new() { type = type, constant_int = c0, constant1_int = c1, value = value, cooldown_type = cooldown, constant_string = list };

    public static IEnumerable<object[]> Cases()
    {
        // condition, instance (lastShown, firstTriggered) or null, currentTime, global lastShown, holds
        yield return new object[] { C(T.none, 0), null, 100, 0, false };
        // A type outside the enum makes the condition fail; it must not throw.
        yield return new object[] { C((T)99, 0), null, 100, 0, false };
        // A local cooldown looks at the placement's own history, so without an instance it holds
        // even though something was shown globally at 50.
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.local), null, 100, 50, true };
        // Shown at 50 and asked at 100, 50 of the 60 seconds have passed, so it fails; shown at
        // 30, 70 have passed and it holds.
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.local), (50, 0), 100, 0, false };
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.local), (30, 0), 100, 0, true };
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.local), (0, 0), 100, 0, true };
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.global), null, 100, 50, false };
        // The global cooldown ignores the instance and takes the last argument: 100 - 39 = 61
        // passes 60, while 100 - 50 in the row above does not.
        yield return new object[] { C(T.cooldown, 60, cooldown: Condition.CooldownType.global), (0, 0), 100, 39, true };
        yield return new object[] { C(T.cooldown, null, cooldown: Condition.CooldownType.global), null, 100, 39, false };
        // The time must be strictly greater than the constant: 100 against 100 fails, 100 against
        // 99 holds, and 0 against -1 holds.
        yield return new object[] { C(T.cooldown_boot, 100), null, 100, 0, false };
        yield return new object[] { C(T.cooldown_boot, 99), null, 100, 0, true };
        yield return new object[] { C(T.cooldown_boot, -1), null, 0, 0, true };
        yield return new object[] { C(T.cooldown_boot), null, 100, 0, false };
        // First triggered at 80, so 20 seconds have passed: more than 10 holds, but 20 against 20
        // fails, since this comparison is strict too.
        yield return new object[] { C(T.cooldown_first_trigger, 10), (0, 80), 100, 0, true };
        yield return new object[] { C(T.cooldown_first_trigger, 20), (0, 80), 100, 0, false };
        // Without an instance there is no first trigger to count from, and the condition fails.
        yield return new object[] { C(T.cooldown_first_trigger, 10), null, 0, 0, false };
        // The test below answers 5 for the played day: 5 >= 5 holds, 5 >= 6 fails, and a missing
        // constant fails.
        yield return new object[] { C(T.compare_greater_equal, 5, value: V.played_day), null, 0, 0, true };
        yield return new object[] { C(T.compare_greater_equal, 6, value: V.played_day), null, 0, 0, false };
        yield return new object[] { C(T.compare_greater_equal, null, value: V.played_day), null, 0, 0, false };
        // The range includes its lower end and excludes its upper one: 5 lies in 5 to 6 but not in
        // 0 to 5.
        yield return new object[] { C(T.compare_range, 5, 6, value: V.played_day), null, 0, 0, true };
        yield return new object[] { C(T.compare_range, 0, 5, value: V.played_day), null, 0, 0, false };
        yield return new object[] { C(T.compare_range, 0, null, value: V.played_day), null, 0, 0, false };
        // In a range the game value counts as 0, so 0 to 1 holds.
        yield return new object[] { C(T.compare_range, 0, 1, value: V.game), null, 0, 0, true };
        yield return new object[] { C(T.compare_any, value: V.game, list: "bones,,other"), null, 0, 0, false };
        yield return new object[] { C(T.compare_none, value: V.game, list: "bones,other"), null, 0, 0, true };
        // List comparisons work on games; with another value even the "none" form fails, while a
        // missing list of games, in the next row, holds.
        yield return new object[] { C(T.compare_none, value: V.played_day, list: "bones"), null, 0, 0, false };
        yield return new object[] { C(T.compare_none, value: V.game), null, 0, 0, true };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_condition_type(Condition condition, (int lastShown, int firstTriggered)? instance, int now, int globalLastShown, bool holds)
    {
        using var bed = new LiveopsTestBed();
        bed.Client.m_options = new RichInboxFetchOptions(getPlayedDay: () => 5);
        // No instance and an instance full of zeros are different inputs, so null is passed on as
        // null.
        var pi = instance.HasValue ? new PlacementInstance { timeStampLastShown = instance.Value.lastShown, timeStampFirstTriggered = instance.Value.firstTriggered } : null;
        Assert.Equal(holds, bed.Client.CheckConditions(new[] { condition }, pi, now, globalLastShown));
    }

    [Fact]
    public void Lists_hold_when_all_hold_and_stop_at_the_first_failure()
    {
        using var bed = new LiveopsTestBed();
        int asked = 0;
        bed.Client.m_options = new RichInboxFetchOptions(getPlayedDay: () => { asked++; return 3; });
        Assert.True(bed.Client.CheckConditions(Array.Empty<Condition>()));
        Assert.True(bed.Client.CheckConditions(null));
        // The first condition fails, so the second is not evaluated and the played day is not
        // asked for.
        Assert.False(bed.Client.CheckConditions(new[] { C(T.none), C(T.compare_greater_equal, 1, value: V.played_day) }));
        Assert.Equal(0, asked);
        // A cooldown with no cooldown type holds, so evaluation goes on and the callback runs
        // once.
        Assert.True(bed.Client.CheckConditions(new[] { C(T.cooldown, 5), C(T.compare_greater_equal, 1, value: V.played_day) }));
        Assert.Equal(1, asked);
    }

    /// <summary>
    /// Repeats the client's calculation independently: the first four bytes of the SHA-256 of the
    /// id, read as an unsigned little-endian number, modulo 100. Being unsigned keeps the result
    /// within 0 to 99.
    /// </summary>
    private static int Percentile(string vendorId) => (int)(BinaryPrimitives.ReadUInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(vendorId))) % 100);

    [Fact]
    public void Conditional_groups_pick_by_random_percentile()
    {
        // The search gives the same ids on each run, one for either side of the 50 that splits the
        // first group.
        var low = Enumerable.Range(0, 1000).Select(i => "device-" + i).First(id => Percentile(id) < 50);
        var high = Enumerable.Range(0, 1000).Select(i => "device-" + i).First(id => Percentile(id) >= 50);
        foreach (var (vendor, expected) in new[] { (low, "first.json"), (high, "second.json") })
        {
            using var bed = new LiveopsTestBed();
            bed.Client.m_options = new RichInboxFetchOptions(getVendorId: () => vendor);
            var index = bed.Index(LiveopsTestBed.Entry("plain.json"));
            // In the first group the second value has no conditions and serves as the fallback.
            // The second group has one value that fails, so it adds nothing. The third holds
            // because nothing has been shown yet.
            index.posts2 = new[]
            {
                new ConditionalPosts { conditionalValues = new[]
                {
                    new ConditionalValue { post = LiveopsTestBed.Entry("first.json"), conditions = new[] { C(T.compare_range, 0, 50, value: V.random_percentile) } },
                    new ConditionalValue { post = LiveopsTestBed.Entry("second.json"), conditions = Array.Empty<Condition>() },
                } },
                new ConditionalPosts { conditionalValues = new[]
                {
                    new ConditionalValue { post = LiveopsTestBed.Entry("never.json"), conditions = new[] { C(T.cooldown_boot, 0) } },
                } },
                new ConditionalPosts { conditionalValues = new[]
                {
                    new ConditionalValue { post = LiveopsTestBed.Entry("cooldown.json"), conditions = new[] { C(T.cooldown, 1000, cooldown: Condition.CooldownType.global) } },
                } },
            };
            bed.Client.ParseIndex(index);
            // The picks are appended after the plain posts, in the order of the groups.
            Assert.Equal(new[] { "plain.json", expected, "cooldown.json" }, index.posts.Select(e => e.filename));
            Assert.Equal(Percentile(vendor), bed.Client.GetRandomPercentile());
        }
    }

    [Fact]
    public void Random_percentile_is_remembered_but_an_empty_vendor_id_is_asked_again()
    {
        using var bed = new LiveopsTestBed();
        int asked = 0;
        string id = "";
        bed.Client.m_options = new RichInboxFetchOptions(getVendorId: () => { asked++; return id; });
        Assert.Equal(0, bed.Client.GetRandomPercentile());
        Assert.Equal(0, bed.Client.GetRandomPercentile());
        // Two calls asked twice, so that result was not kept; the one for "abc" below is, and the
        // later change of id has no effect.
        Assert.Equal(2, asked);
        id = "abc";
        int p = bed.Client.GetRandomPercentile();
        Assert.Equal(Percentile("abc"), p);
        id = "other";
        Assert.Equal(p, bed.Client.GetRandomPercentile());
        Assert.Equal(3, asked);
        Assert.InRange(p, 0, 99);
    }

    [Fact]
    public void Installed_apps_are_those_the_utilities_plugin_reports()
    {
        using var bed = new LiveopsTestBed();
        // The app list is static and shared by all clients, so the old value is put back in the
        // finally block.
        string previous = LiveopsMessaging.BuiltInAppsJson;
        LiveopsMessaging.BuiltInAppsJson = """[ { "id": "bones", "android": "com.example.bones", "ios": "bones://" } ]""";
        try
        {
            var client = new LiveopsMessaging(bed.Runner);
            Assert.False(client.HasGameInstalled("bones"));
            // An empty result is cached as well, so "not installed" stays the answer of this
            // client.
            Assert.True(client.m_cacheGamesValid);
            Assert.Empty(client.m_games);
            Assert.True(client.HasPlayedNoneGame("bones"));
            Assert.False(client.HasPlayedAnyGame("bones"));

            // Another of the maker's apps leaves its marker; a new client sees it (the set is filled once).
            Engine.Plugins.CredentialsPlugin.WriteInstalled("com.example.bones");
            Assert.False(client.HasGameInstalled("bones"));
            var later = new LiveopsMessaging(bed.Runner);
            Assert.True(later.HasGameInstalled("bones"));
            // One match in the comma-separated list is enough for the "any" form.
            Assert.True(later.HasPlayedAnyGame("x,bones"));
            Assert.False(later.HasPlayedNoneGame("bones"));
        }
        finally { LiveopsMessaging.BuiltInAppsJson = previous; }
    }
}
