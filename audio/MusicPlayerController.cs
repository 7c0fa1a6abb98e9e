// MusicPlayerController: stops or skips the music when its scene starts or ends.
using Engine;

namespace Velomar.Audio;

public class MusicPlayerController : Behaviour
{
    public enum MusicPlayerChange { None = 0, StopPlayback = 1, PlayNextTrack = 2, PlayPreviousTrack = 3 }

    public MusicPlayerChange m_changeOnStart;
    public MusicPlayerChange m_changeOnDestroy;
    /// <summary>
    /// Seconds, used by StopPlayback alone; the track skips take their fades from the player's
    /// playlist.
    /// </summary>
    public float m_fadeOutTime;
    public MusicPlayer m_player;

    protected override void Start()
    {
        // Overwrites any player set beforehand, and must come before Apply, which has no effect
        // while m_player is null.
        m_player = MusicPlayer.Instance;
        Apply(m_changeOnStart);
    }

    protected override void OnDestroy() => Apply(m_changeOnDestroy);

    private void Apply(MusicPlayerChange change)
    {
        switch (change)
        {
            case MusicPlayerChange.StopPlayback: StopPlayback(); break;
            case MusicPlayerChange.PlayNextTrack: PlayNextTrack(); break;
            case MusicPlayerChange.PlayPreviousTrack: PlayPreviousTrack(); break;
        }
    }

    /// <summary>
    /// The null check also covers a player destroyed before this object, since destroyed engine
    /// objects compare equal to null.
    /// </summary>
    public void StopPlayback() { if (m_player != null) m_player.StopPlayback(m_fadeOutTime); }
    /// <summary>
    /// Doesn't wrap: at position 2 of a 3-track playlist, index 3 is refused and the current track
    /// plays on.
    /// </summary>
    public void PlayNextTrack() { if (m_player != null) m_player.PlayNextTrack(); }
    public void PlayPreviousTrack() { if (m_player != null) m_player.PlayPreviousTrack(); }
}
