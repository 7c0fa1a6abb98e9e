// The real window (under Xvfb) wider than the levels were laid out for: the view grows until the
// bones and signs at the top of a level clear the HUD's title and pause button instead of
// sliding under them.
using Engine;
using Engine.Art;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

public class WideWindowTests
{
    private readonly ITestOutputHelper _out;
    public WideWindowTests(ITestOutputHelper output) { _out = output; }

    // Half a bone's or a sign plate's height on screen, in pixels: an item whose centre lies over a
    // HUD element and that reaches into it is under it.
    private const float MARGIN = 20f;

    [Fact]
    public void Bones_and_signs_in_view_stay_clear_of_the_title_and_pause_button_on_wide_and_laid_out_windows()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only.");
            return;
        }
        Store.Current = new MemoryKeyValueStore();
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "wide window test", Width = 1200, Height = 500, CaptureFrames = true });
            Assert.True(host.IsOpen, "the window did not open");
            RenderPasses.Of(host.Loop).HasWindow = true;
            LevelBuilder.ForGame().RegisterLevels(host.Scenes);
            var problems = new List<string>();
            foreach (var (w, h) in new[] { (1200, 500), (1260, 540), (1280, 720) })
            {
                host.Resize(w, h);
                for (int i = 0; i < 200 && (host.Loop.ScreenWidth != w || host.Loop.ScreenHeight != h); i++) host.Frame();
                // A fixed camera with a sign and a high bone, a fixed one with a sign over the
                // ball, and a sideways-scrolling one with a bone high above its start.
                foreach (var level in new[] { "L1_05", "L1_09", "L1_15" })
                {
                    host.Scenes.LoadScene(level);
                    int settled = 0;
                    for (int i = 0; i < 2000 && settled < 5; i++)
                    {
                        host.Frame();
                        var cm = CameraManager.Instance;
                        bool ready = DrawManager.Instance != null && cm != null && !cm.isPanning && ArtWorker.Pending == 0;
                        settled = ready ? settled + 1 : 0;
                    }
                    Assert.True(settled >= 5, $"{w}x{h} {level}: the level did not settle");
                    var cam = CameraManager.Instance.m_mainCamera;
                    var hud = new[] { "HudLevelText", "PauseButton" }.Select(n => SceneObject.Find(n).GetComponent<UIRect>().ScreenRect).ToList();
                    var items = EngineObject.FindObjectsOfType<Collectable>().Select(c => (c.SceneObject.Name, c.Transform))
                        .Concat(EngineObject.FindObjectsOfType<Sign>().Select(s => (s.SceneObject.Name, s.Transform)));
                    foreach (var (name, t) in items)
                    {
                        var s = cam.WorldToScreenPoint(t.Position);
                        if (s.X < 0 || s.X > w) continue;   // found by panning
                        if (s.Y <= 0) problems.Add($"{w}x{h} {level}: {name} at {s} is below the window");
                        foreach (var r in hud)
                            if (s.X > r.X && s.X < r.XMax && s.Y > r.Y - MARGIN && s.Y < r.YMax + MARGIN)
                                problems.Add($"{w}x{h} {level}: {name} at {s} is under the HUD's {r}");
                    }
                }
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            Store.Current = new MemoryKeyValueStore();
        }
    }
}
