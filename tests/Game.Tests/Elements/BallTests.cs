/*
 * Runs the ball in a small ElementScene and reads its fields, position and speed after a chosen
 * number of simulated frames. BallTests covers the switch between edit and play, kicks and their
 * cooldown, the boost on a stroke and the arrival effect; BallContactTests covers what depends on
 * the ball's contacts. A test places the ball, adds colliders through the build callback if it
 * needs them, calls Start, and then steps the host. Physics moves on in fixed steps of 0.02 s
 * while a frame lasts 1/60 s, so a single frame may hold no physics step at all.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Elements;

public class BallTests
{
    [Fact]
    public void Edit_mode_freezes_the_ball_and_a_tap_on_it_starts_the_level()
    {
        using var s = new ElementScene(new Vector2(0, 0));
        s.Host.Step(30);
        Assert.Equal(new Vector2(0, 0), s.BallPos);            // kinematic, asleep: no fall
        Assert.Equal(RigidbodyType2D.Kinematic, s.Ball.GetRB().BodyType);
        Assert.False(s.Ball.m_ballCol.Enabled);
        Assert.True(s.Ball.glowBall.ActiveSelf);

        s.TapBall();
        Assert.True(s.Draw.m_isLevelStarted);
        Assert.True(s.Ball.m_awake);
        Assert.False(s.Ball.m_tapReady);                        // the start tap uses up the kick
        // The tap area is wider in play than in edit mode: radius 2 here, 0.5 again after Edit
        // below.
        Assert.Equal(2f, s.Ball.tapTrigger.Radius);
        s.Host.Step(30);
        Assert.True(s.BallPos.Y < -1f);                         // falls now

        s.Edit();
        Assert.Equal(new Vector2(0, 0), s.BallPos);
        Assert.False(s.Ball.m_awake);
        Assert.Equal(0.5f, s.Ball.tapTrigger.Radius);
    }

    [Fact]
    public void A_kick_at_rest_pushes_up_and_right_with_half_the_sideways_force()
    {
        using var s = new ElementScene(new Vector2(0, -2.5f));
        s.Start();
        s.Ball.AddImpulseBall(s.Ball.impulseForce, null);
        s.Host.Step();   // one frame of 1/60 s holds at most one fixed step of 0.02 s
        // Waits until the push shows in the speed, but three frames at most, because gravity takes
        // more off the upward speed with each further step.
        s.Host.StepUntil(() => s.Velocity.Y > 0.5f, 3);
        // (200 * 0.5, 200) newtons per unit of mass over one 0.02 s step: (2, 4) units per second,
        // less a step of gravity.
        Assert.InRange(s.Velocity.X, 1.9f, 2.1f);
        Assert.InRange(s.Velocity.Y, 3.6f, 4.0f);
    }

    [Fact]
    public void A_tap_during_the_cooldown_is_dropped_and_the_first_tap_after_it_kicks()
    {
        // The list is static and shared, so sounds recorded by another test have to go before the
        // counts below mean anything.
        RecordingSound.Played.Clear();
        using var s = new ElementScene(new Vector2(0, -2.5f));
        s.Ball.m_ballImpulse = new RecordingSound("kick");
        s.Start();
        s.Host.Step();
        s.TapBall();                                  // ready since the start button: kicks
        Assert.Single(RecordingSound.Played);
        s.Host.StepSeconds(0.4f);
        s.TapBall();                                  // 0.4 s into the 1 s cooldown: nothing
        Assert.Single(RecordingSound.Played);
        // Now 1.4 s after the kick. A tap that had been stored at 0.4 s would have kicked by now
        // and raised the count to two.
        s.Host.StepSeconds(1.0f);                     // cooldown over, but the early tap was not kept
        Assert.Single(RecordingSound.Played);
        Assert.True(s.Ball.m_tapReady);
        s.TapBall();
        Assert.Equal(2, RecordingSound.Played.Count);
    }

    [Fact]
    public void A_ball_on_a_stroke_speeds_up_every_third_step_up_to_the_cap()
    {
        // The stroke at y = -3 takes the place of the floor. The ball starts 0.01 above its
        // resting height of -2.5, and the line is 800 units long, so the ball cannot run off its
        // end during the test.
        using var s = new ElementScene(new Vector2(0, -2.49f), floor: false, build: sc =>
        {
            var rope = new SceneObject("Rope") { Layer = LevelPhysics.LINE_LAYER };
            rope.AddComponent<EdgeCollider2D>(e => e.Points = new[] { new Vector2(-400, -3), new Vector2(400, -3) });
        });
        // A slippery stroke, so that only the boost changes the speed.
        s.Ball.m_ropeMaterial = new PhysicsMaterial2D("Ice", 0f, 0f);
        // The same material goes into both surface fields, the body and the collider, so friction
        // stays zero whichever of them is used.
        s.Ball.m_floorMaterial = s.Ball.m_ropeMaterial;
        s.Ball.GetRB().SharedMaterial = s.Ball.m_ropeMaterial;
        s.Ball.m_ballCol.SharedMaterial = s.Ball.m_ropeMaterial;
        s.Start();
        s.Host.Step();
        s.Ball.GetRB().Velocity = new Vector2(9f, 0);
        s.Host.StepSeconds(0.12f);                   // six fixed steps: two surface checks
        Assert.True(s.Ball.m_isOverRope);
        // Two checks at 1.5 % each: 9 * 1.015 * 1.015 = 9.27.
        Assert.InRange(s.Velocity.X, 9f * 1.015f * 1.015f - 0.01f, 9f * 1.015f * 1.015f + 0.01f);
        // 1.5 s are 75 steps or about 25 checks. The sixth of them would already pass 10 (9.27 *
        // 1.015^6 = 10.14), so the cap has to hold the speed.
        s.Host.StepSeconds(1.5f);
        Assert.Equal(10f, s.Velocity.X, 3);
    }

    [Fact]
    public void The_arrival_effect_spins_and_shrinks_the_ball_and_a_reset_restores_it()
    {
        using var s = new ElementScene(new Vector2(0, 0));
        var a = s.Ball.m_sprites[1];
        s.Ball.TriggerBallReachVFX(false, true);
        s.Host.StepSeconds(1.2f);
        Assert.True(a.LocalScale.X < 0.01f);
        // With the first argument true the call undoes the effect at once; no frame is stepped
        // before the checks.
        s.Ball.TriggerBallReachVFX(true, true);
        Assert.Equal(s.Ball.m_initialSpriteScale, a.LocalScale);
        Assert.Equal(Quaternion.Identity, a.LocalRotation);
    }
}

public class BallContactTests
{
    /// A loop trigger that only records whether it plays.
    private sealed class LoopFlag : Velomar.Audio.SoundTrigger
    {
        /// <summary>
        /// Set by Play and cleared by Stop without calling the base class, so the test sees the
        /// ball's commands and no sound is needed.
        /// </summary>
        public bool Playing;
        public override void Play() => Playing = true;
        protected override void PlayInternal() { }
        public override void Stop() => Playing = false;
    }

    [Fact]
    public void The_rolling_loop_stops_as_soon_as_the_ball_leaves_every_contact()
    {
        // Filled in by the build callback while the scene is being made, so it is set by the time
        // the ball gets it below.
        LoopFlag loop = null;
        using var s = new ElementScene(new Vector2(0, -2.5f), floor: false, build: sc =>
        {
            var ledge = new SceneObject("Ledge") { Layer = LevelPhysics.FLOOR_LAYER };
            ledge.AddComponent<EdgeCollider2D>(e => e.Points = new[] { new Vector2(-5, -3), new Vector2(3, -3) });
            loop = new SceneObject("Loop").AddComponent<LoopFlag>();
        });
        s.Ball.m_ballRollingLoop = loop;
        s.Start();
        s.Host.Step(2);
        s.Ball.GetRB().Velocity = new Vector2(4f, 0);
        // At 4 units per second the ball has gone about 1.2 units, so it is still on the ledge,
        // which ends at x = 3.
        s.Host.StepSeconds(0.3f);
        Assert.True(s.Ball.m_rolling);
        Assert.True(loop.Playing);
        Assert.True(s.Host.StepUntil(() => s.BallPos.X > 4f, 120));   // off the ledge, still moving
        s.Host.Step(2);
        Assert.False(s.Ball.m_rolling);
        Assert.False(loop.Playing);
        // The ball is still fast, so the loop can only have stopped for the lost contact and not
        // for lack of speed.
        Assert.True(s.Velocity.X > 1f);
    }

    [Fact]
    public void A_wedged_ball_jumps_two_units_along_its_motion()
    {
        using var s = new ElementScene(new Vector2(0, 0), floor: false);
        s.Start();
        s.Host.Step();
        var rb = s.Ball.GetRB();
        // Without gravity the ball stays in the middle, where the edges are about to be placed.
        rb.GravityScale = 0f;
        // Eight short edges pressing on the ball from all around.
        for (int i = 0; i < 8; i++)
        {
            // n points from the centre to the edge and t runs along it. For i = 0 the edge goes
            // from (0.49, -0.3) to (0.49, 0.3): 0.01 inside a ball of radius 0.5, so all eight
            // press on it at once.
            float a = i * MathF.PI / 4f;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = new Vector2(-n.Y, n.X);
            var o = new SceneObject($"Wedge{i}");
            o.AddComponent<EdgeCollider2D>(e => e.Points = new[] { n * 0.49f - t * 0.3f, n * 0.49f + t * 0.3f });
        }
        // Just enough speed to give the jump a direction, far too little to carry the ball 1.5
        // units within ten frames.
        rb.Velocity = new Vector2(0.001f, 0);
        Assert.True(s.Host.StepUntil(() => MathF.Abs(s.BallPos.X) > 1.5f || MathF.Abs(s.BallPos.Y) > 1.5f, 10));
        Assert.True(Vector2.Distance(Vector2.Zero, s.BallPos) > 1.9f);
    }
}
