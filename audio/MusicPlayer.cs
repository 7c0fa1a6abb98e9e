// MusicPlayer: background music from playlists on two sources of its own, so the outgoing
// and the incoming track can fade at once. Near the end of each track it schedules the next
// so that the old track's fade-out ends with the track.
using System.Collections;
using Engine;
using Engine.Audio;

namespace Velomar.Audio;

public class MusicPlayer : Behaviour
{
    public enum PlayBehaviour { AddToPlaylistStart = 0, AddToPlaylistEnd = 1, ReplacePlaylist = 2 }

    public MusicPlaylist m_playlist;
    public AudioSource m_source;
    public AudioSource m_fadingOutSource;
    public Coroutine m_crossfadeCoroutine, m_fadeInRoutine, m_fadeOutRoutine, m_endTrackRoutine;
    public bool m_isMusicEnabled = true;

    private static readonly SingleInstance<MusicPlayer> s_instance = new();

    /// Seconds: a track whose fade-out would begin sooner than this after it started plays out
    /// before the next one (more than the lag of a source's reported playback time).
    public const float PLAY_OUT_THRESHOLD = 0.1f;

    /// The cached player, or the first one among the loaded objects; may be null.
    public static MusicPlayer Instance => s_instance.Get();

    public AudioSource CurrentMusicSource => m_source;

    public bool IsPlaying => m_source != null && m_source.IsPlaying;

    protected override void Awake()
    {
        if (!s_instance.Claim(this)) return;
        m_playlist = new MusicPlaylist
        {
            name = "MusicPlayer",
            m_fadeInTime = 0f, m_fadeOutTime = 0f, m_crossfade = true,
            m_playOrder = MusicPlaylist.PlayOrder.Sequential,
            m_loopType = MusicPlaylist.LoopType.LoopPlaylist,
            m_transitionType = MusicPlaylist.TransitionType.NewClipFromBeginning,
        };
    }

    protected override void OnDestroy()
    {
        s_instance.Release(this);
    }

    // ---- playing ------------------------------------------------------------------------

    /// Replaces the player's playlist by a copy of `playlist` and starts its first track.
    public bool Play(MusicPlaylist playlist, float fadeInTime, float fadeOutTime, bool crossfade)
    {
        if (playlist == null) return false;
        m_playlist.m_tracks.Clear();
        m_playlist.m_tracks.AddRange(playlist.m_tracks);
        m_playlist.m_fadeInTime = playlist.m_fadeInTime;
        m_playlist.m_fadeOutTime = playlist.m_fadeOutTime;
        m_playlist.m_crossfade = playlist.m_crossfade;
        m_playlist.m_playOrder = playlist.m_playOrder;
        m_playlist.m_loopType = playlist.m_loopType;
        m_playlist.m_transitionType = playlist.m_transitionType;
        m_playlist.CreateTrackOrder();
        m_playlist.ReShuffle();
        m_playlist.CurrentTrackIndex = -1;
        if (!SetupNextTrack(-1, true)) return false;
        StartCrossfade(fadeInTime, fadeOutTime, crossfade);
        return true;
    }

    /// Plays one cue, adding it to the playlist or replacing the playlist with it.
    public bool Play(MusicCue cue, float fadeInTime, float fadeOutTime, bool crossfade, PlayBehaviour behaviour = PlayBehaviour.ReplacePlaylist)
    {
        if (cue == null) return false;
        switch (behaviour)
        {
            case PlayBehaviour.ReplacePlaylist:
                m_playlist.m_tracks.Clear();
                m_playlist.m_tracks.Add(cue);
                m_playlist.m_fadeInTime = fadeInTime;
                m_playlist.m_fadeOutTime = fadeOutTime;
                m_playlist.m_crossfade = crossfade;
                m_playlist.m_playOrder = MusicPlaylist.PlayOrder.Sequential;
                m_playlist.m_loopType = cue.m_loop ? MusicPlaylist.LoopType.LoopCue : MusicPlaylist.LoopType.None;
                m_playlist.m_transitionType = MusicPlaylist.TransitionType.NewClipFromBeginning;
                m_playlist.CreateTrackOrder();
                m_playlist.CurrentTrackIndex = cue.m_loop ? 0 : -1;
                break;
            case PlayBehaviour.AddToPlaylistEnd:
                m_playlist.m_tracks.Add(cue);
                break;
            case PlayBehaviour.AddToPlaylistStart:
                m_playlist.m_tracks.Insert(0, cue);
                break;
        }
        if (m_source != null && m_source.IsPlaying && ReferenceEquals(m_source.Clip, cue.m_audioClip)) return true;
        if (!SetupNextTrack(-1, false)) return false;
        StartCrossfade(fadeInTime, fadeOutTime, crossfade);
        return true;
    }

    public bool PlayTrack(int index) => PlayWithPlaylistFades(index);
    public bool PlayNextTrack() => PlayWithPlaylistFades(m_playlist.CurrentTrackIndex + 1);
    public bool PlayPreviousTrack() => PlayWithPlaylistFades(m_playlist.CurrentTrackIndex - 1);

    private bool PlayWithPlaylistFades(int index)
    {
        if (!SetupNextTrack(index, false)) return false;
        StartCrossfade(m_playlist.m_fadeInTime, m_playlist.m_fadeOutTime, m_playlist.m_crossfade);
        return true;
    }

    /// Stops every fade and fades the current track out (0: at once). An outgoing track whose
    /// fade-out is cut short here stops at once, so nothing is left sounding.
    public void StopPlayback(float fadeOutTime)
    {
        StopFading();
        if (m_fadingOutSource != null && m_fadingOutSource.IsPlaying) m_fadingOutSource.Stop();
        if (m_source != null) m_fadeOutRoutine = StartCoroutine(AudioUtils.FadeOut(m_source, fadeOutTime));
    }

    public void SetMusicEnabled(bool enabled)
    {
        if (m_isMusicEnabled == enabled) return;
        m_isMusicEnabled = enabled;
        if (m_source != null) m_source.Mute = !enabled;
        if (m_fadingOutSource != null) m_fadingOutSource.Mute = !enabled;
    }

    public void PauseMusic(bool paused)
    {
        foreach (var s in new[] { m_source, m_fadingOutSource })
        {
            if (s == null) continue;
            if (paused) { if (s.IsPlaying) s.Pause(); }
            else s.UnPause();
        }
    }

    public void SetCurrentPlaybackTime(float time) { if (m_source != null) m_source.Time = time; }

    public bool IsPlayingSameTracks(MusicPlaylist playlist) => m_playlist.ContainsSameTracks(playlist);

    public bool IsCurrentlyPlayingClip(AudioClip clip) => m_source != null && clip != null && ReferenceEquals(m_source.Clip, clip);

    // ---- tracks -------------------------------------------------------------------------

    private bool SetupNextTrack(int index, bool isNewPlaylist)
    {
        if (index >= m_playlist.m_tracks.Count) return false;
        if (m_source == null && m_fadingOutSource == null)
        {
            m_source = MakeSource();
            m_fadingOutSource = MakeSource();
        }
        var cue = m_playlist.GetClip(index);
        if (cue == null) return false;

        float previousTime = m_source.Time;
        (m_source, m_fadingOutSource) = (m_fadingOutSource, m_source);

        // The source taking the new track lets go of whatever it still played.
        m_source.Stop();
        m_source.Clip = cue.m_audioClip;
        m_source.Volume = cue.m_volume;
        m_source.OutputAudioMixerGroup = cue.m_audioMixerGroup;
        if (!isNewPlaylist && m_playlist.m_transitionType == MusicPlaylist.TransitionType.SynchroniseClips)
            m_source.Time = previousTime;
        else if (cue.PlayCount > 0)
        {
            var points = cue.m_possibleSampleCountStartPoints;
            m_source.TimeSamples = points == null || points.Count == 0 ? 0 : points[Velomar.Common.RandomSource.Range(0, points.Count)];
        }
        else m_source.TimeSamples = cue.m_firstPlaySampleCountStartPoint;
        m_source.Loop = m_playlist.m_loopType == MusicPlaylist.LoopType.LoopCue;
        cue.PlayCount++;
        return true;
    }

    private AudioSource MakeSource()
    {
        var child = new SceneObject("MusicPlayerSource", Transform);
        bool muted = !m_isMusicEnabled;
        return child.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Mute = muted; });
    }

    // ---- fades --------------------------------------------------------------------------

    private void StartCrossfade(float fadeInTime, float fadeOutTime, bool crossfade)
    {
        StopFading();
        m_crossfadeCoroutine = StartCoroutine(Crossfade(fadeInTime, fadeOutTime, crossfade));
    }

    private void StopFading()
    {
        StopRoutine(ref m_crossfadeCoroutine);
        StopRoutine(ref m_fadeInRoutine);
        StopRoutine(ref m_fadeOutRoutine);
        StopRoutine(ref m_endTrackRoutine);
    }

    private static void StopRoutine(ref Coroutine c) { c?.Stop(); c = null; }

    private IEnumerator Crossfade(float fadeInTime, float fadeOutTime, bool crossfade)
    {
        m_fadeOutRoutine = StartCoroutine(AudioUtils.FadeOut(m_fadingOutSource, fadeOutTime));
        // A fade-out that already ended (its source was silent) holds nothing up.
        if (!crossfade && fadeOutTime > 0f && m_fadeOutRoutine != null && !m_fadeOutRoutine.IsDone) yield return m_fadeOutRoutine;
        m_fadeInRoutine = StartCoroutine(AudioUtils.FadeIn(m_source, fadeInTime));
        if (m_playlist.m_loopType != MusicPlaylist.LoopType.LoopCue && m_source.Clip != null)
        {
            float delay = m_source.Clip.Length - m_source.Time - m_playlist.m_fadeOutTime;
            m_endTrackRoutine = StartCoroutine(EndOfTrack(delay, m_playlist.m_fadeInTime, m_playlist.m_fadeOutTime, m_playlist.m_crossfade));
        }
        m_crossfadeCoroutine = null;
    }

    /// Counts down while the current track plays (a paused or silent player holds it), then moves on.
    /// A track that starts with about the fade-out or less left (a synchronised or late start, or
    /// a track shorter than the fade-out) plays out first: moving on at once would start the next
    /// wait, and so the next track, within the same call, without end, and a synchronised track
    /// would be replaced a frame after it took over.
    private IEnumerator EndOfTrack(float delay, float fadeInTime, float fadeOutTime, bool crossfade)
    {
        if (delay < PLAY_OUT_THRESHOLD)
        {
            do yield return null;
            while (m_source != null && (m_source.IsPlaying || m_source.IsPaused));
            delay = 0f;
        }
        while (delay > 0f)
        {
            yield return null;
            if (m_source != null && m_source.IsPlaying) delay -= Time.DeltaTime;
        }
        m_endTrackRoutine = null;
        if (SetupNextTrack(-1, false)) StartCrossfade(fadeInTime, fadeOutTime, crossfade);
    }
}
