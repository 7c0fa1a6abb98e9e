// Level files describe levels and nothing else: a file that adds a type a level does not use,
// sets a private field or binds an event to the progress reset is refused with a clear
// message, the level does not load, the player is back in the level menu and the stored
// progress is untouched.
using Engine;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Game.Tests.Flow;
using TestSupport;
using Xunit;

namespace Game.Tests.Levels;

/// <summary>
/// Each case is written as L1_21 in a temporary folder and opened through the normal game flow,
/// with saved progress in place that must come out unchanged.
/// </summary>
public class HostileLevelTests
{
    /// <summary>
    /// The objects shared by all cases. DrawManager refers to a Dog that is not listed here, so
    /// each case must supply one, and the trailing comma lets its text complete the JSON list.
    /// </summary>
    private const string Base = """
        { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball", "m_dog": "Dog" } ] },
        { "name": "LevelCamera", "prefab": "LevelCamera" },
        { "name": "HUD", "prefab": "HUD" },
        { "name": "Ball", "prefab": "Ball", "position": [-2, 1] },
        """;

    public static IEnumerable<object[]> Hostile => new[]
    {
        // case, the rest of the objects list, words of the reason
        new object[] { "unknown type", """{ "name": "Dog", "prefab": "Dog", "components": [ { "type": "GameManager" } ] }""", "component type \"GameManager\" is not one a file may use" },
        new object[] { "private field", """{ "name": "Dog", "prefab": "Dog" }, { "name": "Extra", "components": [ { "type": "DrawManager", "m_removed": true } ] }""", "has no field \"m_removed\"" },
        new object[] { "run-time field", """{ "name": "Dog", "prefab": "Dog" }, { "name": "Bone", "prefab": "Bone", "components": [ { "type": "Collectable", "isCollected": true } ] }""", "Collectable.isCollected is not a field a file may set" },
        new object[] { "event bound to the reset", """{ "name": "Dog", "prefab": "Dog", "components": [ { "type": "PickupBall", "m_dogGoalReachedEvent": { "calls": [ { "target": "GameManager", "component": "GameManager", "method": "ClearData" } ] } } ] }""", "not GameManager.ClearData" },
        new object[] { "a string where a position belongs", """{ "name": "Dog", "prefab": "Dog", "position": "by the tree" }""", "expected an array" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_level_is_refused_and_the_store_is_untouched(string kind, string objects, string words)
    {
        // Progress that differs from the default, so a reset would show up as a change in the
        // stored text.
        var progress = SaveData.CreateDefault(GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        progress.worlds[0].levels[0].bones = 3;
        progress.worlds[0].levels[1].bones = 0;
        var store = new MemoryKeyValueStore();
        store.SetString(GameManager.SAVE_KEY, progress.ToJson());
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("L1_21.json"), "{ \"objects\": [" + Base + objects + "] }");
        using var log = new LogCapture();
        using var f = new FlowHost(store);
        LevelBuilder.ForGame().RegisterLevels(f.Host.Scenes, dir.Path);
        f.Open("MainMenu");
        // Read after the main menu has opened, so anything startup writes to the store is not
        // blamed on the level.
        string before = store.GetString(GameManager.SAVE_KEY);

        // Both arguments count from 0, so (0, 20) opens L1_21.
        f.GM.LoadLevel(0, 20);
        Assert.True(f.WaitForScene(GameManager.LEVEL_MENU_SCENE), kind);
        // Two messages are needed: the specific reason for this case, and the statement that the
        // file as a whole was refused.
        Assert.Contains(log.Errors, e => e.Contains(words));
        Assert.Contains(log.Errors, e => e.Contains("L1_21") && e.Contains("was refused"));
        Assert.Null(DrawManager.Instance);
        Assert.Equal(before, store.GetString(GameManager.SAVE_KEY));
        Assert.False(f.GM.FirstTime());
    }
}

/// <summary>
/// Keeps the tables in docs/level-format.md equal to the rules in code: allowing or removing a
/// member in LevelFileRules fails here until the document follows.
/// </summary>
public class LevelFileRulesDocumentTests
{
    private static string Section()
    {
        string doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "level-format.md"));
        int start = doc.IndexOf("## What a level file may set", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/level-format.md has no section \"What a level file may set\"");
        // The section runs to the next second-level heading, or to the end of the document when
        // IndexOf finds none and returns -1.
        int end = doc.IndexOf("\n## ", start + 10, StringComparison.Ordinal);
        return doc[start..(end < 0 ? doc.Length : end)];
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// result does not depend on the working directory. It throws once the drive root has been
    /// passed.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BoneRoll.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>
    /// Returns the text between each pair of backticks, in document order.
    /// </summary>
    private static List<string> Ticked(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, "`([^`]+)`").Select(m => m.Groups[1].Value).ToList();

    [Fact]
    public void The_documented_allow_list_is_the_one_the_loader_uses()
    {
        var documented = new Dictionary<string, List<string>>();
        string events = null;
        foreach (var line in Section().Split('\n'))
        {
            if (line.StartsWith("Event targets:")) events = line;
            // A two-column row with outer bars splits into four cells, the first and last of them
            // empty, so the type name is in cell 1 and its members in cell 2. Heading and
            // separator rows are skipped because cell 1 does not start with a backtick.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 4 || !cells[1].StartsWith('`')) continue;
            documented[Ticked(cells[1])[0]] = Ticked(cells[2]);
        }
        var rules = Game.Gameplay.Levels.LevelFileRules.Create();
        foreach (var (type, members) in rules.Components)
        {
            Assert.True(documented.TryGetValue(type, out var doc), $"{type} is allowed but not documented");
            // Both sides are sorted, so the document may list members in any order.
            Assert.Equal(members.OrderBy(m => m), doc.OrderBy(m => m));
        }
        foreach (var (type, members) in rules.Records)
        {
            // Cuts the namespace and its dot from the full name, then turns the plus sign of a
            // nested type into a dot.
            string name = type.FullName![(type.Namespace!.Length + 1)..].Replace('+', '.');   // DesignerEvent.Call
            Assert.True(documented.TryGetValue(name, out var doc), $"record {name} is allowed but not documented");
            Assert.Equal(members.OrderBy(m => m), doc.OrderBy(m => m));
        }
        // The loops show that each rule is documented; the equal count then shows that the
        // document has no extra rows.
        Assert.Equal(rules.Components.Count + rules.Records.Count, documented.Count);
        // Compared in order, unlike the members. If the line is missing, the empty text yields an
        // empty list.
        Assert.Equal(Game.Gameplay.Levels.LevelFileRules.EventTargets, Ticked(events ?? ""));
    }
}
