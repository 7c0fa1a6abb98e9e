// Sequence: a tween made of tweens placed on one timeline: Append puts one after the end,
// Join starts one with the last one added, Insert places one at a time. The children are
// driven by the sequence only; its ease (Linear by default) shapes the whole timeline.
// Played forwards, children run in order of their start times; rewinding puts their start
// values back in the reverse order, so restarting shows the first frame again.
namespace Engine.Animation;

public sealed class Sequence : Tween
{
    private readonly struct Entry
    {
        public readonly float Start;
        public readonly Tween Tween;
        public Entry(float start, Tween tween) { Start = start; Tween = tween; }
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private float _lastTime;

    public Sequence() : base(0f) { Ease = Ease.Linear; }

    public int ChildCount => _entries.Count;

    /// Adds a tween after the current end of the sequence.
    public Sequence Append(Tween tween) => Add(Duration, tween);

    /// Adds a tween that starts together with the last one appended, joined or inserted.
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// Adds a tween starting at `atTime` seconds into the sequence.
    public Sequence Insert(float atTime, Tween tween) => Add(MathF.Max(0f, atTime), tween);

    /// Lengthens the sequence by a pause.
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(Duration, new CallbackTween(callback));
    public Sequence InsertCallback(float atTime, Action callback) => Add(MathF.Max(0f, atTime), new CallbackTween(callback));

    private Sequence Add(float at, Tween tween)
    {
        if (tween == null || tween.Killed || tween.Parent != null || ReferenceEquals(tween, this) || Killed)
        {
            Log.Warning("A tween that is killed, empty or already in a sequence cannot be added to a sequence");
            return this;
        }
        if (tween.Loops < 0) { Log.Warning("An endless tween in a sequence plays once"); tween.Loops = 1; }
        tween.Parent = this;
        _lastStart = at;
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > at) i--;
        _entries.Insert(i, new Entry(at, tween));
        Duration = MathF.Max(Duration, at + tween.Delay + tween.TotalDuration);
        return this;
    }

    protected override void Capture() { }

    protected override void Render(float e, float t, bool forward)
    {
        float time = e * Duration;
        bool fwd = forward && time >= _lastTime;
        _lastTime = time;
        if (fwd)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var en = _entries[i];
                var c = en.Tween;
                if (c.Killed) continue;
                float local = time - en.Start - c.Delay;
                if (local < 0f || (c.IsComplete && local >= c.TotalDuration)) continue;
                c.SetPosition(local, forward: true);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var en = _entries[i];
                var c = en.Tween;
                if (c.Killed || !c.Started) continue;
                float local = time - en.Start - c.Delay;
                if (local <= 0f) c.RewindToStart();
                else c.SetPosition(local, forward: false);
            }
        }
    }

    /// Whether a child (at any depth) animates the target.
    internal bool Involves(object target)
    {
        foreach (var en in _entries)
            if (ReferenceEquals(en.Tween.Target, target) || (en.Tween is Sequence s && s.Involves(target))) return true;
        return false;
    }

    internal override void OnKilled()
    {
        foreach (var en in _entries) en.Tween.Kill();
    }

    /// A zero-length child that calls back when the timeline passes it.
    private sealed class CallbackTween : Tween
    {
        private readonly Action _callback;
        public CallbackTween(Action callback) : base(0f) { _callback = callback; }
        protected override void Capture() { }
        protected override void Render(float e, float t, bool forward)
        {
            if (!forward || t < 1f || _callback == null) return;
            try { _callback(); } catch (Exception ex) { Log.Error($"Sequence callback failed: {ex}"); }
        }
    }
}
