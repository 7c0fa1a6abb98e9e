// MusicCueTrigger: a trigger that plays a music cue on the music player, or stops the music.
namespace Velomar.Audio;

public class MusicCueTrigger : SoundTrigger
{
    public MusicCue m_music;
    public float m_fadeInTime;
    public float m_fadeOutTime;
    public bool m_crossfade;
    public MusicPlayer.PlayBehaviour m_playBehaviour = MusicPlayer.PlayBehaviour.ReplacePlaylist;
    public MusicPlayer m_player;

    protected override void OnEnable()
    {
        m_player = MusicPlayer.Instance;
        m_coroutineRunner = m_player;
        base.OnEnable();
    }

    protected override void PlayInternal()
    {
        if (m_player != null) m_player.Play(m_music, m_fadeInTime, m_fadeOutTime, m_crossfade, m_playBehaviour);
    }

    public override void Stop()
    {
        if (m_player != null) m_player.StopPlayback(m_fadeOutTime);
    }
}
