// The player's level folder: levels saved there open again as they were, names never reach
// outside the folder, a malformed or hostile file is refused with a message and leaves nothing
// behind, and importing never replaces a level unless the player said so.
using System.Numerics;
using System.Text;
using Game.Editor;
using TestSupport;
using Xunit;

namespace Game.Tests.Editor;

public class MyLevelsTests
{
    /// <summary>
    /// The two objects that every text made by Level begins with. Ball and dog are left out so that
    /// a case can lack one of them, and there is no comma at the end, so whatever is appended must
    /// start with its own.
    /// </summary>
    private const string Fixed = """
        { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball", "m_dog": "Dog" } ] },
        { "name": "HUD", "prefab": "HUD" }
        """;

    private static string Level(string more) => "{ \"objects\": [" + Fixed + more + "] }";

    /// <summary>
    /// The list comes to n + 4 objects: the two fixed ones, the ball, the dog and n markers with
    /// distinct names. For n = 2000 that is 2004, well over the limit of 1000, and no name is used
    /// twice.
    /// </summary>
    private static string ManyObjects(int n) => Level(", { \"name\": \"Ball\", \"prefab\": \"Ball\" }, { \"name\": \"Dog\", \"prefab\": \"Dog\" }"
        + string.Concat(Enumerable.Range(0, n).Select(i => $", {{ \"name\": \"M{i}\", \"prefab\": \"Marker\" }}")));

    /// <summary>
    /// Some rows break more than one rule, so the expected words also fix which check speaks first.
    /// The rows with two objects named Ball and with the number 5 as a name have no object named
    /// Dog either, yet the message has to be about the names. The limits are passed clearly: 5000
    /// points against 4096, and a text at least ten characters over 1024 * 1024.
    /// </summary>
    public static IEnumerable<object[]> Refused => new[]
    {
        // case, file text, words of the message
        new object[] { "malformed JSON", "{ \"objects\": [ { \"name\": ", "not valid JSON" },
        new object[] { "not a level", "[1, 2, 3]", "not a level" },
        new object[] { "no objects", "{ \"level\": \"x\" }", "no \"objects\" list" },
        new object[] { "unknown element", Level(""", { "name": "Ball", "prefab": "Ball" }, { "name": "Dog", "prefab": "Dog" }, { "name": "X", "prefab": "Spaceship" }"""), "element the game does not know" },
        new object[] { "unknown part", Level(""", { "name": "Ball", "prefab": "Ball" }, { "name": "Dog", "prefab": "Dog", "components": [ { "type": "GameManager" } ] }"""), "part a level may not have" },
        new object[] { "missing ball", Level(""", { "name": "Dog", "prefab": "Dog" }"""), "no ball" },
        new object[] { "missing goal", Level(""", { "name": "Ball", "prefab": "Ball" }"""), "no goal" },
        new object[] { "huge coordinates", Level(""", { "name": "Ball", "prefab": "Ball", "position": [1e30, 0] }, { "name": "Dog", "prefab": "Dog" }"""), "beyond" },
        new object[] { "huge point list", Level(""", { "name": "Ball", "prefab": "Ball" }, { "name": "Dog", "prefab": "Dog" }, { "name": "G", "prefab": "Ground", "components": [ { "type": "EdgeCollider2D", "Points": [""" + string.Join(",", Enumerable.Repeat("[0,0]", 5000)) + "] } ] }"), "more than 4096 items" },
        new object[] { "thousands of elements", ManyObjects(2000), "more than 1000 objects" },
        new object[] { "two objects of one name", Level(""", { "name": "Ball", "prefab": "Ball" }, { "name": "Ball", "prefab": "Dog" }"""), "Two objects are named" },
        new object[] { "a name that is no text", Level(""", { "name": 5, "prefab": "Ball" }"""), "has no name" },
        new object[] { "too large", "{ \"about\": \"" + new string('x', 1024 * 1024 + 10) + "\", \"objects\": [] }", "larger than 1024 KiB" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_or_hostile_file_is_refused_and_nothing_is_imported(string kind, string text, string words)
    {
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        string file = dir.File("shared.json");
        // Written without a byte order mark, so the file holds the row's text and nothing in front
        // of it.
        File.WriteAllText(file, text, new UTF8Encoding(false));

        // With replace set, the import cannot stop at the question about an existing level, so the
        // outcome depends on the file alone.
        var outcome = levels.Import(file, replace: true, out _, out string message);

        // Assert.True carries the name of the case into the failure message, which Assert.Equal
        // would not do.
        Assert.True(outcome == MyLevels.ImportOutcome.Refused, kind);
        Assert.Contains(words, message);
        Assert.Empty(levels.Names());
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/level")]
    [InlineData("sub\\level")]
    [InlineData("C:level")]
    [InlineData("bell\u0007")]
    [InlineData("")]
    [InlineData(" padded")]
    [InlineData("NUL")]
    [InlineData("x.solution")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        // The level folder lies one step below the temporary one. A name like "../escape" that got
        // through would therefore write inside the temporary folder, where the search at the end
        // finds it.
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        Assert.NotNull(LevelName.Problem(name));
        Assert.Throws<EditorException>(() => levels.Save(name, LevelDocument.New("x")));
        // A valid level under a valid file name, so the import below can only be refused for the
        // name given in asName.
        File.WriteAllText(dir.File("ok.json"), LevelDocument.New("ok").ToText());
        Assert.Equal(MyLevels.ImportOutcome.Refused, levels.Import(dir.File("ok.json"), true, out _, out _, asName: name));
        Assert.Null(levels.Open(name, out string error));
        Assert.NotNull(error);
        // Searches every subfolder and expects just the file the test wrote, so neither Save nor
        // Import may have left anything, wherever the name pointed.
        Assert.Equal(new[] { "ok.json" }, Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void A_saved_level_opens_as_it_was_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        var d = LevelDocument.New("draft");
        d.AddBone(new Vector2(1, 1));
        levels.Save("My hill", d);

        var opened = levels.Open("My hill", out string error);
        Assert.Null(error);
        // Saving writes the level under the name it is saved as, so the expected text comes from a
        // copy with that name. Renaming d itself would spoil the check that Save left it alone.
        var expected = d.Clone();
        expected.Name = "My hill";
        Assert.Equal(expected.ToText(), opened.ToText());
        Assert.Equal("draft", d.Name);   // the name is the file's, the document given is left alone
        Assert.Equal(new[] { "My hill" }, levels.Names());
        // Lists the folder itself, because Names() might pass over a leftover file that is not a
        // level.
        Assert.Equal(new[] { "My hill.json" }, Directory.GetFiles(levels.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Importing_never_replaces_a_level_without_asking()
    {
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        var mine = LevelDocument.New("Hill");
        levels.Save("Hill", mine);
        var theirs = LevelDocument.New("Hill");
        // The bone is what tells the two levels named Hill apart: the player's own has none, the
        // imported one has Bone1.
        theirs.AddBone(new Vector2(2, 2));
        File.WriteAllText(dir.File("Hill.json"), theirs.ToText());

        Assert.Equal(MyLevels.ImportOutcome.AlreadyExists, levels.Import(dir.File("Hill.json"), replace: false, out _, out string ask));
        Assert.Contains("Replace it?", ask);
        // The question alone must not have touched the file, so its content is compared and not
        // only the outcome.
        Assert.Equal(mine.ToText(), levels.Open("Hill", out _).ToText());

        Assert.Equal(MyLevels.ImportOutcome.Imported, levels.Import(dir.File("Hill.json"), replace: true, out _, out _));
        Assert.Equal(new[] { "Bone1" }, levels.Open("Hill", out _).NamesOf("Bone"));

        // Under another name it sits beside the first; exporting asks before replacing too.
        Assert.Equal(MyLevels.ImportOutcome.Imported, levels.Import(dir.File("Hill.json"), replace: false, out _, out _, asName: "Hill 2"));
        // Hill.json is still there from the import, so the export has to return false and ask. The
        // next one goes to a path not used before and needs no question.
        Assert.False(levels.Export("Hill 2", dir.File("Hill.json"), replace: false, out string exportAsk));
        Assert.Contains("Replace it?", exportAsk);
        Assert.True(levels.Export("Hill 2", dir.File("out/Hill 2.json"), replace: false, out _));
        Assert.Equal(levels.Open("Hill 2", out _).ToText(), File.ReadAllText(dir.File("out/Hill 2.json")));
    }
}
