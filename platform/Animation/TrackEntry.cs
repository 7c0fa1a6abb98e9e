// TrackEntry: one animation playing (or queued) on a track of an AnimationState.
namespace Engine.Animation;

public sealed class TrackEntry
{
    public SkeletonClip Animation { get; internal set; }
    public string AnimationName => Animation?.name ?? "";
    public int TrackIndex { get; internal set; }
    public bool Loop { get; set; }
    /// Multiplies the state's time scale for this entry.
    public float TimeScale { get; set; } = 1f;
    /// Seconds since the entry started (grows past the duration; loops are not wrapped here).
    public float TrackTime { get; internal set; }
    /// For a queued entry: the previous entry's track time at which this one starts.
    public float Delay { get; internal set; }
    /// The entry queued after this one on the same track, or null.
    public TrackEntry Next { get; internal set; }
    /// The entry before this one in the queue, or null.
    internal TrackEntry Previous;

    public float Duration => Animation?.duration ?? 0f;

    /// The time within the animation: wrapped for loops, held at the end otherwise.
    public float AnimationTime
    {
        get
        {
            float d = Duration;
            if (d <= 0) return 0;
            if (!Loop) return MathF.Min(TrackTime, d);
            return TrackTime % d;
        }
    }

    /// AnimationTime / Duration (1 when the animation has no length).
    public float NormalizedTime => Duration > 0 ? AnimationTime / Duration : 1f;

    /// True once the animation has played through at least once.
    public bool IsComplete => TrackTime >= Duration;

    /// Raised when this entry starts, completes a pass, ends (replaced or cleared), or passes an event.
    public event Action<TrackEntry> Start, Complete, End;
    public event Action<TrackEntry, SkeletonEvent> Event;

    internal void RaiseStart() => Safe(Start);
    internal void RaiseComplete() => Safe(Complete);
    internal void RaiseEnd() => Safe(End);
    internal void RaiseEvent(SkeletonEvent e)
    {
        if (Event == null) return;
        try { Event(this, e); } catch (Exception ex) { Log.Error($"Animation event \"{e.name}\" listener failed: {ex}"); }
    }

    private void Safe(Action<TrackEntry> a)
    {
        if (a == null) return;
        try { a(this); } catch (Exception ex) { Log.Error($"Track entry \"{AnimationName}\" listener failed: {ex}"); }
    }

    public override string ToString() => AnimationName;
}
