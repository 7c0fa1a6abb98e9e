// An own level won as the player wins it, in a test play from the editor and played from "My
// levels": the HUD and the level-completed popup show the level's own name, the win is kept in
// the own levels' record (never in the game's progress record, and nothing is logged against a
// world), and the popup's buttons lead back where the player came from, as drawn.
using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Editor;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using TestSupport;
using Xunit;

namespace LevelTools.Tests.Editor;

public class OwnLevelPopupTests
{
    private static List<string> DrawnTexts() => Canvas.ActiveCanvases().SelectMany(c => c.GraphicsInDrawOrder()).OfType<Text>()
                                                      .Where(t => t.text.Length > 0 && t.color.A > 0).Select(t => t.text).ToList();

    private static void Click(HeadlessHost host, SceneObject o) => host.Click(o.GetComponent<UIRect>().ScreenRect.Center);

    private static SceneObject Drawn(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true } o ? o : null;

    [Theory]
    // How the level is opened, the popup button pressed, where it leads, the popup's other way.
    [InlineData("test play", "NextButton", LevelEditorScene.SCENE_NAME, "EDITOR")]
    [InlineData("test play", "LevelsButton", MyLevelsScene.SCENE_NAME, "EDITOR")]
    [InlineData("my levels", "LevelsButton", MyLevelsScene.SCENE_NAME, null)]
    public void A_won_own_level_shows_its_name_keeps_its_bones_apart_and_leads_back(string openedFrom, string button, string leadsTo, string nextLabel)
    {
        using var dir = new TempFolder(asDataPath: true);
        var levels = new MyLevels();
        var history = EditorRoundTripTests.BuildGapLevel();
        levels.Save("Gap", history.Document);
        var checks = new List<string>();
        var previousCheck = EditorSave.Check;
        var previousStore = Store.Current;
        EditorSave.Check = (path, solution) => { checks.Add(path); return new EditorSave.Outcome(false, "noted"); };
        Store.Current = new MemoryKeyValueStore();
        var complaints = new List<string>();
        void Listen(LogLevel level, string message) { if (level >= LogLevel.Warning) complaints.Add(message); }
        Log.MessageLogged += Listen;
        Collectable.ResetCollectiblePickUpSequence();
        try
        {
            using var host = new HeadlessHost(1f / 60f, 1280, 720);
            GameScenes.RegisterAll(host.Scenes);
            string played = openedFrom == "test play" ? TestPlay.SCENE_NAME : MyLevelPlay.SCENE_NAME;
            if (openedFrom == "test play")
            {
                EditorSession.Current = new EditorSession("Gap", history.Document, levels);
                host.LoadScene(LevelEditorScene.SCENE_NAME);
                host.Step(5);
                host.PressKey(Key.F5);
            }
            else
            {
                host.LoadScene(MyLevelsScene.SCENE_NAME);
                Assert.True(host.StepUntil(() => GameManager.Instance.isInputEnable && !GameManager.Instance.IsTransitionBusy, 600));
                host.Step(5);
                Click(host, SceneObject.Find("Level Gap").Transform.Find("PlayButton").SceneObject);
            }
            Assert.True(host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == played && DrawManager.Instance != null
                                             && !CameraManager.Instance.isPanning && GameManager.Instance.isInputEnable, 600));
            string saveData = Store.GetString(GameManager.SAVE_KEY, "");
            host.Step(30);
            var title = DrawnTexts();
            Assert.Contains("Gap", title);
            Assert.DoesNotContain(title, t => t.StartsWith("LEVEL "));

            EditorRoundTripTests.DrawBridgeAndTapTheBall(host);
            Assert.True(host.StepUntil(() => Drawn("LevelCompleted") != null, 60 * 20));
            host.Step(180);   // the popup and its bones in
            var popup = DrawnTexts();
            Assert.Contains("LEVEL COMPLETED!", popup);
            Assert.Equal(2, popup.Count(t => t == "Gap"));   // the HUD's title and the popup's
            Assert.Equal(nextLabel != null, Drawn("NextButton") != null);
            if (nextLabel != null) Assert.Contains(nextLabel, popup);
            Assert.DoesNotContain("NEXT", popup);
            Assert.Equal(3, MyLevelsProgress.Load(levels).For("Gap").bones);
            Assert.Equal(saveData, Store.GetString(GameManager.SAVE_KEY, ""));
            Assert.Empty(complaints);

            Click(host, Drawn(button));
            Assert.True(host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == leadsTo, 600));
            host.Step(5);
            if (openedFrom == "test play")
            {
                // The win is kept as the level's solution on either way out, and sent to its check.
                Assert.NotNull(levels.Solution("Gap"));
                Assert.Equal(new[] { levels.LevelPath("Gap") }, checks);
            }
            else Assert.Empty(checks);
            Assert.Equal(3, MyLevelsProgress.Load(levels).For("Gap").bones);
            Assert.Equal(saveData, Store.GetString(GameManager.SAVE_KEY, ""));
            Assert.Empty(complaints);
        }
        finally
        {
            Log.MessageLogged -= Listen;
            EditorSave.Check = previousCheck;
            Store.Current = previousStore;
            EditorSession.Current = null;
            MyLevelPlay.Chosen = null;
        }
    }
}
