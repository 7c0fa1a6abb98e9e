// The layout problems the editor shows while a level is made are the ones the level checker
// finds on the saved level: the same problems at 16:9 and 4:3, none on a level that fits.
using System.Numerics;
using Game.Editor;
using TestSupport;
using Xunit;

namespace LevelTools.Tests.Editor;

public class EditorLayoutTests
{
    public static IEnumerable<object[]> Cases => new[]
    {
        // case, edit, words every problem list must have (none: the level fits)
        new object[] { "a new level", (Action<LevelDocument>)(_ => { }), null },
        // A fixed camera widens its view to take in the ball's start, so a ball beside the view
        // is a problem only once it leaves the background.
        new object[] { "the ball outside the background", (Action<LevelDocument>)(d => d.Move("Ball", new Vector2(-40f, -1))), "Ball lies outside the background" },
        new object[] { "a background narrower than the view", (Action<LevelDocument>)(d => d.SetBackground(new Vector2(0, 2.5f), new Vector2(22, 26))), "shows beyond the background" },
        new object[] { "a bone outside the background", (Action<LevelDocument>)(d => d.AddBone(new Vector2(0, 20))), "Bone1 lies outside the background" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_editor_shows_the_problems_the_checker_finds(string kind, Action<LevelDocument> edit, string words)
    {
        var d = LevelDocument.New("Layout");
        edit(d);
        var shown = EditorLayout.Problems(d);

        using var dir = new TempFolder();
        var levels = new MyLevels(dir.Path);
        levels.Save("Layout", d);
        var found = new List<string>();
        foreach (var (w, h) in LevelChecker.SCREENS)
        {
            using var session = LevelSession.OpenOwn(levels.LevelPath("Layout"), w, h, out string error);
            Assert.True(session != null, error);
            found.AddRange(session.LayoutProblems());
        }

        if (words == null) { Assert.Empty(shown); Assert.Empty(found); return; }
        Assert.Contains(shown, p => p.Contains(words));
        Assert.Contains(found, p => p.Contains(words));
    }
}
