// A level made in the editor, all the way: built by scripted edits, saved into the player's
// folder, test-played as the player plays (a stroke drawn with the pointer, a tap on the ball),
// its win recorded as a solution, reloaded and replayed headless to three bones. An edit that
// breaks the solution takes the verified mark away; the progress record never sees the level.
using System.Numerics;
using Engine;
using Engine.Storage;
using Game.Editor;
using Game.Flow;
using Game.Gameplay;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace LevelTools.Tests.Editor;

public class EditorRoundTripTests
{
    private readonly ITestOutputHelper _out;
    public EditorRoundTripTests(ITestOutputHelper output) { _out = output; }

    /// A slope down to a gap with a bone over it, and a flat run to the goal: no win without a bridge.
    internal static EditHistory BuildGapLevel()
    {
        var h = new EditHistory(LevelDocument.New("Gap"));
        string floor = h.Document.NamesOf("Ground")[0];
        h.Do("delete the floor", d => d.Delete(floor));
        h.Do("slope", d => d.AddGround(new[] { new Vector2(-15, 1), new Vector2(-8, -2), new Vector2(-3, -3) }));
        h.Do("run", d => d.AddGround(new[] { new Vector2(2, -3), new Vector2(15, -3) }));
        h.Do("ball", d => d.Move("Ball", new Vector2(-9, 0)));
        h.Do("goal", d => d.Move("Dog", new Vector2(9, -2.2f)));
        foreach (var at in new[] { new Vector2(-5, -2), new Vector2(-0.5f, -2.4f), new Vector2(5, -2.4f) })
            h.Do("bone", d => d.AddBone(at));
        return h;
    }

    [Fact]
    public void A_level_built_tested_and_saved_in_the_editor_replays_to_three_bones()
    {
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        var history = BuildGapLevel();
        levels.Save("Gap", history.Document);

        var store = new MemoryKeyValueStore();
        var previous = Store.Current;
        Store.Current = store;
        TestPlayResult played;
        try { played = TestPlayWithABridge(levels.LevelPath("Gap")); }
        finally { Store.Current = previous; }
        // A test play is no level of the world: the progress record stays as it was.
        string fresh = SaveData.CreateDefault(GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD).ToJson();
        if (store.HasKey(GameManager.SAVE_KEY)) Assert.Equal(fresh, store.GetString(GameManager.SAVE_KEY));

        var progress = MyLevelsProgress.Load(levels);
        OwnLevelCheck.Install();
        var saved = EditorSave.SaveWin(levels, progress, "Gap", history.Document, played.Solution, played.Bones);
        Assert.True(saved.Verified, saved.Message);
        var reloaded = levels.Solution("Gap");
        Assert.NotNull(reloaded);
        Assert.Equal("tapBall", reloaded.start);
        Assert.Single(reloaded.strokes);
        var check = OwnLevelCheck.Verify(levels.LevelPath("Gap"), reloaded);
        _out.WriteLine($"{check.Message} {check.Run}");
        Assert.True(check.Verified, check.Message);
        Assert.Equal(3, check.Run.Bones);
        var again = MyLevelsProgress.Load(levels);
        Assert.True(again.IsVerified("Gap", File.ReadAllText(levels.LevelPath("Gap"))));
        Assert.Equal(3, again.For("Gap").bones);

        // Lifting the middle bone out of reach: the same solution no longer verifies.
        history.Do("move a bone", d => d.Move("Bone2", new Vector2(-0.5f, 6)));
        var broken = EditorSave.Save(levels, progress, "Gap", history.Document);
        Assert.False(broken.Verified);
        Assert.Contains("2 of 3 bones", broken.Message);
        Assert.False(MyLevelsProgress.Load(levels).IsVerified("Gap", File.ReadAllText(levels.LevelPath("Gap"))));
        // Undo gives back the verified level.
        history.Undo();
        Assert.True(EditorSave.Save(levels, progress, "Gap", history.Document).Verified);
        Assert.True(MyLevelsProgress.Load(levels).IsVerified("Gap", File.ReadAllText(levels.LevelPath("Gap"))));
    }

    /// Draws a stroke over the gap with the pointer and taps the ball to start.
    internal static void DrawBridgeAndTapTheBall(HeadlessHost host)
    {
        Vector2 Screen(Vector2 w) { var s = CameraManager.Instance.m_mainCamera.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); }
        var from = new Vector2(-3.6f, -3.05f);
        host.PointerMove(Screen(from));
        host.Step();
        host.PointerDown(Screen(from));
        host.Step();
        for (float x = from.X + 0.3f; x <= 2.6f; x += 0.3f) { host.PointerMove(Screen(new Vector2(x, -3.05f))); host.Step(); }
        host.PointerUp();
        host.Step();
        Assert.Single(DrawManager.Instance.m_lines);

        var ball = DrawManager.Instance.m_ball.Transform.Position;
        host.Click(Screen(new Vector2(ball.X, ball.Y)));
        Assert.True(DrawManager.Instance.m_isLevelStarted, "tapping the ball starts the level");
    }

    private sealed record TestPlayResult(Game.Gameplay.Levels.LevelSolution Solution, int Bones);

    /// Plays the level as the player would: draws a bridge over the gap and taps the ball.
    private TestPlayResult TestPlayWithABridge(string path)
    {
        Collectable.ResetCollectiblePickUpSequence();
        using var host = new HeadlessHost(1f / 60f, 1280, 720);
        host.Scenes.Add(TestPlay.SCENE_NAME, _ => TestPlay.Build(LevelBuilder.ForGame(), "Gap", path));
        host.LoadScene(TestPlay.SCENE_NAME);
        Assert.True(host.StepUntil(() => DrawManager.Instance != null && CameraManager.Instance != null && !CameraManager.Instance.isPanning
                                         && GameManager.Instance.isInputEnable, 600));
        Assert.NotNull(TestPlay.Recorder);

        DrawBridgeAndTapTheBall(host);
        host.StepUntil(() => TestPlay.Recorder.Won != null, 60 * 20);
        Assert.NotNull(TestPlay.Recorder.Won);
        Assert.Equal(3, TestPlay.Recorder.WonBones);
        return new TestPlayResult(TestPlay.Recorder.Won, TestPlay.Recorder.WonBones);
    }
}
