/*
 * Checks how the camera manager sizes, bounds and moves the view, with the screen size and the
 * manager's settings chosen per test. The manager first pans from a start point to the ball with
 * input off; after that a drag can move the view, and starting play eases it to the ball before
 * the ball wakes. Tests that drag or start play from a set position therefore wait for isPanning
 * to end first. Waits are given in frames of 1/60 s, so 60 * 20 allows twenty seconds.
 */
using System.Numerics;
using Engine;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Elements;

public class CameraTests
{
    /// <summary>
    /// Between the ratios 1.25 and 2 both values change evenly. For 16:9 the share is (2 - 1.778) /
    /// 0.75 = 0.296, which gives a size of 6.5 + 3.5 * 0.296 = 7.54 and an offset of 3 * 0.296 =
    /// 0.89.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 7.54f, 0.89f)]    // 16:9
    [InlineData(2000, 1000, 6.5f, 0f)]       // 2:1 and wider: the wide size, no offset
    [InlineData(2560, 1080, 6.5f, 0f)]
    [InlineData(1000, 800, 10f, 3f)]         // 1.25:1 and narrower: the narrow size, raised by 3
    [InlineData(768, 1024, 10f, 3f)]
    [InlineData(1024, 768, 9.61f, 2.67f)]    // 4:3
    public void The_view_size_and_offset_follow_the_screen_shape(int w, int h, float size, float offset)
    {
        using var s = new ElementScene(new Vector2(0, 0), camera: _ => { }, width: w, height: h);
        Assert.Equal(size, s.Camera.OrthographicSize, 2);
        Assert.Equal(offset, s.CameraManager.orthoBasedYOffset, 2);
    }

    /// <summary>
    /// With both ratios equal there is no range to blend over, and dividing by its width would be a
    /// division by zero. A screen at or above the ratio gets the wide values, one below it the
    /// narrow ones.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 6.5f, 0f)]     // the screen at the one ratio: the wide size
    [InlineData(1600, 720, 6.5f, 0f)]
    [InlineData(1000, 800, 10f, 3f)]
    public void Equal_ratios_switch_the_view_size_at_that_ratio(int w, int h, float size, float offset)
    {
        using var s = new ElementScene(new Vector2(0, 0), camera: c => { c.minRatio = 1280f / 720f; c.maxRatio = 1280f / 720f; }, width: w, height: h);
        Assert.Equal(size, s.Camera.OrthographicSize, 2);
        Assert.Equal(offset, s.CameraManager.orthoBasedYOffset, 2);
    }

    /// <summary>
    /// The duration grows evenly with the distance between the two limits and is held at the ends
    /// outside them. For 2.625 the share is (2.625 - 0.25) / 4.75 = 0.5, half of 0.75 s, so 0.375
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5f, 0f, 0.75f, 10f, 0.75f)]    // 5 units or more: the longest move
    [InlineData(0.25f, 5f, 0f, 0.75f, 5f, 0.75f)]
    [InlineData(0.25f, 5f, 0f, 0.75f, 0.1f, 0f)]
    [InlineData(0.25f, 5f, 0f, 0.75f, 2.625f, 0.375f)]
    [InlineData(2f, 2f, 0.3f, 0.75f, 10f, 0.3f)]       // minDist equal to maxDist: the shortest move
    public void The_move_to_the_ball_lasts_by_distance(float minDist, float maxDist, float minDur, float maxDur, float distance, float expected)
    {
        // Made without a scene, as LerpDuration needs nothing but these four settings and the
        // distance.
        var cm = new CameraManager { minDist = minDist, maxDist = maxDist, minLerpDuration = minDur, maxLerpDuration = maxDur };
        Assert.Equal(expected, cm.LerpDuration(distance), 3);
    }

    [Fact]
    public void The_opening_pan_goes_from_the_start_point_to_the_ball_with_input_off_until_it_ends()
    {
        // The start point at x = 30 lies outside the background, which ends at 20, so the test
        // also sees it being clamped.
        using var s = new ElementScene(new Vector2(-10, 0), camera: c => { c.enableMovementX = true; }, build: sc =>
        {
            var pan = new SceneObject("PanStart");
            pan.Transform.Position = new Vector3(30, 0, -10);
            sc.Camera.GetComponent<CameraManager>().cameraStartPan = pan.Transform;
        });
        var cm = s.CameraManager;
        var gm = Game.Flow.GameManager.Instance;
        // Bounds: background x -20..20 less the half view width the screen shows (a 16:9 window:
        // size 7.54, 13.4 units wide), so the view reaches the background's edges and no further.
        float half = cm.m_mainCamera.OrthographicSize * 1280f / 720f;
        Assert.Equal(7.54f, cm.m_mainCamera.OrthographicSize, 2);
        // -20 + 13.4 = -6.6, and 6.6 on the other side. The ball at -10 is beyond that, so the pan
        // ends at -6.6 and not at the ball.
        Assert.Equal(-20f + half, cm._cameraBounds.min.X, 2);
        Assert.True(cm.isPanning);
        Assert.False(gm.isInputEnable);
        Assert.Equal(cm._cameraBounds.max.X, s.Camera.Transform.Position.X, 3);   // the start point, clamped
        Assert.True(s.Host.StepUntil(() => !cm.isPanning, 60 * 20));
        Assert.True(gm.isInputEnable);
        // Towards the ball, as far as the bounds let it: the ball at -10 is in view.
        Assert.Equal(cm._cameraBounds.min.X, s.Camera.Transform.Position.X, 3);
        // The left edge of the view is at -6.6 - 13.4 = -20, well past the ball.
        Assert.True(s.Camera.Transform.Position.X - half < -10f);
    }

    [Fact]
    public void With_a_second_pan_point_the_opening_pan_reaches_it_before_the_ball()
    {
        using var s = new ElementScene(new Vector2(-10, 0), camera: c => { c.enableMovementX = true; }, build: sc =>
        {
            var pan = new SceneObject("PanStart");
            pan.Transform.Position = new Vector3(30, 0, -10);
            var second = new SceneObject("PanSecond");
            second.Transform.Position = new Vector3(3, 0, -10);
            var cm = sc.Camera.GetComponent<CameraManager>();
            cm.cameraStartPan = pan.Transform;
            cm.cameraStartSecondPan = second.Transform;
        });
        var cm = s.CameraManager;
        Assert.Equal(3f, cm.m_panSecondPos.X, 3);
        // The second point at 3 lies within the bounds of about -6.6 to 6.6, so the camera can
        // reach it exactly. isPanning must still be true there, as the way to the ball is yet to
        // come.
        Assert.True(s.Host.StepUntil(() => MathF.Abs(s.Camera.Transform.Position.X - 3f) < 0.01f, 60 * 20));
        Assert.True(cm.isPanning);
        Assert.True(s.Host.StepUntil(() => !cm.isPanning, 60 * 20));
        Assert.Equal(MathF.Max(-10f, cm._cameraBounds.min.X), s.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void A_drag_beyond_the_bounds_leaves_that_axis_where_it_was()
    {
        using var s = new ElementScene(new Vector2(0, 0), camera: c => { c.enableMovementX = true; c.enableMovementY = true; c.panSpeed = 20f; });
        var cm = s.CameraManager;
        // Input is off during the opening pan, so a drag begun earlier would be lost.
        s.Host.StepUntil(() => !cm.isPanning, 60 * 20);
        var cam = s.Camera.Transform;
        cam.Position = new Vector3(0, 0, -10);
        // Background 40 x 20 less the view of size 5 (8.9 x 5): x may range -11.1..11.1, y -5..5.
        var mid = new Vector2(640, 360);
        s.Host.PointerDown(mid, 1); s.Host.Step();
        s.Host.PointerMove(mid + new Vector2(-64, 0)); s.Host.Step();     // 0.05 of the view to the left: +1 unit right
        Assert.Equal(1f, cam.Position.X, 2);
        Assert.Equal(0f, cam.Position.Y, 2);
        // Offsets count from the point where the button went down, not from the last move: 768 /
        // 1280 * 20 = 12 units in x and 72 / 720 * 20 = 2 in y. Each axis is checked by itself, so
        // y follows although x is refused.
        s.Host.PointerMove(mid + new Vector2(-768, -72)); s.Host.Step();  // x would be 12: stays; y 2: follows
        Assert.Equal(1f, cam.Position.X, 2);
        Assert.Equal(2f, cam.Position.Y, 2);
        s.Host.PointerMove(mid + new Vector2(-128, -216)); s.Host.Step(); // y would be 6: stays at 2; x 2 follows
        Assert.Equal(2f, cam.Position.X, 2);
        Assert.Equal(2f, cam.Position.Y, 2);
        s.Host.PointerUp(1); s.Host.Step();
    }

    [Fact]
    public void Play_start_eases_to_the_ball_before_waking_it_and_edit_mode_during_the_move_keeps_it_asleep()
    {
        using var s = new ElementScene(new Vector2(6, 0), camera: c => { c.enableMovementX = true; });
        var cm = s.CameraManager;
        s.Host.StepUntil(() => !cm.isPanning, 60 * 20);
        s.Camera.Transform.Position = new Vector3(-6, 0.89f, -10);   // 12 units from the ball: the full 0.75 s
        s.Start();
        s.Host.Step();
        Assert.True(cm.initialLerp);
        Assert.False(s.Ball.m_awake);
        s.Host.StepSeconds(0.5f);
        Assert.False(s.Ball.m_awake);
        // Edit comes 0.5 s into the 0.75 s move. Another 0.5 s goes past the time when the ball
        // would have woken, so it staying asleep shows that the move was called off.
        s.Edit();
        s.Host.StepSeconds(0.5f);
        Assert.False(cm.initialLerp);
        Assert.False(s.Ball.m_awake);

        s.Camera.Transform.Position = new Vector3(-6, 0.89f, -10);
        s.Start();
        // The two waits enclose the end of the move at 0.75 s: at 0.7 s the ball must still sleep,
        // at 0.8 s it must be awake.
        s.Host.StepSeconds(0.7f);
        Assert.False(s.Ball.m_awake);
        s.Host.StepSeconds(0.1f);
        Assert.True(s.Ball.m_awake);
        Assert.Equal(6f, s.Camera.Transform.Position.X, 2);
    }

    [Fact]
    public void A_ball_above_the_background_pulls_the_camera_up_by_its_rise_from_the_height_of_that_moment()
    {
        using var s = new ElementScene(new Vector2(0, 0), camera: c => { c.ballFollowY = true; }, floor: false);
        var cm = s.CameraManager;
        s.Start();
        s.Host.Step();
        // The following is tested only after the opening move has ended and the ball is awake;
        // before that the move itself would change the camera's position.
        Assert.True(s.Host.StepUntil(() => cm.isPlaying && !cm.initialLerp && s.Ball.m_awake, 60));
        s.Host.Step();
        var rb = s.Ball.GetRB();
        // Without gravity the ball keeps its 20 units per second and passes y = 13 after about
        // 0.65 s, or 39 frames.
        rb.GravityScale = 0f;
        float startY = s.Camera.Transform.Position.Y;
        Assert.Equal(0.89f, startY, 2);                              // base height plus the offset
        rb.Velocity = new Vector2(0, 20f);
        Assert.True(s.Host.StepUntil(() => s.BallPos.Y > 13f, 120));   // 3 above the background's top (10)
        Assert.True(cm.ballOOBY);
        Assert.Equal(startY, cm.lastYPosBeforeOOB, 2);
        // The camera rises by as much as the ball is above the background's top: with the ball at
        // 13 that is 0.89 + 3 = 3.89. The ball's real height is used, since it stops a little past
        // 13.
        Assert.Equal(startY + (s.BallPos.Y - 10f), s.Camera.Transform.Position.Y, 1);
    }
}
