// Sound and music triggers, the sound bank and the emitter path.
using System.Numerics;
using Engine;
using Engine.Audio;
using Velomar.Audio;
using Velomar.Common;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Each test creates its AudioFixture first, then the scene objects, and moves time by hand with
/// Step and Seconds. The checks pair the trigger's own state (play count, playback context) with
/// what the fixture hears, because a play can be counted and still be silent.
/// </summary>
public class SoundTriggerTests
{
    /// Stands in for the UI layer's button: a component named Button with an onClick event.
    private sealed class Button : Behaviour
    {
        public event Action onClick;
        public void Click() => onClick?.Invoke();
        /// <summary>
        /// A field-like event is null once its last handler is gone, and that can be read only
        /// inside the declaring class, so the button has to report it itself.
        /// </summary>
        public bool HasListeners => onClick != null;
    }

    /// <summary>
    /// Builds a scene object with one configured trigger. The init callback runs last, so it can
    /// override the sound and the event set before it; seconds counts only when no sound is passed.
    /// Settings go in through the AddComponent callback, not afterwards, because the Update test
    /// reads a timer drawn from them before any step has run.
    /// </summary>
    private static SoundCueTrigger Trigger(SoundTrigger.Event play, Action<SoundCueTrigger> init = null, ISound sound = null, float seconds = 0.5f)
    {
        var go = new SceneObject("Trigger");
        return go.AddComponent<SoundCueTrigger>(t =>
        {
            t.m_sound = sound ?? AudioFixture.Clip("a", seconds);
            t.m_playEvent = play;
            init?.Invoke(t);
        });
    }

    [Fact]
    public void Start_plays_and_ignore_first_makes_the_first_play_silent()
    {
        using var f = new AudioFixture();
        // Ignoring the first play mutes it but still counts it: the count is 1 while nothing is
        // heard, and the explicit Play after it is the first audible one.
        var t = Trigger(SoundTrigger.Event.Start, x => x.m_ignoreFirst = true);
        f.Step(2);
        Assert.Equal(1, t.m_playCount);
        Assert.True(f.Silent);
        t.Play();
        f.Step(2);
        Assert.Equal(2, t.m_playCount);
        Assert.True(f.Audible);
    }

    [Fact]
    public void Update_event_plays_at_random_intervals_after_a_first_interval()
    {
        using var f = new AudioFixture();
        var t = Trigger(SoundTrigger.Event.Update, x => x.m_updatePlayInterval = new RangedFloat(2f, 4f), seconds: 0.1f);
        // Read before the first step, so the trigger must draw its first interval while it is
        // being set up, not play at once and wait afterwards.
        float first = t.m_playIntervalTimer;
        Assert.InRange(first, 2f, 4f);
        var times = new List<float>();
        int count = 0;
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Step();
            // A play is noticed at the end of the step in which it happened, so recorded times can
            // lag a little. That is why the ranges below allow 0.1 s above the interval and
            // nothing below it.
            if (t.m_playCount != count) { count = t.m_playCount; times.Add(Time.TimeSinceStart); }
        }
        Assert.InRange(times[0], first, first + 0.1f);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 2f, 4.1f);
        // Over 30 seconds, intervals of 4 s give 30 / 4 = 7.5, so at least 7 plays, and intervals
        // of 2 s give at most 15.
        Assert.InRange(times.Count, 7, 15);
    }

    [Fact]
    public void A_delayed_play_is_cancelled_by_disabling_and_is_not_counted()
    {
        using var f = new AudioFixture();
        var t = Trigger(SoundTrigger.Event.Start, x => x.m_startDelay = 1f);
        f.Step(2);
        // The delay is pending as a routine at this point, which shows that the later silence
        // comes from cancelling it and not from a start that never happened.
        Assert.NotNull(t.m_playRoutine);
        f.Seconds(0.5f);
        t.SceneObject.SetActive(false);
        // Disabled about 0.5 s into a 1 s delay; another second carries the clock well past the
        // moment the play was due.
        f.Seconds(1f);
        Assert.Equal(0, t.m_playCount);
        Assert.True(f.Silent);

        // The same delay left alone, as a counter-check: silent at 0.9 s, heard at 1.1 s. The
        // first trigger's object is inactive by now, so the sound must come from this one.
        var u = Trigger(SoundTrigger.Event.Start, x => x.m_startDelay = 1f);
        f.Seconds(0.9f);
        Assert.True(f.Silent);
        f.Seconds(0.2f);
        Assert.Equal(1, u.m_playCount);
        Assert.True(f.Audible);
    }

    [Theory]
    [InlineData(SoundTrigger.Event.Disable)]
    [InlineData(SoundTrigger.Event.Destroy)]
    public void Disable_and_destroy_events_play_when_there_is_no_delay(SoundTrigger.Event play)
    {
        using var f = new AudioFixture();
        var t = Trigger(play);
        f.Step(2);
        // Creating and running the trigger must not play anything by itself; otherwise the count
        // of 1 below could come from the wrong event.
        Assert.True(f.Silent);
        if (play == SoundTrigger.Event.Disable) t.SceneObject.SetActive(false);
        else EngineObject.Destroy(t.SceneObject);
        f.Step(2);
        // The trigger is still readable after its object was destroyed, since the C# instance
        // lives as long as the test refers to it.
        Assert.Equal(1, t.m_playCount);
        Assert.True(f.Audible);
    }

    [Fact]
    public void Destroy_on_play_removes_the_object_and_the_sound_goes_on()
    {
        using var f = new AudioFixture();
        var t = Trigger(SoundTrigger.Event.Start, x => x.m_destroyObjectOnPlay = true, seconds: 1f);
        // Taken before stepping, because the trigger and its object are gone once the sound has
        // started.
        var go = t.SceneObject;
        f.Step(2);
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(go == null);
        f.Seconds(0.5f);
        Assert.True(f.Audible);
        // The sound runs on a pooled source, not on the destroyed object, so it can outlive it.
        // Half of the 1 s clip is still to come here.
        Assert.Equal(1, f.PlayingPoolSources);
    }

    [Fact]
    public void Stop_event_stops_the_sound_and_stopping_an_ended_sound_does_nothing()
    {
        using var f = new AudioFixture();
        var t = Trigger(SoundTrigger.Event.Start, x => x.m_stopEvent = SoundTrigger.Event.Disable, seconds: 3f);
        f.Step(2);
        Assert.True(f.Audible);
        // Switches off the component alone; the object stays active, and that must be enough to
        // raise the Disable event.
        t.Enabled = false;
        f.Step(2);
        Assert.True(f.Silent);
        Assert.Null(t.m_playbackContext);

        var u = Trigger(SoundTrigger.Event.Start, seconds: 0.1f);
        f.Seconds(0.5f);
        // Kept in a local because Stop clears the field. A clip that runs out leaves its context
        // in place, so Stop has to cope with one that is no longer playing.
        var ended = u.m_playbackContext;
        Assert.False(ended.IsPlaying());
        u.Stop();
        Assert.Null(u.m_playbackContext);
    }

    [Fact]
    public void Button_click_plays_and_the_handler_is_removed_on_destroy()
    {
        using var f = new AudioFixture();
        var go = new SceneObject("Button");
        var button = go.AddComponent<Button>();
        // The trigger sits on the same object as the button, which is already there when the
        // trigger is set up.
        var t = go.AddComponent<SoundCueTrigger>(x => { x.m_sound = AudioFixture.Clip("a", 0.5f); x.m_playEvent = SoundTrigger.Event.ButtonClick; });
        f.Step();
        Assert.True(f.Silent);
        button.Click();
        f.Step();
        Assert.True(f.Audible);
        Assert.Equal(1, t.m_playCount);
        // Destroys the trigger component and not the object, so the button survives and can be
        // asked whether a handler is still attached.
        EngineObject.Destroy(t);
        f.Step();
        Assert.False(button.HasListeners);
    }

    [Fact]
    public void Trigger_on_a_single_audio_source_plays_there_and_follows_its_emitter_in_3d()
    {
        using var f = new AudioFixture();
        var go = new SceneObject("Emitter");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<SingleAudioSource>();
        var cue = AudioFixture.Cue("c", SoundCue.PlaybackType.Random, AudioFixture.Clip("a", 2f));
        // A spatial blend of 1 makes the cue fully 3D, so the position of its source matters.
        cue.m_soundProperties.m_spatialBlend = 1f;
        var mover = new SceneObject("Mover");
        var t = go.AddComponent<SoundCueTrigger>(x => { x.m_sound = cue; x.m_playEvent = SoundTrigger.Event.Start; x.m_soundPositionSource = mover.Transform; });
        f.Step(2);
        Assert.True(source.IsPlaying);
        // With a SingleAudioSource on the object, the sound uses the AudioSource beside it and
        // takes nothing from the pool.
        Assert.Equal(0, f.PlayingPoolSources);
        // Moved while the 2 s clip is playing: the position must be followed during playback, not
        // just copied at the start.
        mover.Transform.Position = new Vector3(3, 4, 0);
        f.Step();
        Assert.Equal(new Vector3(3, 4, 0), source.Transform.Position);
    }

    [Fact]
    public void Bank_plays_the_sound_of_the_given_name()
    {
        using var f = new AudioFixture();
        var a = AudioFixture.Clip("a", 1f); var b = AudioFixture.Clip("b", 1f, hz: 880f);
        var bank = new SceneObject("Bank").AddComponent<SoundCueTriggerBank>(x => x.m_sounds = new ISound[] { a, b });
        f.Step();
        // An unknown name must neither throw nor fall back to another sound of the bank.
        bank.Play("nope");
        f.Step();
        Assert.True(f.Silent);
        bank.Play("b");
        f.Step();
        Assert.True(f.Audible);
        // Being audible would not tell a from b, so the clip on the playing source is compared by
        // reference.
        Assert.Same(b.m_audioClip, bank.m_playbackContext.m_sources[0].m_source.Clip);
        bank.Stop();
        f.Step(2);
        Assert.True(f.Silent);
    }

    [Fact]
    public void Music_triggers_play_and_stop_through_the_music_player()
    {
        using var f = new AudioFixture();
        var player = new SceneObject("Music").AddComponent<MusicPlayer>();
        // A looping track does not end by itself, so when the player falls silent below, the stop
        // event caused it.
        var cue = new MusicCue { name = "m", m_audioClip = AudioFixture.Tone("m", 5f), m_loop = true };
        var t = new SceneObject("T").AddComponent<MusicCueTrigger>(x => { x.m_music = cue; x.m_playEvent = SoundTrigger.Event.Start; x.m_stopEvent = SoundTrigger.Event.Destroy; });
        f.Step(2);
        Assert.True(player.IsPlaying && f.Audible);
        EngineObject.Destroy(t.SceneObject);
        f.Step(2);
        Assert.False(player.IsPlaying);

        var list = new MusicPlaylist { m_fadeInTime = 0f, m_fadeOutTime = 0.5f, m_loopType = MusicPlaylist.LoopType.LoopPlaylist };
        // The playlist is a plain object made with new, so the test calls OnEnable itself, after
        // the track is in the list.
        list.m_tracks.Add(cue); list.OnEnable();
        var p = new SceneObject("P").AddComponent<MusicPlaylistTrigger>(x => { x.m_playlist = list; x.m_playEvent = SoundTrigger.Event.Enable; x.m_stopEvent = SoundTrigger.Event.Disable; x.m_fadeOutTime = 5f; });
        f.Step(2);
        Assert.True(player.IsPlaying);
        p.Enabled = false;     // stops with the playlist's 0.5 s fade, not the trigger's 5 s
        // 0.7 s lies past the 0.5 s fade and far short of 5 s, so the result tells which of the
        // two was used.
        f.Seconds(0.7f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Emitter_path_puts_the_trigger_at_the_nearest_point_of_the_path()
    {
        using var f = new AudioFixture();
        var ear = new SceneObject("Ear");
        ear.AddComponent<AudioListener>();
        var path = new SceneObject("Path");
        var t = new SceneObject("T", path.Transform).AddComponent<SoundCueTrigger>(x => x.m_sound = AudioFixture.Clip("a", 1f));
        path.AddComponent<SoundEmitterPath>(x => x.Waypoints = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(30, 10, 0) });
        // The nearest point of the first segment is (5, 0, 0), 3 away. The second segment comes no
        // closer than its start (10, 0, 0), about 5.8 away.
        ear.Transform.Position = new Vector3(5, 3, 0);
        f.Step();
        Assert.Equal(new Vector3(5, 0, 0), t.Transform.Position);
        // Projected on the line of the first segment this gives x = -4, before its start, so the
        // result is held at the end point (0, 0, 0).
        ear.Transform.Position = new Vector3(-4, 2, 0);
        f.Step();
        Assert.Equal(new Vector3(0, 0, 0), t.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 1), SoundEmitterPath.ClosestPointOnSegment(new Vector3(1, 1, 1), new Vector3(1, 1, 1), new Vector3(5, 5, 5)));
    }
}
