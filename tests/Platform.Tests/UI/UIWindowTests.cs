// Draws UI into a real window (under Xvfb in CI) and checks pixels: a button's colour, rich
// text in Latin, Hebrew and Arabic with the colours its markup sets, right alignment of the
// right-to-left lines and a marked word; a steady frame's UI drawing allocates nothing.
// Skipped when there is no display.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using EColor = Engine.Rendering.Color;
using Image = Engine.UI.Image;
using Shot = Raylib_cs.Image;

namespace Platform.Tests.UI;

/// <summary>
/// Renders one canvas through the engine's own frame loop into a Raylib window, copies the third
/// frame to an image and compares pixels inside each element's ScreenRect with the colours the
/// scene was built with. The single test runs in a fixed order: open the window, build the scene,
/// draw and capture, check the image, then measure allocations on the same scene. Elements are
/// placed in canvas units, while Count and AssertColor take screen pixels with y pointing up and
/// flip them to the image's top-down rows. Finally blocks release the image, the GPU resources and
/// the window, so a failed assertion still cleans up.
/// </summary>
public class UIWindowTests
{
    private readonly ITestOutputHelper _out;
    public UIWindowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Sizes given to Box halve on screen: the 400 x 160 button covers 200 x 80 pixels. The host,
    /// the window and the y flip in the pixel helpers all use these two values, so they have to
    /// change together.
    /// </summary>
    private const int W = 960, H = 540;   // canvas scale 0.5 against 1920x1080

    [Fact]
    public void Rich_text_in_three_scripts_and_a_button_reach_the_screen()
    {
        // Returning early makes the test pass rather than show as skipped, so the output line is
        // the only sign that nothing was drawn.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("No DISPLAY: window test skipped.");
            return;
        }
        // Declared outside the try, so the host is disposed after the finally block has released
        // the GPU resources and closed the window.
        using var host = new HeadlessHost(width: W, height: H);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(W, H, "UI window test");
        try
        {
            RenderPasses.Of(host.Loop).HasWindow = true;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            // White over the black clear colour: a white pixel in the checks below proves that the
            // canvas was drawn there.
            var background = UITestScene.Box("Background", canvas.Transform, 0, 0, 1920, 1080).AddComponent<Image>(i => i.color = EColor.White);
            background.RaycastTarget = false;

            var button = UITestScene.Box("Button", canvas.Transform, 100, 100, 400, 160);
            button.AddComponent<Image>(i => i.color = new EColor(1, 0, 0, 1));
            var ok = button.AddComponent<Button>();
            UITestScene.Box("Label", button.Transform, 0, 0, 400, 160).AddComponent<Text>(t =>
            {
                t.text = "<b>OK</b>"; t.FontSize = 90; t.color = EColor.White; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle;
            });

            // The text colours are far from white in at least one channel. Antialiased edge pixels
            // blend towards the white background and mostly fail the colour tests, so the counts
            // rest on the solid inside of the glyphs.
            var latin = MakeText(canvas, 100, 800, "<color=#0000ff><b>Hello</b> <i>world</i></color> <mark=#00ff00>mark</mark>", false);
            var hebrew = MakeText(canvas, 100, 600, "<color=#00a000>שלום עולם</color>", true);
            var arabic = MakeText(canvas, 100, 400, "<color=#c000c0>مرحبا بالعالم</color>", true);

            // A bar filled to 30 %, and a nine-sliced sprite (8-pixel red border, blue inside).
            var bar = UITestScene.Box("Bar", canvas.Transform, 1550, 100, 300, 60).AddComponent<Image>(i =>
            {
                i.color = new EColor(0, 0, 0, 1); i.Type = Image.ImageType.Filled; i.FillAmount = 0.3f;
            });
            var tex = new Texture(32, 32);
            // The red frame is 8 texels wide on each side (0 to 7 and 24 to 31), leaving a 16 x 16
            // blue centre. It has to agree with the border of 8 given to the sprite, or slicing
            // would stretch red into the middle.
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    tex.SetPixel(x, y, x < 8 || y < 8 || x >= 24 || y >= 24 ? new EColor(1, 0, 0, 1) : new EColor(0, 0, 1, 1));
            var frameSprite = new Sprite(tex, new RectInt(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
            var panel = UITestScene.Box("Panel", canvas.Transform, 900, 60, 500, 280).AddComponent<Image>(i => { i.sprite = frameSprite; i.Type = Image.ImageType.Sliced; });

            Shot shot = default;
            for (int frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                host.Step();
                // Raylib collects draw calls in a batch, so the batch is flushed first or the last
                // quads could be missing from the picture. The read comes before EndDrawing, which
                // swaps the buffers.
                if (frame == 2) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
                Raylib.EndDrawing();
            }
            try
            {
                // Saved before the first assertion, so a failing run leaves a picture to look at.
                var path = Path.Combine(Path.GetTempPath(), "boneroll-ui-window-test.png");
                Raylib.ExportImage(shot, path);
                _out.WriteLine("Screenshot: " + path);

                // The button is red away from its label, white inside the label's letters.
                var b = button.GetComponent<UIRect>().ScreenRect;
                // Eight pixels in from the left and down from the top edge, a corner that the
                // centred label does not reach.
                AssertColor(shot, (int)(b.X + 8), (int)(b.YMax - 8), 255, 0, 0);
                Assert.True(Count(shot, b, (r, g, bl) => r > 200 && g > 200 && bl > 200) > 50, "white label pixels on the button");

                // Each text shows its colour; left-to-right text sits on the left, right-to-left on the right.
                var lr = latin.Rect.ScreenRect;
                Assert.True(Count(shot, lr, (r, g, bl) => bl > 180 && r < 80 && g < 80) > 80, "blue Latin glyphs");
                // More than 90 % of the blue pixels must lie in the left half: of 1000, at least
                // 901. A centred or right-aligned line would fail.
                Assert.True(Count(shot, LeftHalf(lr), (r, g, bl) => bl > 180 && r < 80 && g < 80) > 0.9 * Count(shot, lr, (r, g, bl) => bl > 180 && r < 80 && g < 80));
                Assert.True(Count(shot, lr, (r, g, bl) => g > 200 && r < 60 && bl < 60) > 80, "green mark behind the marked word");

                var hr = hebrew.Rect.ScreenRect;
                // The markup's green is 160, above the limit of 120, while white background pixels
                // fail on red and blue.
                int hebrewPixels = Count(shot, hr, (r, g, bl) => g > 120 && r < 80 && bl < 80);
                Assert.True(hebrewPixels > 80, $"green Hebrew glyphs ({hebrewPixels})");
                Assert.True(Count(shot, RightHalf(hr), (r, g, bl) => g > 120 && r < 80 && bl < 80) > 0.9 * hebrewPixels, "right aligned");

                var ar = arabic.Rect.ScreenRect;
                int arabicPixels = Count(shot, ar, (r, g, bl) => r > 140 && bl > 140 && g < 90);
                Assert.True(arabicPixels > 80, $"magenta Arabic glyphs ({arabicPixels})");
                Assert.True(Count(shot, RightHalf(ar), (r, g, bl) => r > 140 && bl > 140 && g < 90) > 0.9 * arabicPixels, "right aligned");

                // Filled bar: dark on its first 30 %, background after; sliced panel: thin border, blue centre.
                var br = bar.Rect.ScreenRect;
                // The bar is 150 pixels wide and its fill ends 45 pixels in. The samples lie about
                // 22 and 90 pixels in, well clear of that edge on both sides.
                AssertColor(shot, (int)(br.X + br.Width * 0.15f), (int)br.Center.Y, 0, 0, 0);
                AssertColor(shot, (int)(br.X + br.Width * 0.6f), (int)br.Center.Y, 255, 255, 255);
                var pr = panel.Rect.ScreenRect;
                AssertColor(shot, (int)pr.Center.X, (int)pr.Center.Y, 0, 0, 255);
                // The panel is 250 pixels wide. Plain stretching would make the border a quarter
                // of that, about 62 pixels, and the sample at 12 would be red; sliced, the border
                // ends after 4.
                AssertColor(shot, (int)pr.X + 1, (int)pr.Center.Y, 255, 0, 0);
                AssertColor(shot, (int)pr.X + 12, (int)pr.Center.Y, 0, 0, 255);       // the border stays 8 x 0.5 pixels wide

                // Away from everything the background is white.
                AssertColor(shot, W - 5, 5, 255, 255, 255);
            }
            finally { Raylib.UnloadImage(shot); }

            // Once fonts and textures are up, drawing the UI allocates nothing.
            long start = 0, drawn = 0;
            var passes = RenderPasses.Of(host.Loop);
            // The probes sit one order below and one above the UI pass, so the difference leaves
            // out the rest of the frame. The counter covers the current thread only.
            passes.Register(RenderPasses.UIOrder - 1, "probe start", () => start = GC.GetAllocatedBytesForCurrentThread());
            passes.Register(RenderPasses.UIOrder + 1, "probe end", () => drawn += GC.GetAllocatedBytesForCurrentThread() - start);
            for (int frame = 0; frame < 10; frame++)
            {
                // Frames 0 to 4 are warm-up; clearing the sum here leaves frames 5 to 9 to be
                // judged.
                if (frame == 5) drawn = 0;
                Raylib.BeginDrawing();
                host.Step();
                Raylib.EndDrawing();
            }
            Assert.True(drawn == 0, $"the UI pass allocated {drawn} bytes in 5 frames");
        }
        finally
        {
            // GPU objects belong to the window's graphics context, so they are released before
            // CloseWindow destroys it.
            UIRenderPass.ReleaseWindowResources();
            GpuTextures.Reset();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Direction and alignment both follow rtl, which the left-half and right-half checks rely on.
    /// Each box is 700 x 75 pixels on screen.
    /// </summary>
    private static Text MakeText(Canvas canvas, float x, float y, string markup, bool rtl)
        => UITestScene.Box("Text", canvas.Transform, x, y, 1400, 150).AddComponent<Text>(t =>
        {
            t.text = markup; t.FontSize = 80; t.RightToLeft = rtl; t.Alignment = rtl ? TextAlign.Right : TextAlign.Left;
            t.VerticalAlignment = VerticalAlign.Middle;
        });

    private static Engine.UI.Rect LeftHalf(Engine.UI.Rect r) => new(r.X, r.Y, r.Width / 2, r.Height);
    private static Engine.UI.Rect RightHalf(Engine.UI.Rect r) => new(r.X + r.Width / 2, r.Y, r.Width / 2, r.Height);

    /// Pixels of a screen rectangle (y up) that pass a colour test.
    private static int Count(Shot shot, Engine.UI.Rect r, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                // A rectangle may reach past the window; pixels outside are left out of the count
                // instead of being read.
                if (x < 0 || y < 0 || x >= W || y >= H) continue;
                // Image rows run from the top, so y = 0 reads row 539 and y = 539 reads row 0.
                var c = Raylib.GetImageColor(shot, x, H - 1 - y);
                if (test(c.R, c.G, c.B)) n++;
            }
        return n;
    }

    /// <summary>
    /// Each channel may differ by up to 15, which absorbs rounding in blending. The coordinates are
    /// not clipped here, so callers must pass a point inside the window.
    /// </summary>
    private static void AssertColor(Shot shot, int x, int yUp, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(shot, x, H - 1 - yUp);
        Assert.True(Math.Abs(c.R - r) < 16 && Math.Abs(c.G - g) < 16 && Math.Abs(c.B - b) < 16, $"pixel ({x}, {yUp}) is {c.R},{c.G},{c.B}, expected {r},{g},{b}");
    }
}
