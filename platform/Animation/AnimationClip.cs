// AnimationClip: a small data-defined clip: keyframe tracks that drive scale, rotation, position,
// alpha or the active flag of objects below the animated one, plus named events at given times.
using System.Text.Json.Serialization;

namespace Engine.Animation;

[Serializable]
public sealed class AnimationClip
{
    /// The clip's name, referred to by animator states.
    public string name = "";
    /// Length in seconds; 0 means "the time of the last key" (at least a tiny positive length).
    public float length;
    public List<ClipTrack> tracks = new();
    public List<ClipEvent> events = new();

    public const float MINIMUM_LENGTH = 1f / 60f;

    /// The clip's duration: `length` when set, otherwise the last key's time.
    [JsonIgnore]
    public float Duration
    {
        get
        {
            if (length > 0) return length;
            float last = 0;
            foreach (var t in tracks) if (t.keys.Count > 0) last = MathF.Max(last, t.keys[^1].time);
            return MathF.Max(last, MINIMUM_LENGTH);
        }
    }

    /// Checks the clip and sorts its keys and events by time; returns an error text or null.
    public string Validate()
    {
        if (string.IsNullOrEmpty(name)) return "a clip has no name";
        if (length < 0 || float.IsNaN(length)) return $"clip \"{name}\" has a negative length";
        foreach (var t in tracks)
        {
            if (t == null) return $"clip \"{name}\" has an empty track";
            if (!ClipTrack.TryParseProperty(t.property, out t.Property)) return $"clip \"{name}\" animates an unknown property \"{t.property}\"";
            if (!ClipTrack.TryParseInterpolation(t.interpolation, out t.Interpolation)) return $"clip \"{name}\" has an unknown interpolation \"{t.interpolation}\"";
            if (t.keys.Count == 0) return $"clip \"{name}\" has a track on \"{t.property}\" without keys";
            t.keys.Sort((a, b) => a.time.CompareTo(b.time));
        }
        foreach (var e in events)
            if (e == null || string.IsNullOrEmpty(e.name)) return $"clip \"{name}\" has an event without a name";
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return null;
    }
}

/// A named event at a time of a clip.
[Serializable]
public sealed class ClipEvent
{
    public float time;
    public string name = "";
}
