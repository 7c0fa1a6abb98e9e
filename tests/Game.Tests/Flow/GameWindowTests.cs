using Engine;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using Game.Gameplay;
using Xunit;
using Xunit.Abstractions;
using TestSupport;

namespace Game.Tests.Flow;

// The one test of this project that walks the real window (raylib has one window per process).
// It plays from the main menu into level 1 with real mouse clicks and key presses (xdotool),
// compares each screen with its stored picture in docs/screens/ (within a tolerance), and then
// shows the level selection and a level at four window shapes, portrait to very wide.
// REFRESH_SCREENS=1 writes the pictures anew (look at them before committing them).
public class GameWindowTests
{
    private const string TITLE = "BoneRoll flow walk";
    /// A pixel differs when a channel is this far off; a screen differs when more than
    /// MAX_DIFFERENT of its sampled pixels do (clouds drift and the logo floats).
    private const float PIXEL_TOLERANCE = 0.2f;
    private const float MAX_DIFFERENT = 0.06f;
    private static readonly (int W, int H)[] Shapes = { (600, 700), (800, 600), (1280, 720), (1200, 500) };

    private readonly ITestOutputHelper _out;
    public GameWindowTests(ITestOutputHelper output) { _out = output; }

    private static string ScreensFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BoneRoll.slnx"))) return Path.Combine(d.FullName, "docs", "screens");
        return null;
    }

    [Fact]
    public void The_window_walks_from_the_main_menu_into_level_one_and_every_screen_matches_its_picture()
    {
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: no display (run under xvfb-run)."); return; }
        if (!WindowDriver.HasTool("xdotool")) { _out.WriteLine("Skipped: xdotool is not installed."); return; }
        Store.Current = new MemoryKeyValueStore();
        string shots = Path.Combine(Path.GetTempPath(), $"boneroll-screens-{Guid.NewGuid():N}");
        Directory.CreateDirectory(shots);
        string references = ScreensFolder();
        bool refresh = Environment.GetEnvironmentVariable("REFRESH_SCREENS") == "1";

        using var host = new DesktopHost(new DesktopHostOptions { Title = TITLE, Width = 1280, Height = 720, CaptureFrames = true });
        if (!host.IsOpen) { _out.WriteLine("Skipped: the window could not be opened."); return; }
        RenderPasses.Of(host.Loop).HasWindow = true;
        GameScenes.RegisterAll(host.Scenes);
        host.Scenes.LoadScene(0);
        var window = new WindowDriver(host, TITLE);
        var mismatches = new List<string>();

        bool Settled(string scene) => host.Loop.Scenes.ActiveScene.Name == scene && GameManager.Instance != null
                                      && GameManager.Instance.isInputEnable && !GameManager.Instance.m_transitionUI.IsImageShowing;
        Rect RectOf(string name) => SceneObject.Find(name).GetComponent<UIRect>().ScreenRect;
        void Click(string name) => window.Click(RectOf(name), name);
        // The share of pixels of a colour inside an object's rectangle.
        float Share(string name, Color color, float tolerance = 0.08f) => window.Share(RectOf(name), color, tolerance, step: 3);
        // Writes the screen and compares it with its stored picture.
        void Screen(string name)
        {
            host.Frame();
            string shot = Path.Combine(shots, name + ".png");
            host.TakeScreenshot(shot);
            host.Frame();
            Assert.True(File.Exists(shot), $"{name}: no screenshot");
            if (references == null) return;
            string reference = Path.Combine(references, name + ".png");
            if (refresh || !File.Exists(reference))
            {
                Directory.CreateDirectory(references);
                File.Copy(shot, reference, true);
                _out.WriteLine($"{name}: picture written to {reference}");
                return;
            }
            var expected = ImageDecoder.DecodeFile(reference, out var error);
            Assert.True(expected != null, $"{name}: {error}");
            var actual = ImageDecoder.DecodeFile(shot, out error);
            Assert.True(actual != null, $"{name}: {error}");
            if (expected.Width != actual.Width || expected.Height != actual.Height)
            {
                mismatches.Add($"{name}: {actual.Width}x{actual.Height}, the picture is {expected.Width}x{expected.Height}");
                return;
            }
            int different = 0, all = 0;
            for (int y = 0; y < actual.Height; y += 3)
                for (int x = 0; x < actual.Width; x += 3)
                {
                    var a = actual.GetPixel(x, y); var e = expected.GetPixel(x, y);
                    all++;
                    if (Math.Abs(a.R - e.R) > PIXEL_TOLERANCE || Math.Abs(a.G - e.G) > PIXEL_TOLERANCE || Math.Abs(a.B - e.B) > PIXEL_TOLERANCE) different++;
                }
            float share = (float)different / all;
            _out.WriteLine($"{name}: {share:P1} of pixels differ from the picture");
            if (share > MAX_DIFFERENT) mismatches.Add($"{name}: {share:P1} of pixels differ (see {shot})");
        }
        void InsideWindow(string name)
        {
            var r = RectOf(name);
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= host.Loop.ScreenWidth + 1 && r.YMax <= host.Loop.ScreenHeight + 1,
                $"{name} at {r} is outside the {host.Loop.ScreenWidth}x{host.Loop.ScreenHeight} window");
        }

        // Main menu: the logo, the play and settings buttons in the level art's colours.
        Assert.True(window.RunUntil(() => Settled("MainMenu"), 20f), "the main menu was not reached");
        window.Frames(30);
        Screen("main-menu");
        Assert.True(Share("PlayButton", UIArt.Orange, 0.1f) > 0.3f);
        Assert.True(Share("PlayButton", Color.White, 0.1f) > 0.03f);          // the label and icon
        Assert.True(Share("SettingsButton", UIArt.Blue, 0.12f) > 0.12f);
        Assert.True(Share("Logo", UIArt.Ink, 0.1f) > 0.02f, $"logo ink {Share("Logo", UIArt.Ink, 0.1f)}");   // the outlined letters

        // Settings: opened with its button, closed with Escape once it rests.
        Click("SettingsButton");
        var menu = EngineObject.FindObjectOfType<UIMainMenu>();
        Assert.True(window.RunUntil(() => menu.anPopupSettings.IsInState(0, "popup_pause_IDLE"), 20f), "the settings popup did not open");
        window.Frames(5);
        Screen("settings");
        Assert.True(Share("SettingsPopUp", UIArt.Panel, 0.06f) > 0.3f);
        window.Keys("Escape");
        Assert.True(window.RunUntil(() => !menu.settings.ActiveSelf, 3f), "Escape did not close the settings");

        // A fresh install: play opens level 1 with its HUD.
        Click("PlayButton");
        Assert.True(window.RunUntil(() => Settled("L1_01"), 20f), "level 1 was not reached");
        window.Frames(5);
        Screen("hud");
        Assert.NotNull(UIManager.Instance);
        Assert.True(Share("StartButton", UIArt.Green, 0.1f) > 0.3f);
        Assert.True(Share("PauseButton", UIArt.Orange, 0.12f) > 0.12f);
        Assert.Equal("LEVEL 1-1", UIManager.Instance.hudLevelText.text);

        // Pause, then the level selection.
        Click("PauseButton");
        Assert.True(window.RunUntil(() => UIManager.Instance.anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE"), 20f), "the pause popup did not open");
        window.Frames(5);
        Screen("pause");
        Click("PauseLevelsButton");
        Assert.True(window.RunUntil(() => Settled("LevelSelectionMenu"), 20f), "the level selection was not reached");
        window.Frames(5);
        Screen("level-selection");
        Assert.True(Share("Level1", Color.White, 0.12f) > 0.3f);                   // open level: a light face
        Assert.True(Share("Level2", UILevelButton.LOCKED_COLOR, 0.12f) > 0.3f);    // locked level: greyed

        // Every window shape: the whole level grid, the back button, the HUD, the ball and the goal.
        foreach (var (w, h) in Shapes)
        {
            host.Resize(w, h);
            Assert.True(window.RunUntil(() => host.Loop.ScreenWidth == w && host.Loop.ScreenHeight == h, 3f), $"the window did not take {w}x{h}");
            window.Frames(10);
            InsideWindow("BackButton");
            InsideWindow("WorldTextOutline");
            var view = RectOf("LevelScroll");
            for (int i = 1; i <= GameManager.LEVELS_PER_WORLD; i++)
            {
                var c = RectOf("Level" + i).Center;
                Assert.True(view.Contains(c) && c.X > 0 && c.X < w && c.Y > 0 && c.Y < h, $"{w}x{h}: level {i} at {c} cannot be reached");
            }
            Screen($"level-selection-{w}x{h}");

            Click("Level1");
            Assert.True(window.RunUntil(() => Settled("L1_01"), 20f), $"{w}x{h}: level 1 was not reached");
            Assert.True(window.RunUntil(() => !CameraManager.Instance.isPanning && GameManager.Instance.isInputEnable, 10f), $"{w}x{h}: the opening pan did not end");
            window.Frames(10);
            foreach (var button in new[] { "PencilButton", "EraserButton", "ResetButton", "StartButton", "PauseButton", "HudLevelText" }) InsideWindow(button);
            var cam = CameraManager.Instance.m_mainCamera;
            // A level whose camera moves sideways is wider than any window: its goal is found by panning.
            var inView = new List<(string, System.Numerics.Vector3)> { ("ball", DrawManager.Instance.m_ball.Transform.Position) };
            if (!CameraManager.Instance.enableMovementX) inView.Add(("goal", DrawManager.Instance.m_dog.Transform.Position));
            foreach (var (what, at) in inView)
            {
                var s = cam.WorldToScreenPoint(at);
                Assert.True(s.X > 0 && s.X < w && s.Y > 0 && s.Y < h, $"{w}x{h}: the {what} at {s} is out of view");
            }
            Screen($"level-{w}x{h}");
            GameManager.Instance.LoadWorld(0);
            Assert.True(window.RunUntil(() => Settled("LevelSelectionMenu"), 20f), $"{w}x{h}: the level selection was not reached again");
        }

        // The world selection and the end screen with the total of bones.
        host.Resize(1280, 720);
        Assert.True(window.RunUntil(() => host.Loop.ScreenWidth == 1280 && host.Loop.ScreenHeight == 720, 3f));
        GameManager.Instance.LoadWorldMenu();
        Assert.True(window.RunUntil(() => Settled("WorldSelectionMenu"), 20f), "the world selection was not reached");
        window.Frames(5);
        Screen("world-selection");
        GameManager.Instance.LoadLevel(GameManager.WORLD_COUNT, 0);
        Assert.True(window.RunUntil(() => Settled("EndGame"), 20f), "the end screen was not reached");
        window.Frames(5);
        Screen("end-screen");
        Assert.Equal("0/60", SceneObject.Find("BonesTotal").GetComponent<Text>().text);
        InsideWindow("MainMenuButton");

        host.Close();
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }
}
