// The pooled audio manager, the single-source provider and the source fades.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using TestSupport;
using Velomar.Audio;
using Velomar.Common;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Checks how audio sources are handed out, paused, muted, released and faded. Each test builds its
/// own AudioFixture, plays clips through the manager or a single-source provider, steps the
/// headless loop in frames of 1/60 s, and then looks at the source's state and at the level of the
/// captured output. The manager is reached through a static Instance, so each test disposes its
/// fixture, which also calls AudioManager.Init, before the next one starts. Tests that change
/// Time.TimeScale must set it back themselves.
/// </summary>
public class AudioManagerTests
{
    /// <summary>
    /// The callback sets the pool size and the enabled flag while the component is being added, and
    /// the pool is built from them: size 4 gives the names 0 to 3.
    /// </summary>
    [Fact]
    public void Pool_is_built_with_named_muted_sources_when_audio_is_disabled()
    {
        using var f = new AudioFixture(withManager: false);
        var m = new SceneObject("Audio").AddComponent<AudioManager>(x => { x.m_numAudioSources = 4; x.m_isAudioEnabled = false; });
        Assert.Equal(new[] { "AudioSource0", "AudioSource1", "AudioSource2", "AudioSource3" }, m.GetAllAudioSources().Select(s => s.m_source.Name));
        Assert.All(m.GetAllAudioSources(), s => Assert.True(s.m_source.Mute));
        Assert.Same(m, AudioManager.Instance);
    }

    /// <summary>
    /// A source counts as free until it plays, so asking twice without playing gives the same one.
    /// Once it plays, the search moves on and the index reads 1.
    /// </summary>
    [Fact]
    public void Sources_are_handed_out_round_robin_and_an_exhausted_pool_gives_none()
    {
        using var f = new AudioFixture(poolSize: 32);
        var m = f.Manager;
        var first = m.GetAudioSource();
        Assert.Same(first, m.GetAudioSource());   // not yet playing: handed out again
        var clip = AudioFixture.Tone("t", 2f);
        first.m_source.Clip = clip; first.m_source.Play();
        var second = m.GetAudioSource();
        Assert.NotSame(first, second);
        Assert.Equal(1, m.m_audioSourceIndex);

        // With all 32 sources busy the search finds nothing. The index is set to 5 first to show
        // that a failed search leaves it where it was.
        foreach (var s in m.GetAllAudioSources()) { s.m_source.Clip = clip; s.m_source.Play(); }
        m.m_audioSourceIndex = 5;
        Assert.Null(m.GetAudioSource());
        Assert.Equal(5, m.m_audioSourceIndex);
    }

    /// <summary>
    /// A pool of one forces reuse. The 0.1 s clip has ended after 0.2 s, yet its context still
    /// lists the source until the second play takes it over. Otherwise the old context could go on
    /// controlling a sound that is no longer its own.
    /// </summary>
    [Fact]
    public void Handing_out_a_source_takes_it_from_its_previous_contexts()
    {
        using var f = new AudioFixture(poolSize: 1);
        var clip = AudioFixture.Clip("a", 0.1f);
        var ctx = clip.Play(f.Manager, Vector3.Zero);
        f.Seconds(0.2f);
        Assert.Single(ctx.m_sources);
        var again = clip.Play(f.Manager, Vector3.Zero);
        Assert.Empty(ctx.m_sources);
        Assert.Single(again.m_sources);
    }

    /// <summary>
    /// One of three sources plays when the pause comes. After resuming, the count of playing
    /// sources must be one again, which shows that the two idle sources were not started.
    /// </summary>
    [Fact]
    public void Pause_and_resume_leave_stopped_sources_stopped_and_skip_paused_ones()
    {
        using var f = new AudioFixture(poolSize: 3);
        var m = f.Manager;
        var events = new List<bool>();
        m.OnAudioPaused += events.Add;
        var playing = AudioFixture.Clip("a", 2f).Play(m, Vector3.Zero);
        f.Step(2);
        Assert.True(f.Audible);
        m.PauseAudio(true);
        f.Step(2);
        Assert.True(f.Silent);
        var paused = m.GetAllAudioSources().Where(s => s.IsPaused).ToList();
        Assert.Single(paused);
        // The paused source is skipped.
        Assert.NotSame(paused[0], m.GetAudioSource());
        m.PauseAudio(false);
        f.Step(2);
        Assert.True(f.Audible);
        Assert.Equal(1, f.PlayingPoolSources);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void Disabling_audio_mutes_the_pool_and_twice_changes_nothing()
    {
        using var f = new AudioFixture(poolSize: 2);
        var ctx = AudioFixture.Clip("a", 2f).Play(f.Manager, Vector3.Zero);
        f.Step(2);
        f.Manager.SetAudioEnabled(false);
        f.Step(2);
        Assert.True(f.Silent);
        f.Manager.GetAllAudioSources()[1].m_source.Mute = false;   // a change the second call must not undo
        f.Manager.SetAudioEnabled(false);
        Assert.False(f.Manager.GetAllAudioSources()[1].m_source.Mute);
        // Muting did not stop the sound: the context still plays and is heard again. Only six
        // frames, 0.1 s, of the two-second clip have passed by then.
        f.Manager.SetAudioEnabled(true);
        f.Step(2);
        Assert.True(f.Audible && ctx.IsPlaying());
    }

    [Fact]
    public void A_second_manager_destroys_its_object()
    {
        using var f = new AudioFixture(poolSize: 2);
        var second = new SceneObject("Audio2").AddComponent<AudioManager>();
        f.Step();
        // Compared with == because Assert.Null looks only at the reference and would pass over an
        // equality operator defined by the type.
        Assert.True(second == null);
        Assert.Same(f.Manager, AudioManager.Instance);
    }

    /// <summary>
    /// A null task and a wrapper around null are treated alike: each logs the warning and neither
    /// throws.
    /// </summary>
    [Fact]
    public void Stopping_a_missing_task_warns()
    {
        using var f = new AudioFixture(poolSize: 1);
        using var log = new LogCapture();
        f.Manager.StopCoroutine(null);
        f.Manager.StopCoroutine(new CoroutineWrapperEngine(null));
        Assert.Equal(2, log.Count("Trying to stop a null coroutine"));
    }

    /// <summary>
    /// The clip loops, so nothing ends by itself and only a release can detach a context. After 22
    /// plays the source must list one context, which shows that old ones do not pile up.
    /// </summary>
    [Fact]
    public void A_new_play_on_a_single_source_releases_the_old_one_which_can_no_longer_stop_it()
    {
        using var f = new AudioFixture();
        var go = new SceneObject("Emitter");
        go.AddComponent<AudioSource>();
        var single = go.AddComponent<SingleAudioSource>();
        var clip = AudioFixture.Clip("a", 5f, loop: true);
        var old = clip.Play(single, Vector3.Zero);
        for (int i = 0; i < 20; i++) clip.Play(single, Vector3.Zero);
        var current = clip.Play(single, Vector3.Zero);
        var owned = single.Source;
        f.Step(2);
        Assert.Single(owned.m_contexts);
        Assert.Empty(old.m_sources);
        // The old context has no sources left, so stopping it must not touch the sound that the
        // current context owns.
        old.StopPlayback();
        f.Step(2);
        Assert.True(owned.m_source.IsPlaying && f.Audible);
        current.StopPlayback();
        f.Step(2);
        Assert.True(f.Silent);
    }

    /// <summary>
    /// The order matters: the provider hands out its source while no manager exists, and the two
    /// frames after the manager is added let it subscribe. The pause then reaches the source only
    /// through that subscription.
    /// </summary>
    [Fact]
    public void Single_source_made_before_the_manager_subscribes_once_one_exists()
    {
        using var f = new AudioFixture(withManager: false);
        var go = new SceneObject("Emitter");
        go.AddComponent<AudioSource>();
        var single = go.AddComponent<SingleAudioSource>();
        var owned = single.GetAudioSource();
        Assert.Same(owned, single.GetAudioSource());
        var manager = new SceneObject("Audio").AddComponent<AudioManager>(m => m.m_numAudioSources = 1);
        f.Step(2);
        var clip = AudioFixture.Clip("a", 2f);
        clip.Play(single, Vector3.Zero);
        f.Step(2);
        Assert.True(f.Audible);
        manager.PauseAudio(true);
        Assert.True(owned.m_source.IsPaused);
        manager.PauseAudio(false);
        Assert.True(owned.m_source.IsPlaying);

        single.Volume = 0.3f;   // kept by later plays
        clip.Play(single, Vector3.Zero);
        Assert.Equal(0.3f, owned.m_source.Volume);
    }

    /// <summary>
    /// The volume set before the call is the fade's target. It drops to 0 at once, and half way
    /// through a one-second fade to 0.8 it should be near 0.4.
    /// </summary>
    [Fact]
    public void Fade_in_rises_linearly_and_a_clip_ending_mid_fade_takes_the_full_volume()
    {
        using var f = new AudioFixture(poolSize: 1);
        var s = f.Manager.GetAllAudioSources()[0].m_source;
        s.Clip = AudioFixture.Tone("t", 3f);
        s.Volume = 0.8f;
        f.Manager.FadeInSound(s, 1f);
        Assert.Equal(0f, s.Volume);
        f.Seconds(0.5f);
        Assert.InRange(s.Volume, 0.35f, 0.45f);

        // After 0.4 s a linear fade would stand at 0.32, but the clip ran out at 0.2 s, so the
        // volume must already be exactly 0.8.
        s.Stop(); s.Clip = AudioFixture.Tone("short", 0.2f); s.Volume = 0.8f;
        f.Manager.FadeInSound(s, 1f);
        f.Seconds(0.4f);
        Assert.Equal(0.8f, s.Volume);
    }

    /// <summary>
    /// The fade follows scaled time: after 0.5 s the volume is near 0.5, and a second at time scale
    /// 0 leaves it there. The last 0.6 s bring the running time to 1.1 s, past the end of the fade,
    /// where the source is stopped.
    /// </summary>
    [Fact]
    public void Fade_out_falls_to_silence_then_stops_and_halts_at_time_scale_zero()
    {
        using var f = new AudioFixture(poolSize: 1);
        var s = f.Manager.GetAllAudioSources()[0].m_source;
        s.Clip = AudioFixture.Tone("t", 5f); s.Volume = 1f; s.Play();
        f.Manager.FadeOutSound(s, 1f);
        f.Seconds(0.5f);
        Assert.InRange(s.Volume, 0.45f, 0.55f);
        Time.TimeScale = 0f;
        f.Seconds(1f);
        Assert.InRange(s.Volume, 0.45f, 0.55f);
        Time.TimeScale = 1f;
        f.Seconds(0.6f);
        Assert.False(s.IsPlaying);
        Assert.True(f.Silent);
    }
}
