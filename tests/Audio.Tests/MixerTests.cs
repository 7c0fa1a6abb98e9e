// The software mixer: levels, pan, pitch, delays, pause, groups and snapshots, rolloff, clip unloading, allocation.
using System.Numerics;
using Engine;
using Engine.Audio;
using TestSupport;
using Xunit;

namespace Audio.Tests;

/// The platform's software mixer, heard through the headless capture.
public class MixerTests
{
    /// <summary>
    /// PlayOnAwake is switched off while the component is being added, so nothing sounds before the
    /// test calls Play. init runs afterwards, on the finished component.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Action<AudioSource> init = null)
    {
        var s = new SceneObject("S").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; });
        init?.Invoke(s);
        return s;
    }

    /// <summary>
    /// The window of 5 ms is shorter than one frame, so it shows only the latest state. For a
    /// constant clip the RMS equals the level itself.
    /// </summary>
    private static float L(AudioFixture f) => f.Audio.Capture.ChannelRms(0, 0.005f);
    private static float R(AudioFixture f) => f.Audio.Capture.ChannelRms(1, 0.005f);

    /// <summary>
    /// Pan lowers only the channel it moves away from, by 1 - |pan|. With the 0.5 clip, pan 1 gives
    /// 0 on the left and 0.5 on the right, and pan -0.5 gives 0.5 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0.5f)]
    [InlineData(1f, -0.5f, 0.5f, 0.25f)]
    public void Volume_and_pan_set_the_channel_levels(float volume, float pan, float left, float right)
    {
        using var f = new AudioFixture(withManager: false);
        var s = Source(AudioFixture.Dc("dc", 2f), a => { a.Volume = volume; a.PanStereo = pan; });
        s.Play();
        f.Step(3);
        Assert.Equal(left, L(f), 3);
        Assert.Equal(right, R(f), 3);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        using var f = new AudioFixture(withManager: false);
        var data = new float[48000 * 2];
        // Samples are interleaved, even indices left and odd ones right. The different levels
        // would show up a swap or a mix of the two.
        for (int i = 0; i < data.Length; i += 2) { data[i] = 0.5f; data[i + 1] = 0.25f; }
        var s = Source(AudioClip.Create("st", data, 2, 48000));
        s.Play();
        f.Step(3);
        Assert.Equal(0.5f, L(f), 3);
        Assert.Equal(0.25f, R(f), 3);
    }

    /// <summary>
    /// A lower priority number is more important, so the sources at 10 fill the voices and the one
    /// at 200 is left out. Their clip is all zeros, so any sound must come from the low one, which
    /// is heard once a voice is free.
    /// </summary>
    [Fact]
    public void Past_the_voice_limit_the_least_important_sources_are_not_heard()
    {
        using var f = new AudioFixture(withManager: false);
        var quiet = AudioFixture.Dc("zero", 5f, 0f);
        var busy = Enumerable.Range(0, SoftwareMixer.MAX_REAL_VOICES).Select(_ => Source(quiet, a => a.Priority = 10)).ToList();
        busy.ForEach(b => b.Play());
        var low = Source(AudioFixture.Dc("dc", 5f), a => a.Priority = 200);
        low.Play();
        f.Step(2);
        Assert.True(f.Silent);
        Assert.True(low.IsPlaying);   // it goes on, unheard
        busy[0].Stop();
        f.Step(2);
        Assert.Equal(0.5f, L(f), 3);
    }

    /// <summary>
    /// At pitch 2 a quarter second moves the position to 0.5 s, or sample 11025 at 22050 Hz. After
    /// 0.55 s it would be at 1.1 s, past the end of the one-second clip, so the source has stopped.
    /// </summary>
    [Fact]
    public void Pitch_plays_faster_and_the_position_reads_in_seconds_and_samples()
    {
        using var f = new AudioFixture(withManager: false);
        var s = Source(AudioFixture.Tone("t", 1f), a => a.Pitch = 2f);
        s.Play();
        f.Seconds(0.25f);
        Assert.InRange(s.Time, 0.48f, 0.52f);
        Assert.InRange(s.TimeSamples, (int)(0.48f * 22050), (int)(0.52f * 22050));
        f.Seconds(0.3f);
        Assert.False(s.IsPlaying);
        f.Step();
        Assert.True(f.Silent);

        // A position set on a stopped source is where Play begins: sample 11025 is 0.5 s, and one
        // frame adds about 0.017 s.
        s.Pitch = 1f; s.TimeSamples = 11025; s.Play();
        f.Step();
        Assert.InRange(s.Time, 0.5f, 0.52f);
    }

    /// <summary>
    /// A source waiting out its delay already counts as playing. Silence at 0.45 s and sound at
    /// 0.55 s place the start near 0.5 s.
    /// </summary>
    [Fact]
    public void Delayed_play_pause_mute_and_stop()
    {
        using var f = new AudioFixture(withManager: false);
        var s = Source(AudioFixture.Tone("t", 3f));
        s.PlayDelayed(0.5f);
        Assert.True(s.IsPlaying);
        f.Seconds(0.45f);
        Assert.True(f.Silent);
        f.Seconds(0.1f);
        Assert.True(f.Audible);
        s.Pause();
        Assert.False(s.IsPlaying);
        float held = s.Time;
        f.Seconds(0.5f);
        Assert.True(f.Silent);
        // Compared exactly, because a paused source must not move at all.
        Assert.Equal(held, s.Time);
        s.UnPause();
        f.Step(2);
        Assert.True(f.Audible);
        s.Mute = true; f.Step(2);
        Assert.True(f.Silent);
        Assert.True(s.IsPlaying);
        s.Mute = false; s.Stop(); f.Step(2);
        Assert.True(f.Silent);
        // Stop rewinds to the start, whereas Pause above kept the position.
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// One second covers the 0.2 s clip five times, so without wrapping the source would have
    /// stopped long before the check.
    /// </summary>
    [Fact]
    public void Looping_source_wraps_and_disabling_its_object_stops_it()
    {
        using var f = new AudioFixture(withManager: false);
        var s = Source(AudioFixture.Tone("t", 0.2f), a => a.Loop = true);
        s.Play();
        f.Seconds(1f);
        Assert.True(s.IsPlaying && f.Audible);
        s.SceneObject.SetActive(false);
        f.Step(2);
        Assert.False(s.IsPlaying);
        Assert.True(f.Silent);
    }

    [Fact]
    public void Exposed_volumes_and_snapshot_transitions_move_group_levels_in_real_time()
    {
        using var f = new AudioFixture(withManager: false);
        var mixer = new AudioMixer("M");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx);
        var standard = mixer.AddSnapshot("Standard");
        var menu = mixer.AddSnapshot("Menu");
        menu.SetVolume(sfx, -20f);
        var s = Source(AudioFixture.Dc("dc", 10f), a => a.OutputAudioMixerGroup = sfx);
        s.Play();
        f.Step(2);
        Assert.Equal(0.5f, L(f), 3);

        Assert.True(mixer.SetFloat("SFXVolume", -80f));
        f.Step(2);
        Assert.True(f.Silent);
        Assert.True(mixer.GetFloat("SFXVolume", out var v) && v == -80f);
        Assert.False(mixer.SetFloat("Nope", 0f));
        // Takes back the -80 dB set by hand, so that the snapshots below decide the group's level
        // again.
        mixer.ClearFloat("SFXVolume");

        // With scaled time standing still, a transition that used it would never move. The static
        // scale is put back to 1 at the end of the test.
        Time.TimeScale = 0f;   // transitions run in real time
        menu.TransitionTo(1f);
        f.Seconds(0.5f);
        // The transition is linear in decibels: half way from 0 to -20 dB is -10 dB. At its end
        // -20 dB is a factor of 0.1, which turns the 0.5 clip into 0.05.
        Assert.InRange(sfx.Volume, -11f, -9f);
        f.Seconds(0.6f);
        Assert.Equal(-20f, sfx.Volume, 3);
        Assert.Equal(0.05f, L(f), 3);
        standard.TransitionTo(0f);
        f.Step(2);   // the gain ramps across one buffer
        Assert.Equal(0.5f, L(f), 3);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Logarithmic rolloff is MinDistance over distance: 1/10 of 0.5 is 0.05. Linear falls from 1
    /// at distance 1 to 0 at 21, so distance 11 gives (21 - 11) / 20 = 0.5 and a level of 0.25.
    /// Blend 0 ignores distance, and 30 lies beyond the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 0.05f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 30f, 0f)]
    public void Three_d_sources_roll_off_with_distance(AudioRolloffMode mode, float blend, float distance, float level)
    {
        using var f = new AudioFixture(withManager: false);
        new SceneObject("Ear").AddComponent<AudioListener>();
        var s = Source(AudioFixture.Dc("dc", 5f), a => { a.SpatialBlend = blend; a.RolloffMode = mode; a.MinDistance = 1f; a.MaxDistance = 21f; });
        // Placed straight up the Y axis, so distance changes without moving the source to one
        // side.
        s.Transform.Position = new Vector3(0, distance, 0);
        s.Play();
        f.Step(3);
        Assert.Equal(level, L(f), 3);
    }

    [Fact]
    public void Unloading_a_clip_silences_its_source_and_loading_brings_it_back()
    {
        using var f = new AudioFixture(withManager: false);
        using var tmp = new TempFolder();
        var data = new float[22050];
        for (int i = 0; i < data.Length; i++) data[i] = 0.4f * MathF.Sin(i * 0.1f);
        WavFile.Write(tmp.File("a.wav"), data, 1, 22050);
        var clip = AudioClip.FromFile(tmp.File("a.wav"), preload: false);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        // The length is known while the samples are still unloaded: 22050 frames at 22050 Hz make
        // one second.
        Assert.Equal(1f, clip.Length, 3);
        var s = Source(clip);
        s.Play();   // loads on demand
        f.Step(2);
        Assert.True(f.Audible);
        clip.UnloadAudioData();
        f.Step(2);
        Assert.True(f.Silent);
        Assert.False(s.IsPlaying);

        // Opened only now, so the single warning expected below can come only from the unreadable
        // file, for which FromFile gives null.
        using var log = new LogCapture();
        File.WriteAllText(tmp.File("bad.wav"), "not a wave");
        Assert.Null(AudioClip.FromFile(tmp.File("bad.wav")));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Rendering_allocates_nothing_per_buffer()
    {
        using var f = new AudioFixture(withManager: false);
        new SceneObject("Ear").AddComponent<AudioListener>();
        var mixer = new AudioMixer(); var g = mixer.AddGroup("G");
        // The sixteen sources mix the mixer's paths: even ones loop, every third is spatial, and
        // pitch runs from 0.8 to 1.55 so that resampling takes part.
        for (int i = 0; i < 16; i++)
        {
            var s = Source(AudioFixture.Tone("t" + i, 0.3f), a => { a.Loop = i % 2 == 0; a.Pitch = 0.8f + i * 0.05f; a.SpatialBlend = i % 3 == 0 ? 1 : 0; a.OutputAudioMixerGroup = g; });
            s.Play();
        }
        var buffer = new float[1024 * 2];
        // Warm-up: work done only once, such as compiling methods or growing buffers, happens
        // before the count starts.
        for (int i = 0; i < 50; i++) f.Audio.Mixer.Render(buffer, 1024);
        // This counter covers only the calling thread, so Render is called directly here rather
        // than by a device thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) f.Audio.Mixer.Render(buffer, 1024);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The first failed attempt may warn, a second one must fail again without adding another
    /// warning. With no device the loop still has to move sources on, so a 0.2 s clip has ended
    /// after 0.5 s.
    /// </summary>
    [Fact]
    public void Without_a_sound_device_one_warning_is_logged_and_time_goes_on()
    {
        using var f = new AudioFixture(withManager: false);
        using var log = new LogCapture();
        bool opened = f.Audio.StartDevice();
        if (opened) { f.Audio.StopDevice(); return; }   // a machine with a sound device: nothing to check here
        Assert.False(f.Audio.StartDevice());
        Assert.True(log.Count("No sound device could be opened") <= 1);
        var s = Source(AudioFixture.Tone("t", 0.2f));
        s.Play();
        f.Seconds(0.5f);
        Assert.False(s.IsPlaying);   // the clip ran out in silence
    }

    /// <summary>
    /// A plain multicast call stops at the first handler that throws. The throwing handler is
    /// subscribed first, so the other is reached only if each is called separately, with the
    /// exception logged as an error.
    /// </summary>
    [Fact]
    public void Audio_configuration_change_reaches_every_handler()
    {
        using var log = new LogCapture();
        int calls = 0;
        Action<bool> bad = _ => throw new InvalidOperationException("boom");
        Action<bool> good = changed => { if (changed) calls++; };
        AudioSettings.OnAudioConfigurationChanged += bad;
        AudioSettings.OnAudioConfigurationChanged += good;
        // The event is static, so both handlers are removed even if the call throws; otherwise
        // they would stay subscribed for later tests.
        try { AudioSettings.NotifyConfigurationChanged(true); }
        finally { AudioSettings.OnAudioConfigurationChanged -= bad; AudioSettings.OnAudioConfigurationChanged -= good; }
        Assert.Equal(1, calls);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
