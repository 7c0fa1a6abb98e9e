/*
 * Draws small scenes in a real desktop window and reads pixels back to prove what reached the
 * screen. Each test returns early when there is no display; otherwise it opens a host with frame
 * capture on, registers a scene, loads it and runs frames. It then turns a world point into a
 * pixel through the scene's camera and compares the colour there. The last two tests close one
 * window before opening the next, to show that strokes and textures still draw correctly in the
 * second.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Platform.Tests.Rendering;

// The world pass inside the real desktop host (its own window, so not in WindowRenderingTests,
// whose window is closed by the time this class runs: test classes run one after another).
public class DesktopWorldTests
{
    private static readonly Color SkyBlue = new(0.56f, 0.83f, 0.96f);
    private static readonly Color Red = new(1f, 0.42f, 0.42f);
    private static readonly Color Ink = new(0.23f, 0.18f, 0.29f);

    private readonly ITestOutputHelper _out;
    public DesktopWorldTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void The_desktop_host_draws_the_world_through_the_main_camera()
    {
        // Returning here makes xUnit report a pass, so the output line is what tells a skipped run
        // from a real one.
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only."); return; }
        using var host = new DesktopHost(new DesktopHostOptions { Title = "world test", Width = 400, Height = 300, CaptureFrames = true });
        Assert.True(host.IsOpen, "the window did not open");
        Assert.True(RenderPasses.Of(host.Loop).HasWindow);
        // Assigned inside the scene callback, so it stays null until the scene has been built; the
        // pixel helper below must not run before that.
        Camera cam = null;
        host.Scenes.Add("World", _ =>
        {
            // Size 3 in a 400 x 300 window shows 8 x 6 units, or 50 pixels per unit. The sprite is
            // therefore a 50 pixel square around pixel (125, 150).
            cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = 3; c.BackgroundColor = SkyBlue; });
            cam.Transform.Position = new Vector3(0, 0, -10);
            var bone = new SceneObject("bone"); bone.Transform.Position = new Vector3(-1.5f, 0, 0);
            bone.AddComponent<SpriteRenderer>(s => { s.Color = Red; s.Size = new Vector2(1, 1); });
            var line = new SceneObject("stroke").AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.3f; l.Tint = Ink; });
            line.SetPositions(new[] { new Vector3(0.5f, -1, 0), new Vector3(2.5f, -1, 0) });
        });
        host.Scenes.LoadScene("World");
        for (int i = 0; i < 3; i++) Assert.True(host.Frame());

        // Goes through the camera's own conversion, so the test points stay in world units and
        // follow any change to the window or orthographic size.
        Color Pixel(float x, float y) { var s = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return host.ReadPixel((int)s.X, (int)s.Y); }
        // Allows a difference below 0.04 per channel, to absorb rounding in drawing and readback;
        // alpha is not compared.
        void Near(Color want, Color got, string what) =>
            Assert.True(Math.Abs(want.R - got.R) < 0.04f && Math.Abs(want.G - got.G) < 0.04f && Math.Abs(want.B - got.B) < 0.04f, $"{what}: want {want}, got {got}");
        Near(Red, Pixel(-1.5f, 0), "the sprite");
        // This point is the middle of the stroke, and the background point below mirrors it across
        // the horizontal centre line. A picture drawn upside down would swap the two colours and
        // fail both checks.
        Near(Ink, Pixel(1.5f, -1), "the line");
        Near(SkyBlue, Pixel(1.5f, 1), "the camera's background");
        Assert.Contains(WorldRenderer.Of(host.Loop).LastDrawList, r => r.Name == "bone");
    }

    [Fact]
    public void Strokes_draw_in_a_window_opened_after_another_closed()
    {
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only."); return; }
        // The stroke shader and buffers of the first window are gone with it; the second makes its own.
        for (int window = 1; window <= 2; window++)
        {
            // Disposed at the end of each pass through the loop, so the first window is closed
            // before the second opens.
            using var host = new DesktopHost(new DesktopHostOptions { Title = "stroke window test", Width = 200, Height = 200, CaptureFrames = true });
            Assert.True(host.IsOpen, "the window did not open");
            Camera cam = null;
            host.Scenes.Add("Stroke", _ =>
            {
                cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = 1; c.BackgroundColor = SkyBlue; });
                cam.Transform.Position = new Vector3(0, 0, -10);
                var line = new SceneObject("stroke").AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.3f; l.Tint = Ink; });
                line.SetPositions(new[] { new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 0, 0) });
            });
            host.Scenes.LoadScene("Stroke");
            for (int i = 0; i < 3; i++) Assert.True(host.Frame());
            // The stroke runs through the world origin and is 0.3 units wide, 30 pixels here, so
            // the sampled centre lies well inside it.
            var s = cam.WorldToScreenPoint(Vector3.Zero);
            var got = host.ReadPixel((int)s.X, (int)s.Y);
            Assert.True(Math.Abs(Ink.R - got.R) < 0.04f && Math.Abs(Ink.G - got.G) < 0.04f && Math.Abs(Ink.B - got.B) < 0.04f, $"window {window}: want {Ink}, got {got}");
        }
    }

    /// <summary>
    /// One colour in all 16 pixels, so the colour read back does not depend on which part of the
    /// picture lands on the sampled pixel.
    /// </summary>
    private static Texture Plain(Color c)
    {
        var t = new Texture(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        return t;
    }

    [Fact]
    public void A_texture_drawn_in_a_closed_window_shows_its_own_picture_in_the_next_one()
    {
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only."); return; }
        // Textures outlive windows (pictures are painted once and kept). The second window
        // uploads another picture first, which takes the handle the first window gave the kept one.
        var kept = Plain(Red);
        var other = Plain(Ink);

        // Shows the textures one after another in a window of its own and returns the centre pixel
        // after the last one. The host is disposed on return, so two calls mean two windows, the
        // first closed before the second opens.
        Color DrawnCentre(params Texture[] textures)
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "texture window test", Width = 200, Height = 200, CaptureFrames = true });
            Assert.True(host.IsOpen, "the window did not open");
            Camera cam = null;
            var sprites = new List<SpriteRenderer>();
            host.Scenes.Add("Pictures", _ =>
            {
                cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = 1; c.BackgroundColor = SkyBlue; });
                cam.Transform.Position = new Vector3(0, 0, -10);
                // The sprites start disabled and share one position: nothing is drawn before the
                // loop below enables it, and the list keeps the order of the textures passed in.
                foreach (var t in textures)
                    sprites.Add(new SceneObject("picture").AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.Create(t, 4f); s.Enabled = false; }));
            });
            host.Scenes.LoadScene("Pictures");
            // The loop below reads sprites.Count, so the scene must have been built by then; with
            // an empty list it would draw nothing.
            host.Frame();
            // One picture a frame, in the given order, so the uploads happen in that order.
            for (int i = 0; i < sprites.Count; i++)
            {
                // Hiding the previous picture leaves a single one at the centre, so the final
                // pixel can come from the last texture alone.
                if (i > 0) sprites[i - 1].Enabled = false;
                sprites[i].Enabled = true;
                host.Frame();
                host.Frame();
            }
            var centre = cam.WorldToScreenPoint(Vector3.Zero);
            return host.ReadPixel((int)centre.X, (int)centre.Y);
        }

        var first = DrawnCentre(kept);
        // The kept texture is shown last, so the centre must be Red again. Ink here would mean
        // that it was drawn with the other texture's picture.
        var second = DrawnCentre(other, kept);
        Assert.True(Math.Abs(first.R - Red.R) < 0.04f && Math.Abs(first.G - Red.G) < 0.04f, $"first window: {first}");
        Assert.True(Math.Abs(second.R - Red.R) < 0.04f && Math.Abs(second.G - Red.G) < 0.04f && Math.Abs(second.B - Red.B) < 0.04f,
            $"second window: want the kept picture {Red}, got {second}");
    }
}
