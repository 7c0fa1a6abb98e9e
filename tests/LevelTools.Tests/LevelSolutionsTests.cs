/*
 * Runs LevelChecker over the level files in LevelTuning.Folder, then over edited copies to see
 * that the checker reports faults. The first tests read the real files straight from that folder.
 * The later ones write a level and its solution into a TempFolder through Copy, check that folder,
 * and assert on the result's flags and report text. Source files are only read, so the tests share
 * no changed state.
 */
using System.Text.Json.Nodes;
using Game.Gameplay.Levels;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace LevelTools.Tests;

/// Every level of world 1 replays to the goal with three bones, cannot be won without drawing
/// where drawing is needed, and fits the camera at 16:9 and 4:3.
public class LevelSolutionsTests
{
    private readonly ITestOutputHelper _out;
    public LevelSolutionsTests(ITestOutputHelper o) { _out = o; }

    private static string Folder => LevelTuning.Folder;

    /// <summary>
    /// Gives L1_01 to L1_20. The two-digit padding matters, since these names are also compared in
    /// order with what LevelNames returns.
    /// </summary>
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, 20).Select(i => new object[] { $"L1_{i:00}" });

    [Fact]
    public void World_1_has_twenty_levels_each_with_a_solution()
    {
        var names = LevelChecker.LevelNames(Folder);
        Assert.Equal(Levels.Select(l => (string)l[0]), names);
        foreach (var n in names) Assert.True(File.Exists(Path.Combine(Folder, n + ".solution.json")), n);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_reaches_the_goal_with_three_bones_and_nothing_drawn_does_not(string level)
    {
        var r = LevelChecker.Check(Folder, level);
        // Written before the asserts, so a failing level still leaves its report in the output.
        _out.WriteLine(r.Line());
        Assert.Null(r.error);
        Assert.True(r.reached, r.Line());
        Assert.Equal(3, r.bones);
        // The run without strokes is judged only where drawing is needed: L1_01 and L1_05 have no
        // strokes and must win that way.
        if (r.drawingNeeded) Assert.False(r.wonWithoutDrawing, r.Line());
        Assert.Empty(r.layoutProblems);
        Assert.True(r.Passed);

        // The same strokes drawn on a 4:3 screen make the same run.
        var solution = LevelSolution.Load(Path.Combine(Folder, level + ".solution.json"));
        var narrow = LevelChecker.Play(Folder, level, solution, out string error, 1024, 768);
        // A null run has its reason in error, so this assert comes before the run's fields are
        // read.
        Assert.True(narrow != null, error);
        Assert.True(narrow.ReachedGoal, $"4:3: {narrow}");
        Assert.Equal(3, narrow.Bones);
    }

    [Theory]
    [InlineData("L1_01")]
    [InlineData("L1_05")]
    public void Tool_ban_levels_are_solved_without_strokes(string level)
    {
        var s = LevelSolution.Load(Path.Combine(Folder, level + ".solution.json"));
        Assert.Empty(s.strokes);
        Assert.False(LevelChecker.Check(Folder, level, layout: false).drawingNeeded);
    }

    // ---- the checker itself, on doctored copies of real levels ---------------------------------

    private static void Copy(TempFolder t, string from, string to, Action<JsonObject> level = null, Action<JsonObject> solution = null)
    {
        var l = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, from + ".json")))!.AsObject();
        level?.Invoke(l);
        File.WriteAllText(t.File(to + ".json"), l.ToJsonString());
        string sp = Path.Combine(Folder, from + ".solution.json");
        // With no solution edit a missing source solution is accepted and only the level is
        // copied; with an edit, the read below throws instead.
        if (solution == null && !File.Exists(sp)) return;
        var s = JsonNode.Parse(File.ReadAllText(sp))!.AsObject();
        // Keeps the level named inside the solution in step with the copy's file name, as when
        // L1_01 is copied to L1_02.
        s["level"] = to;
        solution?.Invoke(s);
        File.WriteAllText(t.File(to + ".solution.json"), s.ToJsonString());
    }

    /// <summary>
    /// Returns the whole strokes array with one stroke in it, ready to replace the old one: (0, 6),
    /// (2, 6) becomes [{"points":[[0,6],[2,6]]}].
    /// </summary>
    private static JsonArray Stroke(params (float X, float Y)[] pts)
        => new(new JsonObject { ["points"] = new JsonArray(pts.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray()) });

    [Fact]
    public void A_level_that_rolls_home_by_itself_is_reported_as_won_without_drawing()
    {
        using var t = new TempFolder();
        // The first level's downhill run, dressed up as a drawing level with a pointless stroke.
        Copy(t, "L1_01", "L1_02", solution: s => s["strokes"] = Stroke((0f, 6f), (2f, 6f)));
        var r = LevelChecker.Check(t.Path, "L1_02", layout: false);
        _out.WriteLine(r.Line());
        Assert.True(r.reached);
        Assert.True(r.drawingNeeded);
        Assert.True(r.wonWithoutDrawing);
        Assert.False(r.Passed);
        Assert.Contains("WON WITHOUT DRAWING", r.Line());
    }

    [Fact]
    public void A_solution_that_misses_the_bridge_is_reported_not_reached()
    {
        using var t = new TempFolder();
        // The level itself is copied without an edit, so the changed stroke alone must account for
        // the miss.
        Copy(t, "L1_02", "L1_02", solution: s => s["strokes"] = Stroke((-2f, 5f), (1f, 5f)));
        var r = LevelChecker.Check(t.Path, "L1_02", layout: false);
        _out.WriteLine(r.Line());
        Assert.False(r.reached);
        Assert.False(r.Passed);
        Assert.Contains("NOT REACHED", r.Line());
    }

    [Fact]
    public void A_narrow_background_and_a_bone_out_of_view_are_layout_problems()
    {
        using var t = new TempFolder();
        Copy(t, "L1_02", "L1_02", level: l =>
        {
            foreach (var o in l["objects"]!.AsArray())
            {
                // The size is set on the first component by index, so Background must keep the
                // component that holds Size in first place.
                if ((string)o!["name"] == "Background") o["components"]![0]!["Size"] = new JsonArray(20, 26);
                if ((string)o!["name"] == "Bone3") o["position"] = new JsonArray(2.6, 13.0);
            }
        });
        var problems = LevelChecker.CheckLayout(t.Path, "L1_02");
        foreach (var p in problems) _out.WriteLine(p);
        // Problem lines start with the screen size, so the 20-wide background is looked for at
        // 16:9 and the raised bone at 4:3.
        Assert.Contains(problems, p => p.StartsWith("1280x720") && p.Contains("beyond the background"));
        Assert.Contains(problems, p => p.StartsWith("1024x768") && p.Contains("Bone3") && p.Contains("out of view"));
    }

    [Fact]
    public void A_level_without_a_solution_is_an_error_line()
    {
        using var t = new TempFolder();
        Copy(t, "L1_03", "L1_03", solution: null);
        // A null solution argument only means no edit: Copy still writes the solution when the
        // source has one, so it is deleted here.
        File.Delete(t.File("L1_03.solution.json"));
        var r = LevelChecker.Check(t.Path, "L1_03");
        Assert.NotNull(r.error);
        Assert.StartsWith("L1_03  ERROR", r.Line());
    }
}
