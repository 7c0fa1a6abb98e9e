// The real window (under Xvfb): shapes drawn through the loop show up where they were placed.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Platform.Tests.Hosting;

public class DesktopHostWindowTests
{
    private readonly ITestOutputHelper _out;
    public DesktopHostWindowTests(ITestOutputHelper output) { _out = output; }

    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Back = new(0.1f, 0.1f, 0.1f);

    /// Draws a red block in the bottom-left corner, a blue circle near the top-right and a
    /// green line, all in bottom-left screen pixels, and counts its frames.
    private sealed class Painter : Behaviour
    {
        public int Updates, Quits;
        protected override void Update()
        {
            Updates++;
            DebugDraw.Rectangle(new Vector2(0, 0), new Vector2(100, 50), Red);
            DebugDraw.Circle(new Vector2(Screen.Width - 60, Screen.Height - 60), 40, Blue);
            DebugDraw.Line(new Vector2(150, 120), new Vector2(250, 120), 6, Green);
            DebugDraw.Text("window test", new Vector2(10, 200), 20, Green);
        }
        protected override void OnApplicationQuit() { Quits++; Store.SetInt("painter quit", Updates); }
    }

    [Fact]
    public void Window_shows_the_scene_and_quits_with_a_save()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only.");
            return;
        }
        using var dir = new TempFolder();
        var previousStore = Store.Current;
        var store = SqliteKeyValueStore.Open(dir.File("store.db"));
        Store.Current = store;
        try
        {
            string shot = Environment.GetEnvironmentVariable("WINDOW_TEST_SHOT") ?? dir.File("shots/frame.png");
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Title = "window test", Width = 320, Height = 240, MaxFrames = 6, CaptureFrames = true, ScreenshotPath = shot,
            });
            Assert.True(host.IsOpen, "the window did not open");
            Assert.Same(host, host.Loop.GetService<DesktopHost>());
            host.ClearColor = Back;
            Painter painter = null;
            host.Scenes.Add("Paint", _ => painter = new SceneObject("painter").AddComponent<Painter>());
            host.Scenes.LoadScene("Paint");
            Assert.Equal(320, host.Loop.ScreenWidth);
            Assert.Equal(240, host.Loop.ScreenHeight);

            // Frame by frame: shapes on screen, the pointer in bottom-left pixels, resizing.
            for (int i = 0; i < 2; i++) Assert.True(host.Frame());
            Raylib_cs.Raylib.SetMousePosition(30, 40);              // raylib: from the top-left, y down
            host.Frame();
            Assert.Equal(new Vector2(30, 240 - 40), host.Loop.Input.MousePosition);
            Raylib_cs.Raylib.SetWindowSize(400, 300);
            host.Frame();
            host.Frame();                                           // the drawing surface follows a frame later
            Assert.Equal(400, host.Loop.ScreenWidth);
            Assert.Equal(300, host.Loop.ScreenHeight);

            host.Run();                                             // the last frame, with the screenshot

            Assert.Equal(6, host.FrameCount);
            Assert.False(host.IsOpen);
            Assert.True(host.Loop.IsDisposed);
            Assert.Equal(1, painter.Quits);
            Assert.Equal(shot, host.LastScreenshotPath);
            Assert.True(new FileInfo(shot).Length > 100);
            // Pixels of the last frame (bottom-left origin): the shapes, and the clear colour elsewhere.
            AssertColor(Red, host.ReadPixel(50, 25), "red block at the bottom-left");
            AssertColor(Blue, host.ReadPixel(400 - 60, 300 - 60), "blue circle at the top-right");
            AssertColor(Green, host.ReadPixel(200, 120), "green line");
            AssertColor(Back, host.ReadPixel(160, 60), "background");
            AssertColor(Back, host.ReadPixel(50, 300 - 25), "background above the block (y is not flipped twice)");

            // With the window gone, copy and paste work in memory again.
            Engine.UI.UIClipboard.SetText("after the window");
            Assert.Equal("after the window", Engine.UI.UIClipboard.GetText());
            Engine.UI.UIClipboard.SetText("");

            // The quit queued its save for the store's writer thread: wait for the write, then read the file.
            Assert.True(store.Flush(), "the save queued at quit was not written");
            using var reopened = SqliteKeyValueStore.Open(dir.File("store.db"));
            Assert.Equal(6, reopened.GetInt("painter quit"));
        }
        finally
        {
            Store.Current = previousStore;
            store.Dispose();
        }
    }

    private static void AssertColor(Color expected, Color actual, string what)
    {
        const float TOLERANCE = 0.05f;
        bool close = Math.Abs(expected.R - actual.R) < TOLERANCE && Math.Abs(expected.G - actual.G) < TOLERANCE && Math.Abs(expected.B - actual.B) < TOLERANCE;
        Assert.True(close, $"{what}: expected {expected.R:0.00},{expected.G:0.00},{expected.B:0.00} but read {actual.R:0.00},{actual.G:0.00},{actual.B:0.00}");
    }
}
