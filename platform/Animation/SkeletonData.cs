// SkeletonData: the animations of a skeletal-animation stand-in: named animations with their
// durations and named events at given times. Built in code or read with AnimationDataLoader.
namespace Engine.Animation;

[Serializable]
public sealed class SkeletonData
{
    public string name = "";
    public List<SkeletonClip> animations = new();

    public SkeletonClip FindAnimation(string animationName)
    {
        if (string.IsNullOrEmpty(animationName)) return null;
        foreach (var a in animations) if (a.name == animationName) return a;
        return null;
    }

    /// Checks the data and sorts the events by time; returns an error text or null.
    public string Validate()
    {
        var names = new HashSet<string>();
        foreach (var a in animations)
        {
            if (a == null || string.IsNullOrEmpty(a.name)) return "an animation has no name";
            if (!names.Add(a.name)) return $"animation \"{a.name}\" is defined twice";
            if (!(a.duration >= 0)) return $"animation \"{a.name}\" has a negative duration";
            foreach (var e in a.events)
                if (e == null || string.IsNullOrEmpty(e.name)) return $"animation \"{a.name}\" has an event without a name";
            a.events.Sort((x, y) => x.time.CompareTo(y.time));
        }
        return null;
    }
}

/// One named animation of a skeleton.
[Serializable]
public sealed class SkeletonClip
{
    public string name = "";
    /// Seconds; an animation of duration 0 completes as soon as it is applied.
    public float duration;
    public List<SkeletonEvent> events = new();

    public SkeletonClip() { }
    public SkeletonClip(string name, float duration, params SkeletonEvent[] events) { this.name = name; this.duration = duration; this.events = new List<SkeletonEvent>(events); }
}

/// A named event at a time of an animation, with optional values for the listener.
[Serializable]
public sealed class SkeletonEvent
{
    public string name = "";
    public float time;
    public int intValue;
    public float floatValue;
    public string stringValue = "";

    public SkeletonEvent() { }
    public SkeletonEvent(string name, float time) { this.name = name; this.time = time; }
}
