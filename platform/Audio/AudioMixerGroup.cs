// AudioMixerGroup: a bus of an audio mixer. Its volume (decibels) multiplies with its parents'.
namespace Engine.Audio;

public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup Parent { get; }

    private float _volume;

    /// The volume the group was made with, in decibels.
    public float BaseVolume { get; }

    /// The group's own volume in decibels now (from an exposed parameter or the snapshots).
    public float Volume { get { AudioMixer.Refresh(); return _volume; } }

    internal void SetVolumeRaw(float db) => _volume = db;
    internal float RawVolume => _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup parent, float volume)
    {
        AudioMixer = mixer; Name = name; Parent = parent; BaseVolume = _volume = volume;
    }

    /// The linear gain of this group and all its parents.
    public float Gain
    {
        get
        {
            float g = 1f;
            AudioMixer.Refresh();
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DecibelToLinear(x._volume);
            return g;
        }
    }

    /// "Master/Music" style path of the group.
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => $"AudioMixerGroup \"{Path}\"";
}
