/*
 * Checks the tween library on live transforms: sequences, rotation modes, punches, restarting,
 * killing, pausing, delays, loops, seeking and easing curves. Tweens made through the Transform
 * extensions are advanced by TweenRunner as the HeadlessHost steps; those placed in a sequence are
 * driven by that sequence and are not counted by the runner. Linear easing is set where a value in
 * mid-course is checked, so it can be worked out as elapsed time over duration. Goto, Restart and
 * a completing Kill act at once, which the tests show by reading the transform without a step in
 * between. The easing curves are checked as plain functions, with no host.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using TestSupport;
using Xunit;

namespace Platform.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// Twenty frames make one second, so 5 steps are 0.25 s. Tests that need finer or evenly
    /// dividing steps give the host their own frame time.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// The angle may be read back as its equivalent in another turn, for example 345 for -15, so
    /// tests that pass near 0 or below it compare through MathUtil.DeltaAngle.
    /// </summary>
    private static float Z(Transform t) => t.LocalEulerAngles.Z;

    [Fact]
    public void A_sequence_places_appended_joined_and_inserted_tweens_on_one_timeline()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        var log = new List<string>();
        var s = TweenExt.Sequence()
            .Append(a.DoLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))      // 0.0 - 0.5
            .Join(b.DoScale(2f, 0.25f).SetEase(Ease.Linear))                              // 0.0 - 0.25
            .Append(a.DoLocalMove(new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))       // 0.5 - 1.0
            .Insert(0.75f, c.DoLocalMove(new Vector3(0, 0, 4), 0.5f).SetEase(Ease.Linear)) // 0.75 - 1.25
            .InsertCallback(0.6f, () => log.Add("callback"))
            .OnComplete(() => log.Add("done"));
        // The inserted move starts at 0.75 and ends at 1.25, past the last appended tween at 1.0,
        // so it sets the length.
        Assert.Equal(1.25f, s.Duration, 4);
        // Four tweens plus the inserted callback; the OnComplete handler is not a child.
        Assert.Equal(5, s.ChildCount);

        Assert.Equal(Vector3.Zero, a.LocalPosition);    // tweens move from the next frame on
        host.Step(5);                                  // 0.25 s
        Assert.Equal(0.5f, a.LocalPosition.X, 4);
        Assert.Equal(2f, b.LocalScale.X, 4);
        host.Step(8);                                  // 0.65 s
        Assert.Equal(1f, a.LocalPosition.X, 4);
        // 0.65 s is 0.15 s into the second move, and 0.15 / 0.5 = 0.3. X stays at 1 because this
        // move starts from where the first one ended, not from the position at the time it was
        // created.
        Assert.Equal(0.3f, a.LocalPosition.Y, 3);
        Assert.Equal(0f, c.LocalPosition.Z);
        Assert.Equal(new[] { "callback" }, log);
        host.Step(4);                                  // 0.85 s
        // 0.85 s is 0.1 s into the inserted move: 0.1 / 0.5 x 4 = 0.8.
        Assert.Equal(0.8f, c.LocalPosition.Z, 3);
        // 26 frames in total, 1.30 s, one more than the 25 that the 1.25 s need.
        host.Step(9);                                  // past 1.25 s: all at their ends
        Assert.Equal(new Vector3(1, 1, 0), a.LocalPosition);
        Assert.Equal(4f, c.LocalPosition.Z, 4);
        Assert.Equal(new[] { "callback", "done" }, log);
        Assert.False(s.IsActive);                      // auto-kill
        Assert.Equal(0, TweenRunner.Current.Count);
    }

    /// <summary>
    /// Shortest turns by at most half a circle and may cross 0: 350 to 10 is +20, and 0 to 270 is
    /// -90. Full takes the plain difference, so 350 to 10 goes back by 340.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 20f)]
    [InlineData(10f, 350f, RotateMode.Shortest, -20f)]
    [InlineData(0f, 270f, RotateMode.Shortest, -90f)]
    [InlineData(350f, 10f, RotateMode.Full, -340f)]
    public void Local_rotation_takes_the_way_its_mode_asks_for(float from, float to, RotateMode mode, float delta)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var t = new SceneObject("R").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, from);
        var tw = t.DoLocalRotateZ(to, 1f, mode).SetEase(Ease.Linear);
        host.Step(10);                                 // half way
        Assert.Equal(delta, tw.Delta.Z, 3);
        // The remainder operator keeps the sign in C#, hence the added 360 and the second
        // remainder. From 0 by -90, half way is -45, which becomes 315; from 350 by -340 it is
        // 180.
        float expected = ((from + delta / 2f) % 360f + 360f) % 360f;
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, Z(t)), 2);
        host.Step(10);
        Assert.Equal(0f, MathUtil.DeltaAngle(to, Z(t)), 2);
    }

    [Fact]
    public void RotateBy_adds_whole_turns_to_the_start_rotation()
    {
        // 1440 degrees in 40 frames is 36 degrees per frame, so the checks below fall on whole
        // frames.
        using var host = new HeadlessHost(frameTime: 1f / 40f);
        var t = new SceneObject("R").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        t.DoRotateBy(1440f, 1f).SetEase(Ease.Linear);
        host.Step(5);                                  // 0.125 s: 180 degrees on
        Assert.Equal(210f, Z(t), 2);
        host.Step(4);                                  // 0.225 s: 324 degrees on
        Assert.Equal(354f, Z(t), 2);
        // Frame 41, one past the end. Four whole turns bring the angle back to 30, so the empty
        // runner is what shows that the tween finished.
        host.Step(32);
        Assert.Equal(30f, Z(t), 2);
        Assert.Equal(0, TweenRunner.Current.Count);
    }

    [Fact]
    public void A_punch_swings_out_and_comes_back_to_its_start()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var t = new SceneObject("P").Transform;
        t.LocalScale = new Vector3(2, 2, 2);
        var p = t.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.8f, vibrato: 15, elasticity: 0f).SetEase(Ease.InFlash);
        float max = 0, min = float.MaxValue;
        // Together with the 80 steps of the loop this makes 81 frames, one more than the 0.8 s
        // need, so the punch is over when the loop ends.
        host.Step();
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }
        Assert.False(p.IsActive);
        // Exact equality: the punch must end on the start scale itself, without a rounding
        // remainder, or repeated punches could let the scale drift.
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.True(max > 2.1f, $"max {max}");
        Assert.True(min >= 2f - 1e-5f, "with elasticity 0 it never goes below the start");

        // With elasticity 1 the swings go both ways, and it still ends where it began.
        var q = new PunchTween(t, PunchChannel.LocalScale, Vector3.One, 1f, vibrato: 4, elasticity: 1f);
        Assert.True(q.OffsetAt(0.2f).X < 0f);
        Assert.Equal(Vector3.Zero, q.OffsetAt(1f));
    }

    // The pencil-ban shake: rotations about z with a punch inserted at 0, kept for reuse.
    private static Sequence BuildShake(Transform t)
    {
        // Without this the sequence would be killed on completion, and a killed tween ignores
        // Restart.
        var s = TweenExt.Sequence().SetAutoKill(false);
        s.Append(t.DoLocalRotateZ(15f, 0.05f));
        // Eight turns of 0.1 s after the first 0.05 s give 0.85 s. Each turn starts from the angle
        // the one before it reached, so their order matters.
        foreach (var angle in new[] { -15f, 10f, -10f, 7.5f, -7.5f, 5f, -5f, 0f }) s.Append(t.DoLocalRotateZ(angle, 0.1f));
        // Runs alongside the rotations from 0 to 0.8 s and ends before them, so it does not
        // lengthen the sequence.
        s.Insert(0f, t.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.8f, 15, 0f).SetEase(Ease.InFlash));
        return s;
    }

    [Fact]
    public void A_kept_sequence_completes_stays_alive_and_restarts_from_its_first_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.025f);
        var t = new SceneObject("Ban").Transform;
        var s = BuildShake(t);
        s.Play();
        Assert.Equal(0.85f, s.Duration, 4);
        Assert.True(s.IsPlaying);
        host.Step(2);                                // 0.05 s: first rotation done
        Assert.Equal(15f, Z(t), 2);
        host.Step(4);                                // 0.15 s: at -15
        Assert.Equal(-15f, MathUtil.DeltaAngle(0, Z(t)), 2);
        // 36 frames in total, 0.90 s, which is past the 0.85 s length.
        host.Step(30);
        Assert.True(s.IsComplete);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsActive);                     // no auto-kill
        Assert.Equal(0f, MathUtil.DeltaAngle(0, Z(t)), 2);
        Assert.Equal(Vector3.One, t.LocalScale);

        // Restarting only when it is not playing: a second restart during the shake is ignored.
        int restarts = 0;
        // The guard does the ignoring: an unguarded Restart in mid-shake would rewind the sequence
        // to its start.
        void Trigger() { if (!s.IsPlaying) { s.Restart(); restarts++; } }
        Trigger();
        host.Step(2);
        Trigger();
        Assert.Equal(1, restarts);
        // Two frames after the restart the first turn is done. Had the second Trigger restarted
        // it, the angle would be back at 0.
        Assert.Equal(15f, Z(t), 2);
    }

    [Fact]
    public void Restart_puts_every_start_value_back_first()
    {
        using var host = new HeadlessHost(frameTime: 0.025f);
        var t = new SceneObject("Ban").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 40);
        var s = BuildShake(t);
        // 0.25 s: the turns to 15 and -15 are done and the one to 10 is at its end, so several
        // steps hold a start value of their own.
        host.Step(10);                               // mid-shake
        Assert.NotEqual(40f, Z(t), 1);
        s.Restart();
        // The order matters because these steps write the same angle: they started from 40, 15 and
        // -15. Undone last to first, the 40 is written last and stays; undone first to last, a
        // later step's start such as -15 would remain.
        Assert.Equal(40f, Z(t), 2);                  // rewound at once, in reverse order of the steps
        Assert.Equal(Vector3.One, t.LocalScale);
        host.Step(2);
        Assert.Equal(15f, Z(t), 2);                  // the first step turns from 40 down to 15 again
        Assert.Equal(1, TweenRunner.Current.Count);  // the children belong to the sequence
    }

    [Fact]
    public void Kill_pause_and_auto_kill()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var t = new SceneObject("K").Transform;
        var killed = new List<string>();
        // Both handlers write to one list, so the single "a" expected below shows two things: Kill
        // does not count as completion, and the later Restart and Play raise nothing more.
        var a = t.DoScale(3f, 1f).OnKill(() => killed.Add("a")).OnComplete(() => killed.Add("a done"));
        host.Step(5);
        float mid = t.LocalScale.X;
        a.Kill();
        host.Step(5);
        Assert.Equal(mid, t.LocalScale.X);           // killed: stays where it was
        Assert.False(a.IsActive);
        a.Restart(); a.Play();
        host.Step(5);
        Assert.Equal(mid, t.LocalScale.X);           // a killed tween cannot come back
        Assert.Equal(new[] { "a" }, killed);

        var b = t.DoLocalMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear);
        host.Step(2);                                 // 0.1 s
        b.Pause();
        host.Step(5);
        // Only the 2 frames before the pause count: 0.1 / 0.5 x 2 = 0.4.
        Assert.Equal(0.4f, t.LocalPosition.X, 4);
        Assert.False(b.IsPlaying);
        b.Play();
        // 2 + 8 frames make up the 0.5 s; the 5 paused frames are not caught up.
        host.Step(8);
        Assert.Equal(2f, t.LocalPosition.X, 4);
        Assert.False(b.IsActive);

        var c = t.DoScale(1f, 1f);
        // Kills by target and returns how many tweens it hit. The earlier two are already
        // inactive, so only c counts. With complete set, the tween jumps to its end value first,
        // hence a scale of 1 without a step.
        Assert.Equal(1, TweenExt.Kill(t, complete: true));
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.False(c.IsActive);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_game_time_tweens_wait()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var ui = new SceneObject("UI").Transform;
        var world = new SceneObject("World").Transform;
        Time.TimeScale = 0f;
        ui.DoLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetUnscaled();
        world.DoLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        // 0.5 s of real time, the full length of the UI move, while game time stands still.
        host.Step(10);
        Assert.Equal(1f, ui.LocalPosition.X, 4);
        Assert.Equal(0f, world.LocalPosition.X);
        Time.TimeScale = 1f;
        // The waiting tween starts from its beginning: 0.25 s of 0.5 s is half way, with nothing
        // made up for the halted frames.
        host.Step(5);
        Assert.Equal(0.5f, world.LocalPosition.X, 4);
    }

    [Fact]
    public void Delays_loops_and_a_destroyed_target_are_handled()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        using var log = new LogCapture();
        var go = new SceneObject("D");
        var t = go.Transform;
        t.DoLocalMove(new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo);
        // These two frames use up the 0.1 s delay.
        host.Step(2);
        Assert.Equal(0f, t.LocalPosition.X);
        host.Step(4);                                 // 0.2 s after the delay: far end
        Assert.Equal(1f, t.LocalPosition.X, 4);
        // 0.4 s in all, less the delay, is 0.3 s: one pass of 0.2 s out and 0.1 s of the way back.
        host.Step(2);                                 // yoyo half way back
        Assert.Equal(0.5f, t.LocalPosition.X, 4);

        var endless = t.DoScale(5f, 1f).SetLoops(-1);
        EngineObject.Destroy(go);
        // Three frames are 0.15 s of a 1 s pass, too few for the tween to end by itself, so going
        // inactive comes from the destroyed target. The move still had 0.1 s to run, and neither
        // may log an error.
        host.Step(3);
        Assert.False(endless.IsActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Goto_moves_a_sequence_both_ways_and_nested_children_follow()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var inner = TweenExt.Sequence().Append(b.DoScale(2f, 1f).SetEase(Ease.Linear));
        var calls = 0;
        var s = TweenExt.Sequence().SetAutoKill(false)
            .Append(a.DoLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(inner)
            .AppendCallback(() => calls++);
        Assert.Equal(2f, s.Duration, 4);
        // Seeks without a host step. The move is over at 1.0 s, and the nested sequence is 0.5 s
        // into its own time: scale 1 + 0.5 = 1.5.
        s.Goto(1.5f);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(1.5f, b.LocalScale.X, 4);
        // Going back over the start of the nested sequence has to restore its start scale of 1 and
        // not leave the 1.5 reached before.
        s.Goto(0.5f);
        Assert.Equal(0.5f, a.LocalPosition.X, 4);
        Assert.Equal(1f, b.LocalScale.X, 4);           // the nested sequence was rewound
        // The callback sits at the very end, 2.0 s, and a seek that lands exactly on it runs it.
        // The earlier seeks stopped short of it.
        s.Goto(2f);
        Assert.True(s.IsComplete);
        Assert.Equal(2f, b.LocalScale.X, 4);
        Assert.Equal(1, calls);
        s.Goto(0f, andPlay: true);
        Assert.Equal(0f, a.LocalPosition.X);
        // 41 frames are 2.05 s, one frame beyond the 2 s length.
        host.Step(41);
        Assert.True(s.IsComplete);
        Assert.True(s.IsActive);
        Assert.Equal(2, calls);                         // the callback runs once per pass
        Assert.Equal(2f, b.LocalScale.X, 4);
    }

    [Fact]
    public void Eases_start_at_zero_and_end_at_one_and_flash_stays_in_bounds()
    {
        // Goes through the enum itself, so a newly added ease is checked too. The comparison is
        // exact because a tween's first and last values depend on these ends.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
        }
        Assert.Equal(0.25f, EaseFunctions.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), 5);
        // The first half of the curve is 2t², so 0.25 gives 0.125.
        Assert.Equal(0.125f, EaseFunctions.Evaluate(Ease.InOutQuad, 0.25f), 5);
        bool wentBack = false; float prev = 0;
        // Samples 0.01 to 0.99 and leaves out the ends checked above. Up to 1.2 is accepted, so a
        // flash may overshoot 1 but may not drop below 0.
        for (int i = 1; i < 100; i++)
        {
            float v = EaseFunctions.Evaluate(Ease.InFlash, i / 100f);
            Assert.InRange(v, 0f, 1.2f);
            if (v < prev) wentBack = true;
            prev = v;
        }
        Assert.True(wentBack, "a flash ease flickers back at least once");
    }
}
