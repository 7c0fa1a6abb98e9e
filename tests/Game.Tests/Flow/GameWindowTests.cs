using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

// The one test of this project that opens the real window (raylib has one window per
// process). It walks from the main menu into level 1 with real mouse clicks (xdotool) and
// checks screenshots of the main menu, the HUD and the level selection.
public class GameWindowTests
{
    private const string TITLE = "BoneRoll flow walk";
    private readonly ITestOutputHelper _out;

    public GameWindowTests(ITestOutputHelper output) { _out = output; }

    private static bool HasTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text.Trim();
    }

    [Fact]
    public void The_window_walks_from_the_main_menu_into_level_one_with_mouse_clicks()
    {
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: no display (run under xvfb-run)."); return; }
        if (!HasTool("xdotool")) { _out.WriteLine("Skipped: xdotool is not installed."); return; }
        Store.Current = new MemoryKeyValueStore();
        string shots = Environment.GetEnvironmentVariable("FLOW_SHOTS_DIR") ?? Path.Combine(AppContext.BaseDirectory, "flow-shots");
        Directory.CreateDirectory(shots);

        using var host = new DesktopHost(new DesktopHostOptions { Title = TITLE, Width = 1280, Height = 720, CaptureFrames = true });
        if (!host.IsOpen) { _out.WriteLine("Skipped: the window could not be opened."); return; }
        RenderPasses.Of(host.Loop).HasWindow = true;
        GameScenes.RegisterAll(host.Scenes);
        host.Scenes.LoadScene(0);
        string window = "";

        bool RunUntil(Func<bool> condition, float seconds = 15f)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                host.Frame();
            }
            return condition();
        }
        bool Settled(string scene) => host.Loop.Scenes.ActiveScene.Name == scene && GameManager.Instance != null
                                      && GameManager.Instance.isInputEnable && !GameManager.Instance.m_transitionUI.IsImageShowing;
        Rect RectOf(string name) => SceneObject.Find(name).GetComponent<UIRect>().ScreenRect;
        // Each step of a click waits until the window has read it: the X server delivers
        // xdotool's events in its own time, and a press and a release read in the same frame
        // would be no press at all.
        void Click(string name)
        {
            var c = RectOf(name).Center;
            if (window == "") window = Run("xdotool", "search", "--name", TITLE).Split('\n')[0];
            int x = (int)c.X, y = (int)(host.Loop.ScreenHeight - c.Y);
            Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
            var target = new Vector2(x, host.Loop.ScreenHeight - y);
            Assert.True(RunUntil(() => Vector2.Distance(host.Loop.Input.MousePosition, target) < 1f, 10f), $"the pointer did not reach {name}");
            Run("xdotool", "mousedown", "1");
            Assert.True(RunUntil(() => host.Loop.Input.GetMouseButton(0), 10f), $"the press on {name} did not arrive");
            host.Frame();
            Run("xdotool", "mouseup", "1");
            Assert.True(RunUntil(() => !host.Loop.Input.GetMouseButton(0), 10f), $"the release on {name} did not arrive");
            host.Frame();
        }
        void Shot(string name)
        {
            host.TakeScreenshot(Path.Combine(shots, name + ".png"));
            host.Frame();
            Assert.True(File.Exists(Path.Combine(shots, name + ".png")));
        }
        // The share of pixels of a colour inside an object's rectangle.
        float Share(string name, Color color, float tolerance = 0.08f)
        {
            var r = RectOf(name);
            int hits = 0, all = 0;
            for (int y = (int)r.Y + 2; y < (int)(r.Y + r.Height) - 2; y += 3)
                for (int x = (int)r.X + 2; x < (int)(r.X + r.Width) - 2; x += 3)
                {
                    var p = host.ReadPixel(x, y);
                    all++;
                    if (Math.Abs(p.R - color.R) < tolerance && Math.Abs(p.G - color.G) < tolerance && Math.Abs(p.B - color.B) < tolerance) hits++;
                }
            return all == 0 ? 0 : (float)hits / all;
        }

        // Main menu: title, play and settings buttons, with their white labels.
        Assert.True(RunUntil(() => Settled("MainMenu"), 20f), "the main menu was not reached");
        Shot("main-menu");
        Assert.True(Share("PlayButton", UIArt.Orange) > 0.4f);
        Assert.True(Share("PlayButton", Color.White, 0.1f) > 0.03f);          // the label
        Assert.True(Share("SettingsButton", UIArt.Blue) > 0.3f);
        Assert.True(Share("Title", UIArt.Ink, 0.1f) > 0.1f);

        // A fresh install: play opens level 1 with its HUD.
        Click("PlayButton");
        Assert.True(RunUntil(() => Settled("L1_01"), 20f), "level 1 was not reached");
        host.Frame();
        Shot("hud");
        Assert.NotNull(UIManager.Instance);
        Assert.True(Share("StartButton", UIArt.Green) > 0.4f);
        Assert.True(Share("PauseButton", UIArt.Blue) > 0.3f);
        Assert.True(Share("HudLevelText", UIArt.Ink, 0.1f) > 0.05f);
        Assert.Equal("LEVEL 1-1", UIManager.Instance.hudLevelText.text);

        // Pause, then the level selection.
        Click("PauseButton");
        Assert.True(RunUntil(() => UIManager.Instance.anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE"), 20f), "the pause popup did not open");
        Click("PauseLevelsButton");
        Assert.True(RunUntil(() => Settled("LevelSelectionMenu"), 20f), "the level selection was not reached");
        host.Frame();
        Shot("level-selection");
        Assert.True(Share("Level1", Color.White, 0.05f) > 0.3f);               // open level: white
        Assert.True(Share("Level2", UILevelButton.LOCKED_COLOR, 0.05f) > 0.3f); // locked level: grey
        Assert.True(Share("BackButton", UIArt.Red) > 0.3f);

        // Back into level 1 from its button.
        Click("Level1");
        Assert.True(RunUntil(() => Settled("L1_01"), 20f), "level 1 was not reached again");
        Assert.Equal(0, GameManager.Instance.CurrentLevel);
        host.Close();
    }
}
