// MusicCue: a music track: a clip with the volume and output group it plays at, and the
// sample positions it starts from on its first and on later plays.
using Engine.Audio;

namespace Velomar.Audio;

public class MusicCue : SoundClip
{
    public float m_volume = 1f;
    public AudioMixerGroup m_audioMixerGroup;
    public int m_firstPlaySampleCountStartPoint;
    public List<int> m_possibleSampleCountStartPoints = new();

    /// How often the cue was set up to play.
    [NonSerialized] public int PlayCount;

    public override void OnEnable() => PlayCount = 0;
}
