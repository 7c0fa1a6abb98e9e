// AudioVoice: the playback state of one audio source as the software mixer sees it:
// clip, read position, delay, and the gains it used for the last block (ramped to the next).
using System.Numerics;

namespace Engine.Audio;

internal sealed class AudioVoice
{
    public AudioSource Owner;
    public AudioClip Clip;
    public double Position;        // read position in clip frames
    public long DelayFrames;       // output frames of silence before the clip starts
    public bool Playing, Paused, Loop, Mute;
    public float Volume = 1f, Pitch = 1f, SpatialBlend, StereoPan;
    public float MinDistance = 1f, MaxDistance = 500f;
    public AudioRolloffMode Rolloff;
    public AudioMixerGroup Group;
    public int Priority = 128;
    public bool Virtual;           // over the real-voice limit in this block: advanced, not heard
    public float LastGainL, LastGainR;
    public bool HasLastGain;

    /// Target gains for the next block from volume, mute, group, distance and pan.
    public void ComputeGains(bool hasListener, Vector3 listener, float master, out float gl, out float gr)
    {
        float g = Mute ? 0f : Volume * master;
        if (Group != null && g > 0f) g *= Group.Gain;
        float pan = StereoPan;
        if (SpatialBlend > 0f && g > 0f && hasListener && Owner is not null && Owner.SceneObject != null)
        {
            var p = Owner.Transform.Position;
            var d = p - listener;
            float dist = d.Length();
            float att;
            float min = MathF.Max(MinDistance, 0.0001f), max = MathF.Max(MaxDistance, min);
            if (Rolloff == AudioRolloffMode.Logarithmic) att = dist <= min ? 1f : min / MathF.Min(dist, max);
            else att = dist <= min ? 1f : dist >= max ? 0f : 1f - (dist - min) / (max - min);
            float pan3 = dist > 0.0001f ? Math.Clamp(d.X / MathF.Max(dist, min), -1f, 1f) : 0f;
            g *= 1f + (att - 1f) * SpatialBlend;
            pan += (pan3 - pan) * SpatialBlend;
        }
        pan = Math.Clamp(pan, -1f, 1f);
        gl = g * MathF.Min(1f, 1f - pan);
        gr = g * MathF.Min(1f, 1f + pan);
    }
}
