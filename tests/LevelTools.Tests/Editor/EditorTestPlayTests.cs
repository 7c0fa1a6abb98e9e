// Test play from the editor as the game runs it: F5 saves the level and opens it with the real
// game rules; the player draws a bridge and taps the ball; F5 after the win goes back to the
// editor where it stopped, with the win kept as the level's solution and the level saved and
// sent to its check. The solution kept wins again with three bones.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Editor;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using TestSupport;
using Xunit;

namespace LevelTools.Tests.Editor;

public class EditorTestPlayTests
{
    [Fact]
    public void A_win_in_a_test_play_comes_back_to_the_editor_as_the_levels_solution()
    {
        using var dir = new TempFolder();
        var levels = new MyLevels(dir.File("levels"));
        var history = EditorRoundTripTests.BuildGapLevel();
        var session = new EditorSession("Gap", history.Document, levels) { ViewCentre = new Vector2(1, 0) };
        var checks = new List<(string Path, LevelSolution Solution)>();
        var previousCheck = EditorSave.Check;
        var previousStore = Store.Current;
        // The check itself runs in a process of its own in the game; here it is only noted, and
        // made below, once this test's game has ended.
        EditorSave.Check = (path, solution) => { checks.Add((path, solution)); return new EditorSave.Outcome(false, "noted"); };
        Store.Current = new MemoryKeyValueStore();
        EditorSession.Current = session;
        try
        {
            using (var host = new HeadlessHost(1f / 60f, 1280, 720))
            {
                GameScenes.RegisterAll(host.Scenes);
                host.LoadScene(Game.Editor.LevelEditorScene.SCENE_NAME);
                host.Step(5);
                session.History.Do("nudge the goal", d => d.Move("Dog", new Vector2(9.5f, -2.2f)));
                host.PressKey(Key.F5);
                Assert.True(host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == TestPlay.SCENE_NAME && DrawManager.Instance != null
                                                 && !CameraManager.Instance.isPanning && GameManager.Instance.isInputEnable, 600));
                Assert.Equal(session.Document.ToText(), File.ReadAllText(levels.LevelPath("Gap")));

                EditorRoundTripTests.DrawBridgeAndTapTheBall(host);
                Assert.True(host.StepUntil(() => TestPlay.Recorder.Won != null, 60 * 20));
                host.PressKey(Key.F5);
                Assert.True(host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == Game.Editor.LevelEditorScene.SCENE_NAME, 600));
                host.Step(5);
                Assert.Equal(new Vector2(1, 0), new Vector2(Camera.Main.Transform.Position.X, Camera.Main.Transform.Position.Y));
                Assert.StartsWith("Won with 3 bone(s)", session.Message);
            }
        }
        finally
        {
            EditorSave.Check = previousCheck;
            Store.Current = previousStore;
            EditorSession.Current = null;
        }

        var (checkedPath, kept) = Assert.Single(checks);
        Assert.Equal(levels.LevelPath("Gap"), checkedPath);
        Assert.Equal(kept.ToText(), levels.Solution("Gap").ToText());
        Assert.Equal(3, MyLevelsProgress.Load(levels).For("Gap").bones);
        var check = OwnLevelCheck.Verify(checkedPath, kept);
        Assert.True(check.Verified, check.Message);
    }
}
