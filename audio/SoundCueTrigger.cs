// SoundCueTrigger: a trigger that plays a sound through the object's SingleAudioSource or
// the audio manager, and keeps its 3D sound at the emitter position.
using System.Numerics;
using Engine;

namespace Velomar.Audio;

/// <summary>
/// Starts m_sound in PlayInternal and keeps the returned context, through which Update moves the
/// sound with the emitter and Stop ends it. The object's own SingleAudioSource, looked up in Awake,
/// is preferred; the audio manager, fetched at each enabling, serves otherwise.
/// </summary>
public class SoundCueTrigger : SoundTrigger
{
    public ISound m_sound;
    public Transform m_soundPositionSource;
    public SingleAudioSource m_audioSourceProvider;
    public AudioManager m_audioManager;
    public SoundPlaybackContext m_playbackContext;

    public Vector3 EmitterPosition => m_soundPositionSource != null ? m_soundPositionSource.Position : Transform.Position;

    protected override void Awake()
    {
        m_audioSourceProvider = GetComponent<SingleAudioSource>();
        base.Awake();
    }

    protected override void OnEnable()
    {
        // Set before base.OnEnable, so the base class already finds its routine runner.
        m_audioManager = AudioManager.Instance;
        m_coroutineRunner = m_audioManager;
        base.OnEnable();
    }

    protected override void PlayInternal()
    {
        if (m_sound == null) return;
        IAudioSourceProvider provider = m_audioSourceProvider != null ? m_audioSourceProvider : m_audioManager;
        // May be null, for instance when a cue's minimum repeat time has not passed, hence the
        // tests in Stop and Update.
        m_playbackContext = m_sound.Play(provider, EmitterPosition);
    }

    public override void Stop()
    {
        if (m_playbackContext != null && m_playbackContext.IsPlaying()) m_playbackContext.StopPlayback();
        m_playbackContext = null;
    }

    protected override void Update()
    {
        base.Update();
        if (m_playbackContext != null && m_sound != null && m_sound.PlaysIn3DSpace) m_playbackContext.UpdatePosition(EmitterPosition);
    }
}
