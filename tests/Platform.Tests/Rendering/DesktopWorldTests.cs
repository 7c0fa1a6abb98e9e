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
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only."); return; }
        using var host = new DesktopHost(new DesktopHostOptions { Title = "world test", Width = 400, Height = 300, CaptureFrames = true });
        Assert.True(host.IsOpen, "the window did not open");
        Assert.True(RenderPasses.Of(host.Loop).HasWindow);
        Camera cam = null;
        host.Scenes.Add("World", _ =>
        {
            cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = 3; c.BackgroundColor = SkyBlue; });
            cam.Transform.Position = new Vector3(0, 0, -10);
            var bone = new SceneObject("bone"); bone.Transform.Position = new Vector3(-1.5f, 0, 0);
            bone.AddComponent<SpriteRenderer>(s => { s.Color = Red; s.Size = new Vector2(1, 1); });
            var line = new SceneObject("stroke").AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.3f; l.Tint = Ink; });
            line.SetPositions(new[] { new Vector3(0.5f, -1, 0), new Vector3(2.5f, -1, 0) });
        });
        host.Scenes.LoadScene("World");
        for (int i = 0; i < 3; i++) Assert.True(host.Frame());

        Color Pixel(float x, float y) { var s = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return host.ReadPixel((int)s.X, (int)s.Y); }
        void Near(Color want, Color got, string what) =>
            Assert.True(Math.Abs(want.R - got.R) < 0.04f && Math.Abs(want.G - got.G) < 0.04f && Math.Abs(want.B - got.B) < 0.04f, $"{what}: want {want}, got {got}");
        Near(Red, Pixel(-1.5f, 0), "the sprite");
        Near(Ink, Pixel(1.5f, -1), "the line");
        Near(SkyBlue, Pixel(1.5f, 1), "the camera's background");
        Assert.Contains(WorldRenderer.Of(host.Loop).LastDrawList, r => r.Name == "bone");
    }
}
