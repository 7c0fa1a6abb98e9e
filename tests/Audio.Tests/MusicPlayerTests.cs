// The music player: crossfades, loop types, start points, synchronised clips, pausing, the controller.
using Engine;
using Engine.Audio;
using Velomar.Audio;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Drives a MusicPlayer through stepped time and checks which cue sounds, from which position and
/// how loudly. A typical test opens an AudioFixture without a manager, creates the player, builds
/// cues with Track and sometimes a playlist with List, and calls Play. It then advances the clock
/// with Seconds or Step and inspects CurrentMusicSource for the incoming track and
/// m_fadingOutSource for the outgoing one. Waiting times are picked to land on either side of an
/// expected change. The two playlist tests need neither fixture nor player, because they question
/// GetClip and m_order directly.
/// </summary>
public class MusicPlayerTests
{
    /// <summary>
    /// The cue is built with new, so OnEnable is called by hand once its fields are set. The volume
    /// of 0.8 is the full level that the fade checks compare against.
    /// </summary>
    private static MusicCue Track(string name, float seconds, bool loop = false, float hz = 330f)
    {
        var cue = new MusicCue { name = name, m_audioClip = AudioFixture.Tone(name, seconds, hz), m_loop = loop, m_volume = 0.8f };
        cue.OnEnable();
        return cue;
    }

    /// <summary>
    /// Tracks are added before OnEnable runs, so it sees the complete list. A test that changes the
    /// play order afterwards has to call ResetState itself.
    /// </summary>
    private static MusicPlaylist List(MusicPlaylist.LoopType loop, float fadeIn, float fadeOut, bool crossfade, params MusicCue[] tracks)
    {
        var p = new MusicPlaylist { m_loopType = loop, m_fadeInTime = fadeIn, m_fadeOutTime = fadeOut, m_crossfade = crossfade };
        p.m_tracks.AddRange(tracks);
        p.OnEnable();
        return p;
    }

    private static MusicPlayer Player() => new SceneObject("Music").AddComponent<MusicPlayer>();

    /// <summary>
    /// A null source counts as not playing, which lets tests ask about m_fadingOutSource before any
    /// fade has begun.
    /// </summary>
    private static bool Plays(AudioSource s, MusicCue cue) => s != null && s.IsPlaying && s.Clip == cue.m_audioClip;

    [Fact]
    public void A_looping_cue_already_playing_is_not_restarted()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var cue = Track("menu", 4f, loop: true);
        Assert.True(player.Play(cue, 0f, 0f, true));
        f.Seconds(1f);
        var source = player.CurrentMusicSource;
        float t = source.Time;
        // The 2 s fades would show as a volume below 0.8 if this call took effect. It must still
        // return true, with the same source at the same position.
        Assert.True(player.Play(cue, 2f, 2f, true));
        Assert.Same(source, player.CurrentMusicSource);
        Assert.Equal(t, source.Time);
        Assert.Equal(0.8f, source.Volume);
        Assert.True(f.Audible);
    }

    [Fact]
    public void A_looping_cue_plays_for_ever_without_an_end_of_track_wait()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var cue = Track("menu", 1f, loop: true);
        player.Play(cue, 0f, 0f, true);
        f.Step();
        // A looping cue repeats on its own source, so no routine waits for its end. After 3.5 s
        // the 1 s clip has come round three times, yet PlayCount stays at 1.
        Assert.Null(player.m_endTrackRoutine);
        f.Seconds(3.5f);
        Assert.True(Plays(player.CurrentMusicSource, cue) && f.Audible);
        Assert.Equal(1, cue.PlayCount);
    }

    [Fact]
    public void Loop_playlist_crossfades_before_each_track_ends_and_comes_round_again()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 4f); var b = Track("b", 4f, hz: 550f);
        // With 4 s tracks and a 1 s crossfade, the changeover is due at 3 s. The checks at 2.9 s
        // and 3.2 s sit on either side of it.
        Assert.True(player.Play(List(MusicPlaylist.LoopType.LoopPlaylist, 1f, 1f, true, a, b), 0f, 0f, true));
        f.Seconds(2.9f);
        Assert.True(Plays(player.CurrentMusicSource, a));
        Assert.False(Plays(player.m_fadingOutSource, b));
        f.Seconds(0.3f);   // 3.2 s: b fades in while a fades out
        Assert.True(Plays(player.CurrentMusicSource, b));
        Assert.True(Plays(player.m_fadingOutSource, a));
        Assert.True(player.CurrentMusicSource.Volume < 0.8f && player.m_fadingOutSource.Volume < 0.8f);
        // Now at 4.2 s, past the end of the fade-out that began at 3 s, so the old source must
        // have stopped. Track b started at 3 s and hands over at 6 s, which is why a is back by
        // 7.2 s.
        f.Seconds(1f);
        Assert.False(player.m_fadingOutSource.IsPlaying);
        f.Seconds(3f);     // 7.2 s: a again
        Assert.True(Plays(player.CurrentMusicSource, a));
        Assert.True(f.Audible);
    }

    [Fact]
    public void A_none_playlist_of_one_track_plays_it_once()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 1f);
        // The 0.5 s fade-out belongs inside the 1 s track: sound is still heard at 0.8 s and
        // everything has ended by 1.3 s. The further 2 s would expose a repeat, which PlayCount
        // would also show.
        player.Play(List(MusicPlaylist.LoopType.None, 0f, 0.5f, true, a), 0f, 0f, true);
        f.Seconds(0.8f);
        Assert.True(f.Audible);
        f.Seconds(0.5f);
        Assert.False(player.IsPlaying);
        f.Seconds(2f);
        Assert.True(f.Silent);
        Assert.Equal(1, a.PlayCount);
    }

    [Fact]
    public void Without_crossfade_the_new_track_waits_for_the_fade_out()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 10f, loop: true); var b = Track("b", 10f, loop: true, hz: 550f);
        player.Play(a, 0f, 0f, true);
        f.Seconds(1f);
        // The third argument is the fade-out time and the second the fade-in. At 1.5 s the 2 s
        // fade-out is still running, so CurrentMusicSource already stands for the new track but is
        // not playing. At 2.2 s the fade-out is over and b has started.
        player.Play(b, 1f, 2f, false);
        f.Seconds(1.5f);
        Assert.False(player.CurrentMusicSource.IsPlaying);
        Assert.True(Plays(player.m_fadingOutSource, a));
        f.Seconds(0.7f);
        Assert.True(Plays(player.CurrentMusicSource, b));
        Assert.False(player.m_fadingOutSource.IsPlaying);
    }

    [Fact]
    public void First_play_and_later_plays_start_at_their_start_points()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 4f, loop: true); var b = Track("b", 4f, loop: true, hz: 550f);
        // The first-play point applies once; later plays draw from the list of possible points.
        // Positions are read straight after Play with no step between, so Play itself must set
        // them.
        a.m_firstPlaySampleCountStartPoint = 22050;
        a.m_possibleSampleCountStartPoints = new List<int> { 44100, 66150 };
        player.Play(a, 0f, 0f, true);
        Assert.Equal(22050, player.CurrentMusicSource.TimeSamples);
        // Switching to b is needed before a can be played again, because a looping cue that is
        // already playing is not restarted.
        player.Play(b, 0f, 0f, true);
        Assert.Equal(0, player.CurrentMusicSource.TimeSamples);
        player.Play(a, 0f, 0f, true);
        Assert.Contains(player.CurrentMusicSource.TimeSamples, new[] { 44100, 66150 });
        // A null list of start points is allowed and means the beginning of the clip.
        b.m_possibleSampleCountStartPoints = null;
        player.Play(b, 0f, 0f, true);
        Assert.Equal(0, player.CurrentMusicSource.TimeSamples);
    }

    [Fact]
    public void Synchronised_clips_continue_at_the_playback_time_but_a_new_playlist_does_not()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 8f); var b = Track("b", 8f, hz: 550f);
        var list = List(MusicPlaylist.LoopType.LoopPlaylist, 0f, 0f, true, a, b);
        // Synchronising carries the position from one track to the next within a playlist: b
        // begins at about 2 s, where a had got to, compared to two decimals. Playing the list
        // afresh begins at 0, even though a track of the same list is sounding.
        list.m_transitionType = MusicPlaylist.TransitionType.SynchroniseClips;
        player.Play(list, 0f, 0f, true);
        Assert.Equal(0f, player.CurrentMusicSource.Time);
        f.Seconds(2f);
        float t = player.CurrentMusicSource.Time;
        Assert.True(player.PlayNextTrack());
        Assert.True(Plays(player.CurrentMusicSource, b));
        Assert.Equal(t, player.CurrentMusicSource.Time, 2);
        f.Seconds(1f);
        player.Play(list, 0f, 0f, true);
        Assert.Equal(0f, player.CurrentMusicSource.Time);
    }

    [Fact]
    public void Pausing_holds_the_end_of_track_wait()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 2f); var b = Track("b", 2f, hz: 550f);
        player.Play(List(MusicPlaylist.LoopType.LoopPlaylist, 0f, 0f, true, a, b), 0f, 0f, true);
        f.Seconds(1f);
        // The pause falls 1 s into a 2 s track and lasts 3 s, longer than what is left. If the
        // end-of-track wait kept counting, b would already be loaded. After resuming, 0.8 s makes
        // 1.8 s played, still a, and another 0.4 s makes 2.2 s, so b.
        player.PauseMusic(true);
        f.Seconds(3f);
        Assert.True(f.Silent);
        Assert.Same(a.m_audioClip, player.CurrentMusicSource.Clip);
        player.PauseMusic(false);
        f.Seconds(0.8f);
        Assert.True(Plays(player.CurrentMusicSource, a));
        f.Seconds(0.4f);
        Assert.True(Plays(player.CurrentMusicSource, b));
    }

    [Fact]
    public void Stop_playback_fades_the_track_out_and_music_off_mutes_it()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 10f, loop: true);
        player.Play(a, 0f, 0f, true);
        f.Seconds(0.5f);
        // Disabling music silences the track without ending it: enabling it again brings the sound
        // back with no new Play call.
        player.SetMusicEnabled(false);
        f.Step(2);
        Assert.True(f.Silent);
        player.SetMusicEnabled(true);
        f.Step(2);
        Assert.True(f.Audible);
        // Halfway through the 1 s fade the track must still be heard; at 1.1 s the player has
        // stopped.
        player.StopPlayback(1f);
        f.Seconds(0.5f);
        Assert.True(f.Audible);
        f.Seconds(0.6f);
        Assert.False(player.IsPlaying);
        Assert.True(f.Silent);
    }

    [Fact]
    public void Track_moves_fail_without_a_track_and_leave_the_sound_alone()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 10f); var b = Track("b", 10f, hz: 550f);
        Assert.False(player.PlayPreviousTrack());   // nothing set up yet: asks for position -2
        player.Play(List(MusicPlaylist.LoopType.None, 0f, 0f, true, a, b), 0f, 0f, true);
        // Valid positions are 0 and 1, so 2 is refused and the current track keeps sounding.
        Assert.False(player.PlayTrack(2));
        Assert.True(Plays(player.CurrentMusicSource, a));
        Assert.True(player.PlayPreviousTrack());   // from the first position: -1, the next track
        Assert.True(Plays(player.CurrentMusicSource, b));
        // Track b is last and the loop type is None, so there is no next track. A failed move must
        // not stop the music.
        Assert.False(player.PlayNextTrack());
        Assert.True(Plays(player.CurrentMusicSource, b));
        Assert.False(player.Play(new MusicPlaylist(), 0f, 0f, true));
    }

    /// <summary>
    /// Asking for -1 means the next track by loop type. From index 1 of two, None has nothing left,
    /// LoopPlaylist wraps to a and LoopCue gives b again; LoopCue with no current track (-1) begins
    /// at a. Asking for 0 or above names a position directly.
    /// </summary>
    [Theory]
    [InlineData(MusicPlaylist.LoopType.None, -1, 0, "a")]
    [InlineData(MusicPlaylist.LoopType.None, 1, -1, null)]
    [InlineData(MusicPlaylist.LoopType.LoopPlaylist, 1, -1, "a")]
    [InlineData(MusicPlaylist.LoopType.LoopCue, -1, -1, "a")]
    [InlineData(MusicPlaylist.LoopType.LoopCue, 1, -1, "b")]
    [InlineData(MusicPlaylist.LoopType.None, 0, -2, null)]
    [InlineData(MusicPlaylist.LoopType.None, 0, -7, null)]
    public void Get_clip_picks_by_loop_type_and_refuses_positions_below_minus_one(MusicPlaylist.LoopType loop, int current, int ask, string expected)
    {
        var p = List(loop, 0f, 0f, true, Track("a", 1f), Track("b", 1f));
        p.CurrentTrackIndex = current;
        Assert.Equal(expected, p.GetClip(ask)?.name);
        // A refused request must leave the index where it was, so a later request for the next
        // track still continues from the right place.
        if (ask < -1) Assert.Equal(current, p.CurrentTrackIndex);
    }

    [Fact]
    public void Shuffled_order_names_every_track_once()
    {
        var tracks = Enumerable.Range(0, 6).Select(i => Track("t" + i, 1f)).ToArray();
        var p = List(MusicPlaylist.LoopType.LoopPlaylist, 0f, 0f, true, tracks);
        p.m_playOrder = MusicPlaylist.PlayOrder.Shuffled;
        // List ran OnEnable before the play order was changed, so the state is reset before
        // m_order is read. The order must then be a permutation of 0 to 5.
        p.ResetState();
        Assert.Equal(Enumerable.Range(0, 6), p.m_order.OrderBy(x => x));
        var seen = Enumerable.Range(0, 6).Select(_ => p.GetClip(-1).name).ToList();
        Assert.Equal(6, seen.Distinct().Count());
        Assert.Equal(seen[0], p.GetClip(-1).name);   // looping repeats the same order
    }

    [Fact]
    public void Controller_stops_or_skips_on_start_and_on_destroy()
    {
        using var f = new AudioFixture(withManager: false);
        var player = Player();
        var a = Track("a", 10f); var b = Track("b", 10f, hz: 550f);
        player.Play(List(MusicPlaylist.LoopType.LoopPlaylist, 0f, 0f, true, a, b), 0f, 0f, true);
        // The callback sets both changes while the component is being added, ahead of the step
        // that brings the start change about. The controller is handed no player, yet its changes
        // reach the one created above.
        var c = new SceneObject("C").AddComponent<MusicPlayerController>(x => { x.m_changeOnStart = MusicPlayerController.MusicPlayerChange.PlayNextTrack; x.m_changeOnDestroy = MusicPlayerController.MusicPlayerChange.StopPlayback; });
        f.Step();
        Assert.True(Plays(player.CurrentMusicSource, b));
        EngineObject.Destroy(c.SceneObject);
        f.Step(2);
        Assert.False(player.IsPlaying);
    }
}
