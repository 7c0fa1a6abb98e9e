// The level checker on malformed files: a level the game refuses and a solution that cannot be
// played are results with an error, never a crash of the checker.
using TestSupport;
using Xunit;

namespace LevelTools.Tests;

/// <summary>
/// Each case pairs one malformed file with a well-formed one, so the expected words show which of
/// the two was refused: the level never becomes ready, or the solution is not usable.
/// </summary>
public class MalformedLevelCheckTests
{
    /// <summary>
    /// The well-formed base level. The text "[2, 1]" must occur only at Dog, because one case
    /// replaces it; Ball's "[-2, 1]" does not match.
    /// </summary>
    private const string Level = """
        { "objects": [
            { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball", "m_dog": "Dog" } ] },
            { "name": "LevelCamera", "prefab": "LevelCamera" },
            { "name": "HUD", "prefab": "HUD" },
            { "name": "Ball", "prefab": "Ball", "position": [-2, 1] },
            { "name": "Dog", "prefab": "Dog", "position": [2, 1] } ] }
        """;

    private const string Solution = """{ "strokes": [ { "points": [[-3, 0], [3, 0]] } ], "expect": { "goal": true, "bones": 0 }, "timeout": 1 }""";

    public static IEnumerable<object[]> Malformed => new[]
    {
        // case, level file, solution file, words of the error
        new object[] { "level is not JSON", "{ objects", Solution, "never became ready" },
        new object[] { "position is a string", Level.Replace("[2, 1]", "\"there\""), Solution, "never became ready" },
        new object[] { "level is a list", "[]", Solution, "never became ready" },
        new object[] { "solution is a list", Level, "[1]", "no usable solution" },
        new object[] { "stroke point of one number", Level, """{ "strokes": [ { "points": [[1]] } ] }""", "no usable solution" },
        new object[] { "strokes left out as null", Level, """{ "strokes": null }""", "no usable solution" },
        new object[] { "tap point of text", Level, """{ "taps": [ { "time": 1, "point": "ball" } ] }""", "no usable solution" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_level_or_solution_is_a_failed_result(string kind, string level, string solution, string words)
    {
        using var dir = new TempFolder();
        // Both files share the base name L9_01, which is how a level and its solution are paired.
        File.WriteAllText(dir.File("L9_01.json"), level);
        File.WriteAllText(dir.File("L9_01.solution.json"), solution);
        // An exception escaping from here fails the test, which is how a crash of the checker
        // would show.
        var result = LevelChecker.Check(dir.Path, "L9_01", layout: false);
        Assert.False(result.Passed, kind);
        // A missing error is read as empty text, so it fails for lacking the expected words.
        Assert.Contains(words, result.error ?? "");
    }
}
