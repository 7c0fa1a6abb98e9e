/*
 * Checks what a level file turns into once LevelBuilder has registered it and a host has loaded
 * it. Real level files must load without errors, and a file with mistakes must be refused as a
 * whole without harming the next load. Two further classes check the camera and input state
 * straight after loading, and the links a file makes by name, such as events and portals. The
 * hand-written files go into a temporary folder, with a fresh memory store set before the host is
 * created.
 */
using Engine;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using TestSupport;
using Xunit;

namespace Game.Tests.Levels;

public class LevelFileTests
{
    public static IEnumerable<object[]> LevelFiles()
        => LevelScenes.Files().Select(f => new object[] { f.Name });

    /// <summary>
    /// Runs once per level file, so a failure names the level. An empty error log is required
    /// because the loader reports bad content there.
    /// </summary>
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
        Assert.True(LevelScenes.TryParseName(level, out int w, out int l));
        // GameManager must have taken its world and level from the scene that was loaded, as no
        // menu was used to choose them.
        Assert.Equal(w, GameManager.Instance.currentWorld);
        Assert.Equal(l, GameManager.Instance.currentLevel);
        Assert.True(File.Exists(Path.Combine(LevelScenes.LevelsFolder, level + ".solution.json")), "every level keeps a recorded solution beside it");
    }

    /// <summary>
    /// The first file has two separate mistakes and both must be logged, so loading cannot stop at
    /// the first one. The second file is valid and is loaded afterwards on the same host.
    /// </summary>
    [Fact]
    public void Level_scenes_come_from_level_files_only_and_a_broken_file_is_refused_whole()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("L1_03.json"), """
            { "objects": [
                { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball" } ] },
                { "name": "Ball", "prefab": "Ball", "position": [1, 2] },
                { "name": "Rock", "prefab": "NoSuchPrefab" },
                { "name": "Bone", "prefab": "Bone", "components": [ { "type": "Collectable", "isColected": true } ] } ] }
            """);
        File.WriteAllText(dir.File("L1_04.json"), """
            { "objects": [
                { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball" } ] },
                { "name": "Ball", "prefab": "Ball", "position": [1, 2] } ] }
            """);
        File.WriteAllText(dir.File("L1_03.solution.json"), "{}");
        File.WriteAllText(dir.File("notes.json"), "{}");
        using var log = new LogCapture();
        Engine.Storage.Store.Current = new Engine.Storage.MemoryKeyValueStore();
        using var host = new HeadlessHost();
        var added = LevelBuilder.ForGame().RegisterLevels(host.Scenes, dir.Path);
        // The solution file and notes.json are in the folder too, but neither becomes a scene. The
        // broken level does, since its content is judged only on loading.
        Assert.Equal(new[] { "L1_03", "L1_04" }, added);
        host.LoadScene("L1_03");
        Assert.Contains(log.Errors, e => e.Contains("unknown prefab \"NoSuchPrefab\""));
        Assert.Contains(log.Errors, e => e.Contains("has no field \"isColected\""));
        Assert.Contains(log.Errors, e => e.Contains("L1_03") && e.Contains("was refused"));
        // Even the valid Ball and DrawManager must be absent, so the refusal leaves no half-built
        // level behind.
        Assert.Null(DrawManager.Instance);
        Assert.Null(SceneObject.Find("Bone"));
        Assert.Null(SceneObject.Find("Ball"));

        host.LoadScene("L1_04");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), DrawManager.Instance.m_ball.Transform.Position);
        // The level number in the file name counts from 1, so L1_04 gives 3.
        Assert.Equal(3, GameManager.Instance.currentLevel);
    }
}

/// <summary>
/// Covers the hand-over between the opening camera pan and player input.
/// </summary>
public class LevelEntryTests
{
    /// <summary>
    /// Input and panning must be opposites here. No step is run after LoadScene, so the values are
    /// read just as loading leaves them.
    /// </summary>
    [Theory]
    [InlineData("L1_02", false)]   // a fixed camera: input on after the first frame, the camera at rest
    [InlineData("L1_01", true)]    // a moving camera: input waits for the opening pan
    public void Input_is_off_for_the_first_frame_and_then_on_unless_the_pan_owns_it(string level, bool pans)
    {
        using var t = new LevelTestHost();
        t.Host.LoadScene(level);
        var cm = CameraManager.Instance;
        Assert.Equal(pans, cm.isPanning);
        Assert.Equal(!pans, GameManager.Instance.isInputEnable);
        if (!pans)
        {
            // The resting place is the base position raised by orthoBasedYOffset; x and z stay as
            // they are.
            var rest = cm.cameraBasePos.Position + new System.Numerics.Vector3(0, cm.orthoBasedYOffset, 0);
            Assert.Equal(rest, cm.m_mainCamera.Transform.Position);
        }
        Assert.Null(SceneObject.Find("LevelEntry"));
    }
}

/// <summary>
/// Covers references between objects in a file, which are given as object names.
/// </summary>
public class LevelFileBindingTests
{
    /// <summary>
    /// DrawManager refers to Ball and Dog, and the portal In to Out, before those objects appear in
    /// the list. Names must therefore be resolved independently of file order.
    /// </summary>
    [Fact]
    public void A_level_file_binds_designer_events_and_pairs_portals_by_name()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("L1_04.json"), """
            { "objects": [
                { "name": "DrawManager", "prefab": "DrawManager", "components": [ { "type": "DrawManager", "m_ball": "Ball", "m_dog": "Dog" } ] },
                { "name": "Ball", "prefab": "Ball" },
                { "name": "Flowers", "active": false },
                { "name": "Show", "components": [ { "type": "OnComplete", "toTurnOn": [ "Flowers" ] } ] },
                { "name": "Dog", "prefab": "Dog", "components": [ { "type": "PickupBall",
                    "m_dogGoalReachedEvent": { "calls": [ { "target": "Show", "component": "OnComplete", "method": "Trigger" } ] } } ] },
                { "name": "In", "prefab": "Portal", "components": [ { "type": "Portal", "m_connectedPortal": "Out" } ] },
                { "name": "Out", "prefab": "Portal", "rotation": 90, "components": [ { "type": "Portal", "m_connectedPortal": "In" } ] } ] }
            """);
        using var log = new LogCapture();
        Engine.Storage.Store.Current = new Engine.Storage.MemoryKeyValueStore();
        using var host = new HeadlessHost();
        LevelBuilder.ForGame().RegisterLevels(host.Scenes, dir.Path);
        host.LoadScene("L1_04");
        Assert.Empty(log.Errors);
        var dog = DrawManager.Instance.m_dog;
        Assert.False(SceneObject.Find("Show") == null);
        // Invoked directly instead of playing the level. The call reaches Trigger on Show, which
        // turns on Flowers, an object the file creates inactive.
        dog.m_dogGoalReachedEvent.Invoke();
        Assert.NotNull(SceneObject.Find("Flowers"));
        var inPortal = SceneObject.Find("In").GetComponent<Portal>();
        Assert.Equal("Out", inPortal.m_connectedPortal.Name);
        // Following the link twice must lead back to the start: In to Out to In.
        Assert.Equal("In", inPortal.m_connectedPortal.m_connectedPortal.Name);
    }
}
