// AnimationState: the tracks of a skeletal-animation stand-in. Each track plays one entry and
// may hold a queue of entries that follow it. Events: Start (an entry begins), Complete (an entry
// finished a pass), End (an entry was replaced or cleared), Event (a named animation event passed).
// Listeners run at once, during the call that caused them (SetAnimation, ClearTracks, Update).
namespace Engine.Animation;

public sealed class AnimationState
{
    private readonly List<TrackEntry> _tracks = new(4);

    public SkeletonData Data { get; }
    /// Multiplies the time of every track.
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry> Start, Complete, End;
    public event Action<TrackEntry, SkeletonEvent> Event;

    public AnimationState(SkeletonData data) { Data = data; }

    /// The number of track slots in use (some may be empty).
    public int TrackCount => _tracks.Count;

    public TrackEntry GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// Plays an animation on a track now, replacing the current entry and dropping the queue.
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = Find(animationName, trackIndex);
        if (clip == null) return null;
        var current = GetCurrent(trackIndex);
        if (current != null) { current.Next = null; EndEntry(current); }
        var entry = new TrackEntry { Animation = clip, TrackIndex = trackIndex, Loop = loop };
        StartEntry(trackIndex, entry, 0f);
        return entry;
    }

    /// Queues an animation after the last entry of a track. With delay <= 0 it starts when that
    /// entry's pass in progress ends (plus delay); with delay > 0, that many seconds after the
    /// previous entry started. On an empty track it starts at once (after a positive delay).
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var clip = Find(animationName, trackIndex);
        if (clip == null) return null;
        var entry = new TrackEntry { Animation = clip, TrackIndex = trackIndex, Loop = loop };
        var last = GetCurrent(trackIndex);
        if (last == null)
        {
            StartEntry(trackIndex, entry, delay > 0 ? -delay : 0f);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        if (delay <= 0)
        {
            float d = last.Duration;
            if (last.Loop && d > 0 && last.TrackTime > 0) d *= 1 + MathF.Floor(last.TrackTime / d);
            delay = MathF.Max(0f, d + delay);
        }
        entry.Delay = delay;
        entry.Previous = last;
        last.Next = entry;
        return entry;
    }

    /// Ends the entries of every track and drops their queues.
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null) return;
        current.Next = null;
        _tracks[trackIndex] = null;
        EndEntry(current);
    }

    /// Advances every track by `deltaTime` seconds (times TimeScale).
    public void Update(float deltaTime)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float step = deltaTime * TimeScale * entry.TimeScale;
            float target = entry.TrackTime + step;
            // Hand over to queued entries whose start time this step reaches. The next entry gets
            // the part of this step after the handover (never more than the step itself).
            while (entry.Next != null && target >= entry.Next.Delay)
            {
                var next = entry.Next;
                Advance(entry, next.Delay);
                float overflow = MathF.Max(0f, MathF.Min(target - next.Delay, step));
                entry.Next = null;
                next.Previous = null;
                EndEntry(entry);
                if (_tracks[i] != entry) { entry = null; break; }   // a listener changed the track
                StartEntry(i, next, 0f);
                entry = next;
                target = overflow;
                step = overflow;
            }
            if (entry != null && _tracks[i] == entry) Advance(entry, target);
        }
    }

    private void Advance(TrackEntry e, float to)
    {
        float from = e.TrackTime;
        if (to <= from) return;
        e.TrackTime = to;
        float d = e.Duration;
        float evFrom = from <= 0f ? (from < 0f ? -1f : -1e-6f) : from;   // events at 0 come with the first advance
        if (to < 0f) return;
        if (d <= 0f)
        {
            if (from <= 0f) { foreach (var ev in e.Animation.events) RaiseEvent(e, ev); RaiseComplete(e); }
            return;
        }
        if (!e.Loop)
        {
            float b = MathF.Min(to, d);
            foreach (var ev in e.Animation.events) if (ev.time > evFrom && ev.time <= b) RaiseEvent(e, ev);
            if (from < d && to >= d) RaiseComplete(e);
            return;
        }
        int first = Math.Max(0, (int)MathF.Floor(MathF.Max(from, 0f) / d)), last = (int)MathF.Floor(to / d);
        if (last - first > 8) first = last - 8;
        for (int k = first; k <= last; k++)
        {
            foreach (var ev in e.Animation.events)
            {
                float at = ev.time + k * d;
                // An event at 0 of a later pass belongs to that pass: it waits until the pass has begun.
                bool passed = ev.time <= 0f && k > 0 ? at >= from && at < to : at > evFrom && at <= to;
                if (passed) RaiseEvent(e, ev);
            }
            float end = (k + 1) * d;
            if (end > from && end <= to) RaiseComplete(e);
        }
    }

    private SkeletonClip Find(string animationName, int trackIndex)
    {
        if (trackIndex < 0) { Log.Warning($"Track index cannot be negative: {trackIndex}"); return null; }
        var clip = Data?.FindAnimation(animationName);
        if (clip == null) Log.Warning($"Animation not found: {animationName}");
        return clip;
    }

    private void StartEntry(int trackIndex, TrackEntry entry, float time)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        _tracks[trackIndex] = entry;
        entry.TrackTime = time;
        entry.RaiseStart();
        Safe(Start, entry);
    }

    private void EndEntry(TrackEntry e)
    {
        e.RaiseEnd();
        Safe(End, e);
    }

    private void RaiseComplete(TrackEntry e)
    {
        e.RaiseComplete();
        Safe(Complete, e);
    }

    private void RaiseEvent(TrackEntry e, SkeletonEvent ev)
    {
        e.RaiseEvent(ev);
        if (Event == null) return;
        try { Event(e, ev); } catch (Exception ex) { Log.Error($"Animation event \"{ev.name}\" listener failed: {ex}"); }
    }

    private static void Safe(Action<TrackEntry> a, TrackEntry e)
    {
        if (a == null) return;
        try { a(e); } catch (Exception ex) { Log.Error($"Animation listener of \"{e.AnimationName}\" failed: {ex}"); }
    }
}
