/*
 * Prints a trace of level L1_01 being played with no stroke drawn, for reading in the test output;
 * it asserts nothing about the ball's path.
 */
using Engine;
using Game.Flow;
using Game.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

public class LevelPlayTests
{
    private readonly ITestOutputHelper _out;
    public LevelPlayTests(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Probe()
    {
        using var t = new LevelTestHost();
        t.LoadAndWait("L1_01");
        var dm = DrawManager.Instance;
        _out.WriteLine($"cam {CameraManager.Instance.m_mainCamera.Transform.Position} frame {Time.FrameCount}");
        UIManager.Instance.StartButton();
        // 40 rounds of 15 steps make 600 frames, or 10 seconds at the host's 1/60 step.
        for (int i = 0; i < 40; i++)
        {
            t.Host.Step(15);
            _out.WriteLine($"{i}: ball {dm.m_ball.Transform.Position} v {dm.m_ball.GetRB().Velocity} bones {dm.m_collectables.Count} cam {CameraManager.Instance.m_mainCamera.Transform.Position}");
        }
    }
}
