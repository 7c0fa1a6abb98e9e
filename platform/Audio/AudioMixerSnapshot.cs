// AudioMixerSnapshot: a stored set of group volumes that its mixer moves to over a given time.
namespace Engine.Audio;

public sealed class AudioMixerSnapshot
{
    internal readonly Dictionary<AudioMixerGroup, float> Volumes = new();

    public string Name { get; }
    public AudioMixer AudioMixer { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { AudioMixer = mixer; Name = name; }

    /// The volume (decibels) this snapshot gives a group; groups it does not name keep 0 dB.
    public float GetVolume(AudioMixerGroup group) => Volumes.TryGetValue(group, out var v) ? v : 0f;

    public void SetVolume(AudioMixerGroup group, float decibels) { if (group != null) Volumes[group] = decibels; }

    /// Moves the mixer to this snapshot over `timeToReach` real seconds (0: at once).
    public void TransitionTo(float timeToReach) => AudioMixer.TransitionToSnapshot(this, timeToReach);

    public override string ToString() => $"AudioMixerSnapshot \"{Name}\"";
}
