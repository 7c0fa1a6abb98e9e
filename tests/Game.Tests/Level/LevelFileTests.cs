/*
 * Loads real and hand-written level files through a headless host and checks the scene that
 * results. The theory runs once per level file in the levels folder and needs an empty error log,
 * the main managers and a recorded solution. The other test registers a temporary folder through
 * LevelScenes.RegisterAll and loads a file with two mistakes in it, expecting both to be logged
 * while the valid objects still appear.
 */
using Engine;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Game.Tests.Levels;
using TestSupport;
using Xunit;

namespace Game.Tests.Level;

public class LevelFileTests
{
    /// <summary>
    /// The L*.json pattern also matches names such as L1_03.solution.json, so TryParseName decides
    /// which files count as levels.
    /// </summary>
    public static IEnumerable<object[]> LevelFiles()
        => Directory.GetFiles(LevelScenes.LevelsFolder, "L*.json").Select(Path.GetFileNameWithoutExtension)
            .Where(n => LevelScenes.TryParseName(n, out _, out _)).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_level_file_loads_cleanly_with_what_a_level_needs(string level)
    {
        using var log = new LogCapture();
        using var t = new LevelTestHost();
        t.Host.LoadScene(level);
        Assert.Empty(log.Errors);
        Assert.Equal(SceneManager.GetActiveScene().Name, level);
        var dm = DrawManager.Instance;
        Assert.NotNull(dm);
        Assert.NotNull(dm.m_ball);
        Assert.NotNull(dm.m_dog);
        Assert.NotNull(CameraManager.Instance);
        Assert.NotNull(UIManager.Instance);
        // The world and level numbers parsed from the name must equal the zero-based ones
        // GameManager holds.
        Assert.True(LevelScenes.TryParseName(level, out int w, out int l));
        Assert.Equal(w, GameManager.Instance.currentWorld);
        Assert.Equal(l, GameManager.Instance.currentLevel);
        Assert.True(File.Exists(LevelSolution.PathFor(level)), "every level keeps a recorded solution beside it");
    }

    [Fact]
    public void Level_scenes_come_from_level_files_only_and_a_broken_file_reports_and_keeps_the_rest()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("L1_03.json"), """
            { "objects": [
                { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball" } ] },
                { "name": "Ball", "prefab": "Ball", "position": [1, 2] },
                { "name": "Rock", "prefab": "NoSuchPrefab" },
                { "name": "Bone", "prefab": "Bone", "components": [ { "type": "Collectable", "isColected": true } ] } ] }
            """);
        File.WriteAllText(dir.File("L1_03.solution.json"), "{}");
        File.WriteAllText(dir.File("notes.json"), "{}");
        using var log = new LogCapture();
        Engine.Storage.Store.Current = new Engine.Storage.MemoryKeyValueStore();
        using var host = new HeadlessHost();
        var added = LevelScenes.RegisterAll(host.Scenes, dir.Path);
        Assert.Equal(new[] { "L1_03" }, added);
        host.LoadScene("L1_03");
        Assert.Contains(log.Errors, e => e.Contains("unknown prefab \"NoSuchPrefab\""));
        Assert.Contains(log.Errors, e => e.Contains("has no field \"isColected\""));
        // A position of two numbers leaves z at 0.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), DrawManager.Instance.m_ball.Transform.Position);
        Assert.NotNull(SceneObject.Find("Bone"));
        // File names count from 1 and currentLevel from 0, so L1_03 is level 2.
        Assert.Equal(2, GameManager.Instance.currentLevel);
    }
}
