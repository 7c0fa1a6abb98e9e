// Sound cues and clips: repeat time, throttling, random and sequential picks, chance, continuous re-trigger, fades.
using System.Numerics;
using Engine;
using TestSupport;
using Velomar.Audio;
using Velomar.Common;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Plays SoundCue and SoundClip objects against a pooled audio manager and checks what sounds, what
/// is refused and how volume moves over time. Each play returns a SoundPlaybackContext, or null
/// when nothing could start; the tests read its sources, volume percentage and coroutines, and
/// ElementOf turns it back into the index of the chosen element. Time passes through the fixture in
/// frames of a sixtieth of a second. Many tests set m_minRepeatTime to 0, because otherwise plays
/// close together would be refused before the rule under test is reached. Tests that depend on
/// chance pass a seed to the fixture.
/// </summary>
public class SoundCueTests
{
    /// <summary>
    /// Finds the element by comparing audio clips. The clip comes from the context's own first
    /// source or, if it has none, from its first child. Elements must be SoundClips with distinct
    /// clips: a shared clip would give the earlier index. A context without sources or children
    /// gives no clip, and so normally -1.
    /// </summary>
    private static int ElementOf(SoundCue cue, SoundPlaybackContext ctx)
    {
        var clip = ctx.m_sources.Count > 0 ? ctx.m_sources[0].m_source.Clip : ctx.m_children?[0].m_sources[0].m_source.Clip;
        return cue.m_elements.FindIndex(e => ((SoundClip)e.m_sound).m_audioClip == clip);
    }

    [Fact]
    public void Minimum_repeat_time_skips_a_second_play_within_it()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 1f));
        Assert.NotNull(cue.Play(f.Manager, Vector3.Zero));
        f.Step(3);   // 0.05 s
        // The refused play returns null and takes no source from the pool. After seven frames in
        // all, about 0.117 s, the 0.1 s limit has passed and a second source joins the first,
        // whose 1 s clip is still running.
        Assert.Null(cue.Play(f.Manager, Vector3.Zero));
        Assert.Equal(1, f.PlayingPoolSources);
        Assert.True(f.Audible);
        f.Step(4);   // past 0.1 s
        Assert.NotNull(cue.Play(f.Manager, Vector3.Zero));
        Assert.Equal(2, f.PlayingPoolSources);
    }

    [Fact]
    public void Throttle_do_not_play_skips_the_third()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 2f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        // Two plays may sound together. The 2 s clips outlast the test's few frames, so both are
        // still active when the third is asked for and refused.
        cue.m_soundProperties.m_throttle = 2;
        var a = cue.Play(f.Manager, Vector3.Zero); f.Step();
        var b = cue.Play(f.Manager, Vector3.Zero); f.Step();
        Assert.Null(cue.Play(f.Manager, Vector3.Zero));
        Assert.True(a.IsPlaying() && b.IsPlaying());
        Assert.Equal(2, f.PlayingPoolSources);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Throttle_kill_oldest_stops_the_first_fading_when_it_has_a_fade_out(float fadeOut)
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 3f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        cue.m_soundProperties.m_throttle = 2;
        // KillOldest accepts the new play and ends the earliest one instead. With no fade-out, a
        // is gone by the next frame; with a 1 s fade it lingers and has ended after 1.1 s. The 3 s
        // clips keep b and c alive, leaving two instances in the list.
        cue.m_soundProperties.m_throttleType = ISound.SoundProperties.ThrottleType.KillOldest;
        cue.m_soundProperties.m_fadeOutTime = fadeOut;
        var a = cue.Play(f.Manager, Vector3.Zero); f.Step();
        var b = cue.Play(f.Manager, Vector3.Zero); f.Step();
        var c = cue.Play(f.Manager, Vector3.Zero);
        Assert.NotNull(c);
        f.Step();
        Assert.Equal(fadeOut > 0, a.IsPlaying());   // fading, not yet stopped
        Assert.True(b.IsPlaying() && c.IsPlaying());
        f.Seconds(1.1f);
        Assert.False(a.IsPlaying());
        Assert.Equal(2, cue.m_playingInstances.Count);
    }

    [Fact]
    public void Finished_plays_leave_the_instance_list_on_every_play()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 0.05f));
        // Each 0.05 s clip is over before the next play, and the 0.15 s spacing clears the minimum
        // repeat time. One entry may remain, since no later play comes to remove the last one.
        for (int i = 0; i < 20; i++) { cue.Play(f.Manager, Vector3.Zero); f.Seconds(0.15f); }
        Assert.True(cue.m_playingInstances.Count <= 1, $"{cue.m_playingInstances.Count} instances kept");
    }

    [Fact]
    public void Random_with_history_avoids_recent_picks()
    {
        using var f = new AudioFixture(seed: 7);
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 1f), AudioFixture.Clip("b", 1f), AudioFixture.Clip("c", 1f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        // With three elements and the last two barred, one candidate is left after the first two
        // picks. If the picks begin x, y, the third must be z and the fourth x again, which is why
        // picks[0] equals picks[3].
        cue.m_randomHistoryLength = 2;
        for (int round = 0; round < 5; round++)
        {
            var picks = new List<int>();
            for (int i = 0; i < 4; i++) { picks.Add(ElementOf(cue, cue.Play(f.Manager, Vector3.Zero))); f.Step(); }
            Assert.Equal(3, picks.Take(3).Distinct().Count());
            Assert.Equal(picks[0], picks[3]);
            // Stopping the sources between rounds keeps earlier sounds from piling up. The cue's
            // history is not touched by this.
            f.Manager.GetAllAudioSources().ForEach(s => s.m_source.Stop());
        }

        // A history as long as the element list is cleared whenever it excludes everything.
        cue.m_randomHistoryLength = 3;
        var seen = new List<int>();
        for (int i = 0; i < 6; i++) seen.Add(ElementOf(cue, cue.Play(f.Manager, Vector3.Zero)));
        Assert.Equal(3, seen.Take(3).Distinct().Count());
        Assert.Equal(3, seen.Skip(3).Distinct().Count());
    }

    [Fact]
    public void Zero_weights_are_never_picked_and_an_all_zero_total_warns_and_picks_uniformly()
    {
        using var f = new AudioFixture(seed: 3);
        using var log = new LogCapture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 1f), AudioFixture.Clip("b", 1f), AudioFixture.Clip("c", 1f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        cue.m_elements[0].m_weighting = 0; cue.m_elements[1].m_weighting = 0; cue.m_elements[2].m_weighting = 5;
        // Only element 2 has weight, so every pick must be 2, and a total of 5 gives no cause for
        // the warning.
        for (int i = 0; i < 20; i++) { Assert.Equal(2, ElementOf(cue, cue.Play(f.Manager, Vector3.Zero))); StopAll(f); }
        Assert.Equal(0, log.Count("Total weight of all SoundCue elements is 0"));

        // With a history, the only weighted element is soon excluded: the choice is then uniform.
        cue.m_randomHistoryLength = 1;
        var counts = new int[3];
        // After a pick of 2, that element is barred and the others total 0, so the warning is due.
        // After 0 or 1, element 2 is available again and takes the play. At least about every
        // second play therefore warns, roughly 150 of 300, and the limits of 100 warnings and 30
        // picks leave room for chance.
        for (int i = 0; i < 300; i++) { counts[ElementOf(cue, cue.Play(f.Manager, Vector3.Zero))]++; StopAll(f); }
        Assert.True(log.Count("Total weight of all SoundCue elements is 0") >= 100);
        Assert.All(counts, c => Assert.True(c > 30, string.Join(",", counts)));
    }

    /// <summary>
    /// Stops the sources directly instead of through their contexts, so no fade-out is started.
    /// Loops that play hundreds of sounds without advancing time rely on it to silence each one
    /// before the next.
    /// </summary>
    private static void StopAll(AudioFixture f) => f.Manager.GetAllAudioSources().ForEach(s => s.m_source.Stop());

    [Fact]
    public void Sequential_restarts_after_the_reset_delay()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Sequential, AudioFixture.Clip("a", 0.2f), AudioFixture.Clip("b", 0.2f), AudioFixture.Clip("c", 0.2f));
        cue.m_sequenceResetDelay = 2f;
        var picks = new List<int>();
        float t = 0;
        // These are absolute times, so the loop advances by the difference from the last one. The
        // gaps are 1, 1.5 and 2.5 s against a delay of 2 s. The play at 2.5 s still continues with
        // element 2, which shows that the delay is not counted from the first play of the
        // sequence.
        foreach (float at in new[] { 0f, 1f, 2.5f, 5f })
        {
            f.Seconds(at - t); t = at;
            picks.Add(ElementOf(cue, cue.Play(f.Manager, Vector3.Zero)));
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, picks);
    }

    [Fact]
    public void Sequential_repeat_last_holds_the_last_element()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.SequentialRepeatLast, AudioFixture.Clip("a", 0.2f), AudioFixture.Clip("b", 0.2f), AudioFixture.Clip("c", 0.2f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        // All five plays happen in the same frame, which the zero repeat time permits. ToArray
        // runs the lazy query once, so the cue advances exactly five times.
        var picks = Enumerable.Range(0, 5).Select(_ => ElementOf(cue, cue.Play(f.Manager, Vector3.Zero))).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 2, 2 }, picks);
    }

    /// <summary>
    /// Chances of 0 and 1 must be exact over 200 plays. For 0.5 the expected count is 100 with a
    /// standard deviation of about 7, so 70 to 130 allows more than four deviations either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.5f, 70, 130)]
    [InlineData(1f, 200, 200)]
    public void Chance_to_play(float chance, int min, int max)
    {
        using var f = new AudioFixture(seed: 11);
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 0.2f));
        cue.m_soundProperties.m_minRepeatTime = 0f;
        cue.m_elements[0].m_chanceToPlay = chance;
        int sounded = 0;
        for (int i = 0; i < 200; i++)
        {
            var ctx = cue.Play(f.Manager, Vector3.Zero);
            // A play whose element loses the draw still returns a context, only with no sources in
            // it. Null would mean that the cue itself was refused.
            if (ctx.m_sources.Count > 0) sounded++;
            StopAll(f);
        }
        Assert.InRange(sounded, min, max);
        // A cue whose element did not sound still counts the start.
        Assert.NotEqual(float.MinValue, cue.LastPlayTime);
    }

    [Fact]
    public void Continuous_play_all_retriggers_each_clip_until_stopped()
    {
        using var f = new AudioFixture();
        var a = AudioFixture.Clip("a", 0.2f); var b = AudioFixture.Clip("b", 0.3f, hz: 660f);
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.PlayAll, a, b);
        cue.m_playbackMode = SoundCue.PlaybackMode.Continuous;
        cue.m_elements[0].m_delay = new RangedFloat(0.1f, 0.1f);
        var ctx = cue.Play(f.Manager, Vector3.Zero);
        // Each clip has its own retrigger coroutine, so a and b repeat at their own pace instead
        // of waiting for each other.
        Assert.Equal(2, ctx.m_continuousRetriggerCoroutines.Count);
        int aStarts = 0; bool aWas = false;
        for (int i = 0; i < 180; i++)   // 3 s
        {
            f.Step();
            bool aNow = f.Manager.GetAllAudioSources().Any(s => s.m_source.IsPlaying && s.m_source.Clip == a.m_audioClip);
            // Counts changes from not playing to playing. The 0.1 s gap between repeats spans
            // about six frames, so looking once per frame does not miss it.
            if (aNow && !aWas) aStarts++;
            aWas = aNow;
            // The context counts as playing even in the gaps, when a clip is only waiting for its
            // next start.
            Assert.True(ctx.IsPlaying());
        }
        // a: starts after 0.1 s and then every 0.2 + 0.1 s.
        Assert.InRange(aStarts, 9, 11);
        ctx.StopPlayback();
        Assert.False(ctx.IsPlaying());
        // One second is longer than any clip plus its delay, so a retrigger that survived the stop
        // would be heard by now.
        f.Seconds(1f);
        Assert.True(f.Silent);
        Assert.Equal(0, f.PlayingPoolSources);
    }

    [Fact]
    public void Fade_out_runs_from_the_context_volume_then_stops()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 5f, loop: true));
        cue.m_soundProperties.m_fadeOutTime = 1f;
        var ctx = cue.Play(f.Manager, Vector3.Zero);
        ctx.SetVolume(0.5f);
        f.Step(10);
        float before = f.Level;
        Assert.True(before > 0.1f);
        ctx.StopPlayback();
        Assert.Equal(0.5f, ctx.m_volumePercentage);
        // The sound fades from the volume it had: one frame in it is a thirtieth lower, not halved.
        var source = ctx.m_sources[0].m_source;
        // The fade takes off volume at the rate of a full fade, 1 per second here, so one frame
        // removes a sixtieth: 0.5 becomes about 0.483. Starting from 0.5, silence is reached after
        // half a second, not a whole one.
        f.Step();
        Assert.Equal(0.5f * (1f - 2f * AudioFixture.FRAME), source.Volume, 3);
        f.Seconds(0.25f);
        // About 0.267 s of fading leaves 0.5 - 0.267 = 0.233.
        Assert.InRange(ctx.m_volumePercentage, 0.22f, 0.27f);
        Assert.True(f.Audible && f.Level < before);
        // A second stop leaves the running fade alone: the volume goes on falling.
        float fading = source.Volume;
        ctx.StopPlayback();
        f.Step();
        Assert.True(source.Volume < fading, $"volume {source.Volume} after {fading}");
        // This brings the fade to about 0.58 s, past the half second it needs, so the volume is
        // exactly 0 and the context has ended.
        f.Seconds(0.3f);
        Assert.Equal(0f, ctx.m_volumePercentage);
        Assert.False(ctx.IsPlaying());
        f.Step();
        Assert.True(f.Silent);
    }

    [Fact]
    public void Fades_halt_at_time_scale_zero()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 5f, loop: true));
        cue.m_soundProperties.m_fadeOutTime = 1f;
        var ctx = cue.Play(f.Manager, Vector3.Zero);
        f.Step(5);
        ctx.StopPlayback();
        f.Seconds(0.2f);
        float held = ctx.m_volumePercentage;
        // Fades follow scaled time, so the volume must not move at all. The 2 s wait is longer
        // than the 0.8 s or so left of the fade, so a fade on unscaled time would finish here. The
        // sound itself goes on playing.
        Time.TimeScale = 0f;
        f.Seconds(2f);
        Assert.Equal(held, ctx.m_volumePercentage);
        Assert.True(ctx.IsPlaying() && f.Audible);
        // The scale has to return to 1 for the rest of the fade to run out.
        Time.TimeScale = 1f;
        f.Seconds(1f);
        Assert.False(ctx.IsPlaying());
    }

    [Fact]
    public void Fade_in_rises_from_silence()
    {
        using var f = new AudioFixture();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 5f, loop: true));
        cue.m_soundProperties.m_fadeInTime = 1f;
        var ctx = cue.Play(f.Manager, Vector3.Zero);
        // The volume is 0 before the first frame, so the sound cannot begin with a burst at full
        // level. One frame later it is about 0.017, hence the limit of 0.02.
        Assert.Equal(0f, ctx.m_volumePercentage);
        f.Step();
        Assert.True(f.Level < 0.02f);
        f.Seconds(0.5f);
        Assert.InRange(ctx.m_volumePercentage, 0.45f, 0.55f);
        f.Seconds(0.6f);
        Assert.Equal(1f, ctx.m_volumePercentage);
        // The coroutine reference is cleared when the fade completes, and the volume lands on
        // exactly 1.
        Assert.Null(ctx.m_fadeInCoroutine);
        Assert.True(f.Level > 0.3f);
    }

    [Fact]
    public void Failures_are_logged_and_return_no_context()
    {
        using var f = new AudioFixture(poolSize: 1);
        using var log = new LogCapture();
        var clip = AudioFixture.Clip("a", 1f);
        Assert.Null(clip.Play(null, Vector3.Zero));
        Assert.True(log.Contains("Audio source provider is null."));
        Assert.NotNull(clip.Play(f.Manager, Vector3.Zero));
        // The pool's single source is still busy with the 1 s clip, as no time has passed, so this
        // play finds none free.
        Assert.Null(clip.Play(f.Manager, Vector3.Zero));
        Assert.True(log.Contains("Could not get an audio source from provider"));
        var empty = AudioFixture.Cue("empty", SoundCue.PlaybackType.Random);
        Assert.Null(empty.Play(f.Manager, Vector3.Zero));
        Assert.True(log.Contains("No elements to play"));
    }

    [Fact]
    public void Properties_copy_and_inherit()
    {
        var p = new ISound.SoundProperties { m_volume = new RangedFloat(0.5f, 1f), m_pitch = new RangedFloat(0.9f, 1.1f), m_minRepeatTime = 3f, m_throttle = 4, m_priority = 7 };
        // Copying keeps the priority but not the repeat time or throttle: the copy has 0.1 and 0
        // where the source had 3 and 4.
        var copy = new ISound.SoundProperties(p);
        Assert.Equal(7, copy.m_priority);
        Assert.Equal(0.1f, copy.m_minRepeatTime);
        Assert.Equal(0, copy.m_throttle);
        // Inheriting multiplies the ranges end by end: volume 0.5 to 1 times 0.5 gives 0.25 to
        // 0.5, and the lower pitch 0.9 times 2 gives 1.8. The mixer group stays null because
        // neither side sets one.
        copy.InheritProperties(new ISound.SoundProperties { m_volume = new RangedFloat(0.5f, 0.5f), m_pitch = new RangedFloat(2f, 2f) });
        Assert.Equal(0.25f, copy.m_volume.m_min, 5); Assert.Equal(0.5f, copy.m_volume.m_max, 5);
        Assert.Equal(1.8f, copy.m_pitch.m_min, 5); Assert.Null(copy.m_audioMixerGroup);
        // Ends given in the wrong order are swapped, so m_min never exceeds m_max after
        // construction.
        var r = new RangedFloat(3f, 1f);
        Assert.Equal(1f, r.m_min); Assert.Equal(3f, r.m_max);
    }
}
