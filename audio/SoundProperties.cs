// ISound.SoundProperties: how a sound plays: volume and pitch ranges, priority, pan, 3D
// settings, output group, and a cue's repeat time, fades and throttling.
using Engine.Audio;
using Velomar.Common;

namespace Velomar.Audio;

public abstract partial class ISound
{
    [Serializable]
    public class SoundProperties
    {
        public enum ThrottleType { KillOldest = 0, DoNotPlay = 1 }

        [RangedNumberRange(0f, 1f)] public RangedFloat m_volume = new(1f, 1f);
        [RangedNumberRange(0f, 3f)] public RangedFloat m_pitch = new(1f, 1f);
        public int m_priority = 128;
        public float m_spatialBlend;
        public float m_stereoPan;
        public AudioMixerGroup m_audioMixerGroup;
        public float m_minRepeatTime = 0.1f;
        public float m_fadeInTime;
        public float m_fadeOutTime;
        public int m_throttle;
        public ThrottleType m_throttleType = ThrottleType.DoNotPlay;
        public float m_dopplerLevel = 1f;
        public float m_spread;
        public AudioRolloffMode m_volumeRolloff = AudioRolloffMode.Logarithmic;
        public float m_minDistance = 1f;
        public float m_maxDistance = 500f;

        public SoundProperties() { }

        /// Copies how the sound plays; repeat time, fades and throttling keep their defaults.
        public SoundProperties(SoundProperties props)
        {
            if (props == null) return;
            m_volume = props.m_volume;
            m_pitch = props.m_pitch;
            m_priority = props.m_priority;
            m_spatialBlend = props.m_spatialBlend;
            m_stereoPan = props.m_stereoPan;
            m_audioMixerGroup = props.m_audioMixerGroup;
            m_dopplerLevel = props.m_dopplerLevel;
            m_spread = props.m_spread;
            m_volumeRolloff = props.m_volumeRolloff;
            m_minDistance = props.m_minDistance;
            m_maxDistance = props.m_maxDistance;
        }

        /// Scales volume and pitch ranges by the parent's and takes the parent's output group.
        public void InheritProperties(SoundProperties parentProperties)
        {
            if (parentProperties == null) return;
            m_volume.m_min *= parentProperties.m_volume.m_min;
            m_volume.m_max *= parentProperties.m_volume.m_max;
            m_pitch.m_min *= parentProperties.m_pitch.m_min;
            m_pitch.m_max *= parentProperties.m_pitch.m_max;
            m_audioMixerGroup = parentProperties.m_audioMixerGroup;
        }
    }
}
