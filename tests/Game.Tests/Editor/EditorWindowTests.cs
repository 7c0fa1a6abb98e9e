// The editor in the real window (under Xvfb), driven by the system's own mouse and keyboard
// (xdotool): a ground outline clicked from the tool bar and ended with Enter, a bone placed with
// its key, the level saved with Ctrl+S; the saved file holds both and the window shows them.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Editor;
using Game.Flow;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Editor;

public class EditorWindowTests
{
    private readonly ITestOutputHelper _out;
    public EditorWindowTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_level_is_built_and_saved_in_the_window_with_mouse_and_keyboard()
    {
        // Without a display or xdotool the test returns early and counts as passed; only the
        // written line tells that nothing was checked.
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: no display (run under xvfb-run)."); return; }
        if (!WindowDriver.HasTool("xdotool")) { _out.WriteLine("Skipped: xdotool is not installed."); return; }
        Store.Current = new MemoryKeyValueStore();
        using var data = new TempFolder(asDataPath: true);
        // The random tail makes the title unique, since the driver gets the same title to find
        // this window among others on the display.
        string title = "BoneRoll editor " + Guid.NewGuid().ToString("N")[..8];
        using var host = new DesktopHost(new DesktopHostOptions { Title = title, Width = 1280, Height = 720, CaptureFrames = true });
        Assert.True(host.IsOpen, "the window did not open");
        RenderPasses.Of(host.Loop).HasWindow = true;
        GameScenes.RegisterAll(host.Scenes);
        var levels = new MyLevels();
        EditorSession.Current = EditorSession.New(levels);
        try
        {
            host.Scenes.LoadScene(LevelEditorScene.SCENE_NAME);
            var window = new WindowDriver(host, title);
            window.Frames(10);
            Assert.False(string.IsNullOrEmpty(window.Id), "the window was not found");
            // Turns a level position into window pixels through the main camera at the moment of
            // the call, so a click lands on the right place for the view the editor has set.
            Vector2 World(Vector2 w) { var s = Camera.Main.WorldToScreenPoint(new System.Numerics.Vector3(w, 0)); return new Vector2(s.X, s.Y); }
            var session = EditorSession.Current;

            window.Click(SceneObject.Find("ToolGround").GetComponent<UIRect>().ScreenRect, "the ground tool");
            Assert.Equal(EditorTool.Ground, EngineObject.FindObjectOfType<EditorControls>().Tool);
            foreach (var p in new[] { new Vector2(-6, 4), new Vector2(-4, 2), new Vector2(-1, 2) }) window.Click(World(p), $"the point {p}");
            window.Keys("Return");
            var bonePlace = World(new Vector2(3, 3));
            // Read before the bone exists, because a later check compares this pixel with the same
            // one after the click.
            var before = host.ReadPixel((int)bonePlace.X, (int)bonePlace.Y);
            window.Keys("3");
            window.Click(bonePlace, "the bone's place");
            window.Keys("ctrl", "s");
            window.Frames(2);

            // The level is read back through the folder and not taken from the session, so an edit
            // that stayed in memory would fail here.
            var saved = levels.Open(session.Name, out string error);
            Assert.True(saved != null, error);
            // The level may hold other grounds, so the new one is picked by its three points;
            // Single throws when none or several match.
            string ground = saved.NamesOf("Ground").Single(g => saved.GroundPoints(g).Count == 3);
            Assert.Equal(new[] { new Vector2(-6, 4), new Vector2(-4, 2), new Vector2(-1, 2) }, saved.GroundPoints(ground));
            Assert.Equal(new Vector2(3, 3), saved.PositionOf("Bone1"));
            var after = host.ReadPixel((int)bonePlace.X, (int)bonePlace.Y);
            // Adds up the change over the three colour channels, so a bone that differs in just
            // one of them still counts.
            Assert.True(Math.Abs(after.R - before.R) + Math.Abs(after.G - before.G) + Math.Abs(after.B - before.B) > 0.1f, "the bone shows in the window");
            Assert.Contains("saved", SceneObject.Find("Status").GetComponent<Text>().text);
        }
        finally { EditorSession.Current = null; }
    }
}
