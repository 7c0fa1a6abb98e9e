/*
 * Runs PropFixer on small level documents and checks both its exit code and what it leaves on
 * disk. The tests write JSON to a temporary folder or a small disk, call Run with the path and
 * perhaps an option, then read the same path back, because the fixer rewrites the level in place.
 * The dog variant is also called directly on a parsed tree, without a file.
 */
using System.Text.Json.Nodes;
using Game.Gameplay.Levels;
using TestSupport;
using Xunit;

namespace LevelTools.Tests;

public class PropFixerTests
{
    /// <summary>
    /// The tests address nodes by index, so the order matters: 0 is the dog, 1 the front tile, 2
    /// the group whose children are the back tile and a hill. The constant hides System.IO.File
    /// inside this class, which is why the file calls are written with their namespace.
    /// </summary>
    private const string File = """
    { "objects": [
        { "name": "Dog", "prefab": "Dog", "position": [10, -3] },
        { "name": "WaterTile_01", "prefab": "WaterTile", "position": [3, 3], "scale": [2, 2],
          "components": [ { "type": "SpriteRenderer", "SortingOrder": 0 }, { "type": "PropFixer" } ] },
        { "name": "Scenery", "children": [ { "name": "WaterTile" }, { "name": "Big_Hill_2", "components": [] } ] }
    ] }
    """;

    [Fact]
    public void Default_fix_places_and_styles_the_water_tiles_and_layers_the_hills()
    {
        using var dir = new TempFolder();
        string path = dir.File("L9_01.json");
        System.IO.File.WriteAllText(path, File);
        Assert.Equal(0, PropFixer.Run(new[] { path }));
        var root = JsonNode.Parse(System.IO.File.ReadAllText(path))!;
        var front = root["objects"]![1]!;
        Assert.Equal("[0,-6.5]", front["position"]!.ToJsonString());
        Assert.Equal("[1,1]", front["scale"]!.ToJsonString());
        // The renderer entry is edited, not replaced by a second one: its SortingOrder goes from 0
        // to 5 and the missing properties are added.
        var sr = front["components"]![0]!;
        Assert.Equal("elements", (string)sr["SortingLayerName"]);
        Assert.Equal(5, (int)sr["SortingOrder"]);
        Assert.Equal("#4B83ABFF", (string)sr["Color"]);
        Assert.Equal("[50,2.55]", sr["Size"]!.ToJsonString());
        Assert.Single(front["components"]!.AsArray());              // the PropFixer entry is gone

        // This tile is nested and starts with no components at all, so entry 0 exists because the
        // fixer adds it.
        var back = root["objects"]![2]!["children"]![0]!;
        Assert.Equal("[2.37,-6.21]", back["position"]!.ToJsonString());
        Assert.Equal("background", (string)back["components"]![0]!["SortingLayerName"]);
        Assert.Equal(-1, (int)back["components"]![0]!["SortingOrder"]);
        Assert.Equal("parallax_background", (string)root["objects"]![2]!["children"]![1]!["components"]![0]!["SortingLayerName"]);
    }

    [Fact]
    public void Dog_fix_puts_the_water_below_the_dog_and_a_level_without_a_dog_is_left_alone()
    {
        var root = JsonNode.Parse(File)!;
        // The dog stands at y -3 and the tile ends at -5.47, which is 2.47 lower; x becomes 0, not
        // the dog's 10.
        Assert.True(PropFixer.FixPropsDog(root));
        Assert.Equal("[0,-5.47]", root["objects"]![1]!["position"]!.ToJsonString());

        using var dir = new TempFolder();
        string path = dir.File("L9_02.json");
        System.IO.File.WriteAllText(path, "{ \"objects\": [ { \"name\": \"WaterTile\" } ] }");
        // With no dog to measure from, the run returns 1 and the text must stay the same to the
        // character.
        Assert.Equal(1, PropFixer.Run(new[] { path, "--dog" }));
        Assert.Equal("{ \"objects\": [ { \"name\": \"WaterTile\" } ] }", System.IO.File.ReadAllText(path));
        Assert.Equal(2, PropFixer.Run(new[] { path, "--wat" }));
    }

    public static IEnumerable<object[]> Malformed => new[]
    {
        // the file, the option
        new object[] { "[1, 2, 3]", "" },
        new object[] { "null", "--dog" },
        new object[] { "{ \"objects\": 5 }", "" },
        new object[] { "{ \"objects\": [ 7, \"text\", null, [1] ] }", "--dog" },
        new object[] { "{ \"objects\": [ { \"name\": 12, \"children\": 3 } ] }", "" },
        new object[] { "{ \"objects\": [ { \"name\": \"WaterTile\", \"components\": [ \"SpriteRenderer\", 4 ] } ] }", "" },
        new object[] { "{ \"objects\": [ { \"name\": \"Dog\", \"position\": [\"a\", \"b\"] } ] }", "--dog" },
        new object[] { "{ \"objects\": [ { \"name\": { \"x\": 1 }, \"components\": { \"type\": 1 } } ] }", "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_never_crashes_the_fixer(string text, string option)
    {
        using var dir = new TempFolder();
        string path = dir.File("L9_03.json");
        System.IO.File.WriteAllText(path, text);
        // An empty option stands for a call with the path alone; passing it on would add a second
        // argument.
        int code = PropFixer.Run(option == "" ? new[] { path } : new[] { path, option });
        Assert.True(code is ExitCode.OK or ExitCode.FAILURE);
        // A failed run must leave the text as it was, and a successful one must leave JSON that
        // parses to something other than null.
        if (code == ExitCode.FAILURE) Assert.Equal(text, System.IO.File.ReadAllText(path));
        else Assert.NotNull(JsonNode.Parse(System.IO.File.ReadAllText(path)));
    }

    [Fact]
    public void On_a_full_disk_the_fixer_keeps_the_level_file()
    {
        using var disk = SmallDisk.TryMount(64, out string reason);
        if (disk == null) { Console.WriteLine($"Skipped: {reason}"); return; }
        string path = disk.File("L9_04.json");
        System.IO.File.WriteAllText(path, File);
        // The disk is filled after the level is written, so the fixer runs out of room while
        // saving, not while reading.
        disk.Fill();
        using var log = new LogCapture();
        Assert.Equal(ExitCode.FAILURE, PropFixer.Run(new[] { path }));
        Assert.Equal(File, System.IO.File.ReadAllText(path));
        Assert.Contains(log.Errors, e => e.Contains("the file is unchanged"));
        // No temporary file may stay behind. Ordinal order puts the capital L before the small f.
        Assert.Equal(new[] { "L9_04.json", "filler" }, Directory.GetFiles(disk.Path).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }
}
