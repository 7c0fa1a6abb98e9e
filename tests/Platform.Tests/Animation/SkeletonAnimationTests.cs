/*
 * Checks how SkeletonAnimation and its AnimationState play named animations on numbered tracks:
 * queueing, event order, looping, unknown names and time scaling. A test first creates a
 * HeadlessHost with a fixed frame time, then gets a component from Make, which loads the shared
 * JSON. Time advances through host.Step, so an expected value is the number of frames times the
 * frame time, for example 5 x 0.05 = 0.25 s. Handlers record what they hear in a list or counter,
 * and the asserts compare that record with the timeline worked out by hand.
 */
using Engine;
using Engine.Animation;
using TestSupport;
using Xunit;

namespace Platform.Tests.Animation;

public class SkeletonAnimationTests
{
    /// <summary>
    /// The event times sit on the edges the tests need: "swallow" at the very start, "tick" exactly
    /// at the end of its animation. "fire" (0.4) is listed before "smoke" (0.2), so a correct log
    /// shows ordering by time and not by position in the JSON. Changing a duration or time here
    /// shifts the frame counts below.
    /// </summary>
    private const string CannonJson = """
    {
      "name": "cannon",
      "animations": [
        { "name": "idle", "duration": 1.0 },
        { "name": "entry", "duration": 0.5, "events": [ { "name": "swallow", "time": 0.0 } ] },
        { "name": "shoot", "duration": 0.6, "events": [ { "name": "fire", "time": 0.4, "intValue": 3 }, { "name": "smoke", "time": 0.2 } ] },
        { "name": "spin", "duration": 0.25, "events": [ { "name": "tick", "time": 0.25 } ] }
      ]
    }
    """;

    private static SkeletonAnimation Make(HeadlessHost host, string starting = "idle")
    {
        var data = AnimationDataLoader.SkeletonFromJson(CannonJson);
        Assert.NotNull(data);
        // Data and starting name are set inside the AddComponent callback, and the starting
        // animation is already current when this returns: the first test reads "idle" without
        // stepping. An empty name is for tests that want to fill the tracks themselves.
        return new SceneObject("Cannon").AddComponent<SkeletonAnimation>(s => { s.skeletonData = data; s.startingAnimation = starting; });
    }

    [Fact]
    public void A_queued_animation_starts_when_the_current_one_ends_and_the_events_come_in_order()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var sk = Make(host);
        var state = sk.AnimationState;
        var log = new List<string>();
        // Subscribed after Make, so the start of the initial "idle" is not in the log; its end is
        // the first entry.
        state.Start += e => log.Add("start " + e.AnimationName);
        state.End += e => log.Add("end " + e.AnimationName);
        state.Complete += e => log.Add("complete " + e.AnimationName);
        state.Event += (e, ev) => log.Add($"event {ev.name}@{e.AnimationTime:0.00}");

        Assert.Equal("idle", sk.AnimationName);
        var shoot = state.SetAnimation(0, "shoot", false);
        var idle = state.AddAnimation(0, "idle", true, 0f);
        Assert.Same(idle, shoot.Next);
        // A delay of 0 asks to wait for the end of the previous animation, and the entry stores
        // the resolved value: the 0.6 s duration of "shoot".
        Assert.Equal(0.6f, idle.Delay, 4);
        Assert.Equal(new[] { "end idle", "start shoot" }, log);
        log.Clear();

        host.Step(5);                                   // 0.25 s (the event at 0.2 came a frame ago)
        Assert.Equal(new[] { "event smoke@0.20" }, log);
        Assert.Equal(0.25f / 0.6f, sk.CurrentNormalizedTime, 3);
        host.Step(4);                                   // 0.45 s
        Assert.Equal("event fire@0.40", log[^1]);
        // Frame 12 brings the sum to a nominal 0.60 s. The extra frame keeps the hand-over
        // independent of which side of 0.6 the float sum falls on, and idle.TrackTime below still
        // stays under 0.1.
        host.Step(3);                                   // 0.60 s: complete, the queued idle takes over
        host.Step();
        Assert.Equal(new[] { "event smoke@0.20", "event fire@0.40", "complete shoot", "end shoot", "start idle" }, log);
        Assert.Equal("idle", sk.CurrentAnimationName);
        Assert.Same(idle, state.GetCurrent(0));
        Assert.True(shoot.IsComplete);
        Assert.True(idle.TrackTime < 0.1f);
    }

    [Fact]
    public void SetAnimation_drops_the_queue_and_ClearTracks_ends_every_track()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var sk = Make(host);
        var state = sk.AnimationState;
        state.SetAnimation(0, "entry", false);
        state.AddAnimation(0, "shoot", false, 0f);
        state.SetAnimation(1, "spin", true);
        state.SetAnimation(0, "idle", true);           // replaces entry and forgets the queued shoot
        Assert.Null(state.GetCurrent(0).Next);

        var ended = new List<string>();
        // Subscribed only now, so the end of the replaced "entry" is not counted; the list holds
        // just what ClearTracks ends, lowest track first.
        state.End += e => ended.Add($"{e.TrackIndex}:{e.AnimationName}");
        state.ClearTracks();
        Assert.Equal(new[] { "0:idle", "1:spin" }, ended);
        Assert.Null(state.GetCurrent(0));
        // With no current entry the name is an empty string, not null, and the normalized time is
        // 0.
        Assert.Equal("", sk.AnimationName);
        Assert.Equal(0f, sk.CurrentNormalizedTime);
        host.Step(5);                                   // nothing plays, nothing fails
    }

    [Fact]
    public void A_looping_animation_completes_every_pass_and_repeats_its_events()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var sk = Make(host, starting: "");
        var spin = sk.AnimationState.SetAnimation(0, "spin", true);
        int completes = 0, ticks = 0, swallows = 0;
        spin.Complete += _ => completes++;
        sk.AnimationState.Event += (_, ev) => { if (ev.name == "tick") ticks++; if (ev.name == "swallow") swallows++; };
        // Frames land at 0.1, 0.2, 0.3 and so on, while passes end at 0.25, 0.5, 0.75 and 1.0. A
        // pass that ends between two frames, such as the first one, must still be counted once,
        // and its "tick" at 0.25 must not be lost when the time wraps.
        host.Step(10);                                  // 1.0 s: four passes of 0.25 s
        Assert.Equal(4, completes);
        Assert.Equal(4, ticks);
        // At 1.0 s the time has wrapped to the start of the next pass, so it reads 0 and not 0.25.
        Assert.Equal(0f, spin.AnimationTime, 3);

        // An event at time 0 comes with the first advance; a queued animation after a loop waits
        // for the end of the pass in progress.
        var entry = sk.AnimationState.SetAnimation(0, "entry", true);
        host.Step(3);                                   // 0.3 s into entry
        var after = sk.AnimationState.AddAnimation(0, "idle", false, 0f);
        // The delay counts from the start of "entry", not from the moment of queueing: 0.3 s in,
        // the pass ends at 0.5.
        Assert.Equal(0.5f, after.Delay, 4);
        host.Step(3);
        Assert.Equal("idle", sk.AnimationName);
        // "entry" loops, but "idle" takes over at the end of the first pass, so the event at time
        // 0 does not come a second time.
        Assert.Equal(1, swallows);
    }

    [Fact]
    public void Unknown_animations_are_logged_and_a_positive_delay_on_an_empty_track_waits()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var log = new LogCapture();
        var sk = Make(host, starting: "");
        Assert.Null(sk.AnimationState.SetAnimation(0, "dance", true));
        Assert.Null(sk.AnimationState.AddAnimation(0, "", true, 0));
        Assert.True(log.Contains("Animation not found: dance"));

        // Nothing plays on track 2, so there is no end to wait for and the 0.3 s count from now.
        var shoot = sk.AnimationState.AddAnimation(2, "shoot", false, 0.3f);
        var fired = false;
        sk.AnimationState.Event += (_, ev) => fired |= ev.name == "fire";
        host.Step(6);                                   // 0.6 s: 0.3 s wait, then 0.3 s of shoot
        Assert.False(fired);
        Assert.Equal(0.3f, shoot.AnimationTime, 3);
        // Now 0.8 s in all, or 0.5 s into "shoot", which is past "fire" at 0.4.
        host.Step(2);
        Assert.True(fired);

        // A duplicate name makes the loader reject the whole document with null, rather than keep
        // one of the two.
        Assert.Null(AnimationDataLoader.SkeletonFromJson("""{ "animations": [ { "name": "a" }, { "name": "a" } ] }"""));
        Assert.True(log.Contains("defined twice"));
    }

    [Fact]
    public void Time_scale_zero_halts_it_unless_it_runs_in_real_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var game = Make(host, starting: "shoot");
        var ui = Make(host, starting: "shoot");
        ui.unscaledTime = true;
        ui.timeScale = 0.5f;
        Time.TimeScale = 0f;
        host.Step(4);
        Assert.Equal(0f, game.AnimationState.GetCurrent(0).TrackTime);
        // 4 frames x 0.1 s x the component's own scale of 0.5 = 0.2 s; the global scale of 0 has
        // no part in it.
        Assert.Equal(0.2f, ui.AnimationState.GetCurrent(0).TrackTime, 4);
        // The scale is static and not tied to this host's objects, so it is put back to 1.
        Time.TimeScale = 1f;
    }
}
