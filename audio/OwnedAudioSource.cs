// OwnedAudioSource: a platform audio source together with the playback contexts that own it.
using System.Numerics;
using Engine.Audio;

namespace Velomar.Audio;

public class OwnedAudioSource
{
    public AudioSource m_source;
    public LinkedList<SoundPlaybackContext> m_contexts = new();
    public float m_targetVolume = 1f;

    public bool KeepAudioSourceRolloffProperties;
    public bool KeepAudioSourceVolumeProperty;
    public bool KeepAudioSourcePitchProperty;
    /// Paused by the provider; a paused source is not handed out.
    public bool IsPaused;

    public OwnedAudioSource(AudioSource source) { m_source = source; }

    public AudioSource Source => m_source;

    public void AddOwnership(SoundPlaybackContext context)
    {
        m_contexts.AddLast(context);
        if (m_source != null) m_targetVolume = m_source.Volume;
    }

    /// Takes the source out of every owning context's source list and forgets the owners.
    public void RemoveAllOwnership()
    {
        foreach (var c in m_contexts) c.RemoveSource(this);
        m_contexts.Clear();
    }

    public void UpdatePosition(Vector3 position)
    {
        if (m_source != null) m_source.Transform.Position = position;
    }

    /// Applies sound properties before a play; the Keep flags protect what the owner set.
    public void SetupParametersForPlay(ISound.SoundProperties props)
    {
        if (props == null || m_source == null) return;
        var s = m_source;
        s.OutputAudioMixerGroup = props.m_audioMixerGroup;
        s.Priority = props.m_priority;
        s.DopplerLevel = props.m_dopplerLevel;
        s.Spread = props.m_spread;
        s.PanStereo = props.m_stereoPan;
        s.SpatialBlend = props.m_spatialBlend;
        if (!KeepAudioSourcePitchProperty) s.Pitch = props.m_pitch.GetRandomValue();
        if (!KeepAudioSourceVolumeProperty) s.Volume = props.m_volume.GetRandomValue();
        if (!KeepAudioSourceRolloffProperties)
        {
            s.RolloffMode = props.m_volumeRolloff;
            s.MinDistance = props.m_minDistance;
            s.MaxDistance = props.m_maxDistance;
        }
    }
}
