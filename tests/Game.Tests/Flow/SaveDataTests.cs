/*
 * Checks how saved progress is written as JSON, repaired when damaged and changed by level
 * results. Compact and Levels build the expected text, so a test compares whole records as
 * strings, and a change in key order or level count shows up at once. The tests on single records
 * call SaveData.FromJson, RecordResult or GameManager.ReadRecord directly. The last two put text
 * into a MemoryKeyValueStore, open the main menu on a FlowHost and then read back what the start
 * left in that store.
 */
using Engine.Storage;
using Game.Flow;
using TestSupport;
using Xunit;

namespace Game.Tests.Flow;

public class SaveDataTests
{
    /// <summary>
    /// Writes exactly one world, so comparing it with a default record of WORLD_COUNT worlds holds
    /// only while that constant is 1. The keys must stay in the order sfx, music, worlds, because
    /// the result is compared as text.
    /// </summary>
    private static string Compact(bool sfx, bool music, params int[] bones)
        => $"{{\"sfx\":{(sfx ? "true" : "false")},\"music\":{(music ? "true" : "false")},\"worlds\":[{{\"levels\":[" +
           string.Join(",", bones.Select(b => $"{{\"bones\":{b}}}")) + "]}]}";

    /// <summary>
    /// Fills a whole world with -1 (locked) and lays the given values over its start: Levels(3, 2,
    /// 0) is 3, 2, 0 and then -1 up to LEVELS_PER_WORLD. CopyTo throws if more values are given
    /// than the world has levels.
    /// </summary>
    private static int[] Levels(params int[] first)
    {
        var all = Enumerable.Repeat(-1, GameManager.LEVELS_PER_WORLD).ToArray();
        first.CopyTo(all, 0);
        return all;
    }

    [Fact]
    public void The_stored_record_is_the_compact_json_with_keys_in_order()
    {
        var d = SaveData.CreateDefault(GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        Assert.Equal(Compact(true, true, Levels(0)), d.ToJson());
        d.sfx = false;
        // Level 1 stays locked although level 0 is now won. The round trip must return it that
        // way, so FromJson alone does not open the next level; that happens in ReadRecord and
        // RecordResult.
        d.worlds[0].levels[0].bones = 3;
        var back = SaveData.FromJson(d.ToJson());
        Assert.Equal(d.ToJson(), back.ToJson());
    }

    /// <summary>
    /// In the row with {}, "x", 9 and -4, the first level has no value and becomes 0 because it is
    /// always open, "x" becomes -1, 9 is cut to 3, and -4 ends as 0 since it follows a won level.
    /// In the last row 2.5 is rejected but follows a won level, so it becomes 0, while "two"
    /// follows that 0 and stays -1.
    /// </summary>
    public static IEnumerable<object[]> Damaged => new[]
    {
        // stored text, expected repaired record
        new object[] { "not json {", Compact(true, true, Levels(0)) },
        new object[] { "[1,2]", Compact(true, true, Levels(0)) },
        new object[] { "{\"sfx\":false}", Compact(false, true, Levels(0)) },
        new object[] { "{\"sfx\":true,\"music\":false,\"worlds\":[]}", Compact(true, false, Levels(0)) },
        // Too few levels: stored bones kept, the rest locked, the level after a won one open.
        new object[] { "{\"sfx\":true,\"music\":true,\"worlds\":[{\"levels\":[{\"bones\":3},{\"bones\":2}]}]}", Compact(true, true, Levels(3, 2, 0)) },
        // Missing or wrong bones values, values out of range.
        new object[] { "{\"sfx\":true,\"music\":true,\"worlds\":[{\"levels\":[{},{\"bones\":\"x\"},{\"bones\":9},{\"bones\":-4}]}]}", Compact(true, true, Levels(0, -1, 3, 0)) },
        new object[] { "{\"music\":true,\"worlds\":[{}]}", Compact(true, true, Levels(0)) },
        // Whole numbers written as 3.0 or "3" are the number; 2.5 or "two" are not.
        new object[] { "{\"music\":true,\"worlds\":[{\"levels\":[{\"bones\":3.0},{\"bones\":\"2\"},{\"bones\":\"1.0\"},{\"bones\":2.5},{\"bones\":\"two\"}]}]}", Compact(true, true, Levels(3, 2, 1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_record_is_repaired_with_a_warning(string stored, string expected)
    {
        using var log = new LogCapture();
        var record = GameManager.ReadRecord(stored);
        Assert.Equal(expected, record.ToJson());
        Assert.NotEmpty(log.Warnings);
    }

    /// <summary>
    /// In the second row only two levels are stored and level 5 is finished with 1: padding opens
    /// level 2 after the won level 1, levels 3 and 4 stay locked, and level 6 opens. A result of -1
    /// changes nothing, and a 1 does not replace a stored 3.
    /// </summary>
    public static IEnumerable<object[]> Results => new[]
    {
        // stored record, level, bones, record afterwards
        new object[] { "{\"sfx\":true,\"music\":true,\"worlds\":[]}", 0, 2, Compact(true, true, Levels(2, 0)) },
        new object[] { Compact(true, true, 3, 2), 5, 1, Compact(true, true, Levels(3, 2, 0, -1, -1, 1, 0)) },
        new object[] { Compact(true, true, Levels(3, 0)), 1, -1, Compact(true, true, Levels(3, 0)) },
        new object[] { Compact(true, true, Levels(3, 2, 0)), 0, 1, Compact(true, true, Levels(3, 2, 0)) },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_pads_a_short_record_keeps_the_best_and_unlocks_the_next_level(string stored, int level, int bones, string expected)
    {
        var record = SaveData.FromJson(stored);
        record.RecordResult(0, level, bones, GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        Assert.Equal(expected, record.ToJson());
    }

    [Fact]
    public void A_sound_record_reads_back_without_warnings_and_extra_levels_are_kept()
    {
        using var log = new LogCapture();
        // The extra value is a won level behind locked ones, so dropping or altering it would
        // change the compared text.
        var bones = Levels(1, 2, 3, 0).Concat(new[] { 2 }).ToArray();   // 21 levels
        var record = GameManager.ReadRecord(Compact(false, false, bones));
        Assert.Equal(Compact(false, false, bones), record.ToJson());
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_manager_starts_on_a_damaged_store_and_writes_the_repaired_record_back()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SaveData", "{\"sfx\":true,\"music\":false,\"worlds\":[{\"levels\":[{\"bones\":2}]}]}");
        using var log = new LogCapture();
        using var f = new FlowHost(store);
        f.Open("MainMenu");
        Assert.Contains(log.Warnings, w => w.StartsWith("Stored progress was repaired"));
        // The test makes no save call of its own, so the repaired text was written during the
        // start. Music stays off, and level 1 is open because level 0 holds 2 bones.
        Assert.Equal(Compact(true, false, Levels(2, 0)), store.GetString("SaveData"));
        Assert.False(f.GM.FirstTime());
    }

    [Theory]
    [InlineData("not json {")]
    [InlineData("[1,2]")]
    [InlineData("\"just a string\"")]
    public void Unreadable_stored_progress_is_kept_under_a_backup_key_named_in_the_warning(string stored)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SaveData", stored);
        using var log = new LogCapture();
        using var f = new FlowHost(store);
        f.Open("MainMenu");
        var warning = Assert.Single(log.Warnings, w => w.StartsWith("Stored progress could not be read"));
        // The end of the backup key is not known beforehand, so the key is taken from the warning,
        // which ties the message to the entry really written.
        var key = System.Text.RegularExpressions.Regex.Match(warning, "kept under \"([^\"]+)\"").Groups[1].Value;
        Assert.StartsWith("SaveData.unreadable-", key);
        Assert.Equal(stored, store.GetString(key));
        Assert.Equal(Compact(true, true, Levels(0)), store.GetString("SaveData"));
    }
}
