// MusicPlaylistTrigger: a trigger that plays a playlist on the music player, or stops it
// with the playlist's own fade-out.
namespace Velomar.Audio;

public class MusicPlaylistTrigger : MusicTrigger
{
    public MusicPlaylist m_playlist;

    protected override void PlayInternal()
    {
        if (m_player != null) m_player.Play(m_playlist, m_fadeInTime, m_fadeOutTime, m_crossfade);
    }

    public override void Stop()
    {
        if (m_player != null && m_playlist != null) m_player.StopPlayback(m_playlist.m_fadeOutTime);
    }
}
