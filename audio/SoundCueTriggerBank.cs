// SoundCueTriggerBank: a trigger over a bank of sounds, one of which is chosen by asset name.
using Engine;

namespace Velomar.Audio;

public class SoundCueTriggerBank : SoundTrigger
{
    public ISound[] m_sounds = Array.Empty<ISound>();
    public AudioManager m_audioManager;
    public SoundPlaybackContext m_playbackContext;
    public ISound m_selectedSound;
    public Dictionary<string, ISound> m_soundBank = new();

    protected override void Awake()
    {
        foreach (var s in m_sounds)
        {
            if (s == null) continue;
            if (!m_soundBank.TryAdd(s.name, s)) Log.Warning($"Sound bank on \"{Name}\" holds two sounds named \"{s.name}\"; the first is kept.");
        }
        base.Awake();
    }

    protected override void OnEnable()
    {
        m_audioManager = AudioManager.Instance;
        m_coroutineRunner = m_audioManager;
        base.OnEnable();
    }

    /// Selects the sound named `sound` and schedules a play of it; nothing if there is none.
    public void Play(string sound)
    {
        m_selectedSound = sound != null && m_soundBank.TryGetValue(sound, out var s) ? s : null;
        if (m_selectedSound != null) Play();
    }

    protected override void PlayInternal()
    {
        if (m_selectedSound == null) return;
        m_playbackContext = m_selectedSound.Play(m_audioManager, Transform.Position);
    }

    public override void Stop()
    {
        if (m_playbackContext != null && m_playbackContext.IsPlaying()) m_playbackContext.StopPlayback();
        m_playbackContext = null;
    }
}
