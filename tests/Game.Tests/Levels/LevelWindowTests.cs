// The real window (under Xvfb): a level in edit mode with a stroke drawn shows the ball, the goal
// and the stroke where the camera puts them.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// Compares single pixels with expected colours at positions worked out by the level's own camera,
/// so it covers the drawing and the world-to-screen mapping together.
/// </summary>
public class LevelWindowTests
{
    private readonly ITestOutputHelper _out;
    public LevelWindowTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Edit_mode_screenshot_shows_ball_goal_and_stroke_in_place()
    {
        // Without a display the test returns early and counts as passed, so a green result there
        // says nothing about rendering.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("No DISPLAY: the window test runs under xvfb-run only.");
            return;
        }
        Store.Current = new MemoryKeyValueStore();
        string shot = Path.Combine(Path.GetTempPath(), $"boneroll-level-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "level window test", Width = 1280, Height = 720, CaptureFrames = true });
            Assert.True(host.IsOpen, "the window did not open");
            RenderPasses.Of(host.Loop).HasWindow = true;
            Game.Flow.LevelBuilder.ForGame().RegisterLevels(host.Scenes);
            host.Scenes.LoadScene("L1_02");
            for (int i = 0; i < 3; i++) host.Frame();

            // A stroke across the gap, laid node by node as the pencil lays them.
            var dm = DrawManager.Instance;
            Vector2 from = new(-6.3f, -0.95f), to = new(5.3f, -4.95f);
            var line = dm.RequestLine(true);
            line.Init(from);
            // The length is about 12.27, and at 0.15 per node the division is cut down to 81.
            // Spreading 81 steps evenly makes each slightly longer than 0.15 but ends exactly on
            // the target.
            int n = (int)(Vector2.Distance(from, to) / DrawManager.DISTANCE_BETWEEN_LINE_NODES);
            // The first node has no tail to follow, so it is linked to the head. Only the last
            // call passes true.
            for (int i = 1; i <= n; i++) line.AddNode(Vector2.Lerp(from, to, i / (float)n), line.m_tail ?? line.m_head, i == n);
            line.UpdateLinePoints(true, true);
            line.SceneObject.SetActive(true);
            for (int i = 0; i < 3; i++) host.Frame();
            host.TakeScreenshot(shot);
            host.Frame();
            // The level must still be in edit mode, or the ball could have moved from where it is
            // sampled.
            Assert.False(dm.m_isLevelStarted);

            var cam = CameraManager.Instance.m_mainCamera;
            // Reads the pixel under a world point in the z = 0 plane.
            Color At(Vector2 world)
            {
                var s = cam.WorldToScreenPoint(new Vector3(world, 0));
                return host.ReadPixel((int)s.X, (int)s.Y);
            }
            var ball = dm.m_ball.Transform.Position;
            var dog = dm.m_dog.Transform.Position;
            Near("#FAA569", At(new Vector2(ball.X, ball.Y)), "ball");
            Near("#3B2F4A", At(new Vector2(dog.X, dog.Y - 0.2f)), "goal");   // the dog's nose
            // The midpoint, (-0.5, -2.95), lies on the stroke well away from both ends.
            Near("#3B2F4A", At(Vector2.Lerp(from, to, 0.5f)), "stroke");
            Near("#9BD8F6", At(new Vector2(0, 6f)), "sky");
            Assert.True(new FileInfo(shot).Length > 1000, "screenshot written");
            _out.WriteLine($"screenshot: {shot}");
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit this store.
            Store.Current = new MemoryKeyValueStore();
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance of 0.08 is about 20
    /// steps of 255, which leaves room for shading and smoothing.
    /// </summary>
    private static void Near(string hex, Color actual, string what)
    {
        Color.TryParseHex(hex, out var e);
        const float TOLERANCE = 0.08f;
        bool close = Math.Abs(e.R - actual.R) < TOLERANCE && Math.Abs(e.G - actual.G) < TOLERANCE && Math.Abs(e.B - actual.B) < TOLERANCE;
        Assert.True(close, $"{what}: expected {hex} but read {actual}");
    }
}
