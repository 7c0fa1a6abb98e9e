// MusicTrigger: what the music triggers share: the music player they play on (the one the
// scene has, found when the trigger is enabled, which also runs the trigger's routines) and the
// fades of the change.
namespace Velomar.Audio;

public abstract class MusicTrigger : SoundTrigger
{
    public float m_fadeInTime;
    public float m_fadeOutTime;
    public bool m_crossfade;
    public MusicPlayer m_player;

    protected override void OnEnable()
    {
        m_player = MusicPlayer.Instance;
        m_coroutineRunner = m_player;
        base.OnEnable();
    }
}
