// MusicCueTrigger: a trigger that plays a music cue on the music player, or stops the music.
namespace Velomar.Audio;

public class MusicCueTrigger : MusicTrigger
{
    public MusicCue m_music;
    public MusicPlayer.PlayBehaviour m_playBehaviour = MusicPlayer.PlayBehaviour.ReplacePlaylist;

    protected override void PlayInternal()
    {
        if (m_player != null) m_player.Play(m_music, m_fadeInTime, m_fadeOutTime, m_crossfade, m_playBehaviour);
    }

    public override void Stop()
    {
        if (m_player != null) m_player.StopPlayback(m_fadeOutTime);
    }
}
