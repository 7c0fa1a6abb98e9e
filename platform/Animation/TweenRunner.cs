// TweenRunner: the per-loop service that advances every playing tween once per frame, right after
// the frame's input is read (so Update sees this frame's values), in game or real time per tween.
// Tweens made during a frame first move in the next one. No allocation per frame.
namespace Engine.Animation;

public sealed class TweenRunner : IDisposable
{
    private readonly GameLoop _loop;
    private readonly List<Tween> _tweens = new(128);
    private bool _stepping;

    private TweenRunner(GameLoop loop)
    {
        _loop = loop;
        loop.InputRead += Step;
    }

    /// The runner of a loop, made on first use.
    public static TweenRunner Of(GameLoop loop)
    {
        var r = loop.GetService<TweenRunner>();
        if (r == null) { r = new TweenRunner(loop); loop.SetService(r); }
        return r;
    }

    /// The runner of the current loop.
    public static TweenRunner Current => Of(GameLoop.Require());

    /// Tweens alive and not inside a sequence.
    public int Count
    {
        get { int n = 0; foreach (var t in _tweens) if (!t.Killed && t.Parent == null) n++; return n; }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    private void Step()
    {
        var time = _loop.Time;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        _stepping = true;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null) continue;
            if (Tween.TargetGone(t.Target)) { t.Kill(); continue; }
            try { t.Tick(t.IsUnscaled ? udt : dt); }
            catch (Exception e) { Log.Error($"Tween on {t.Target} failed and was killed: {e}"); t.Kill(); }
        }
        _stepping = false;
        _tweens.RemoveAll(static t => t.Killed || t.Parent != null);
    }

    /// Kills every tween of a target (and every sequence holding one); returns how many.
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null || !Involves(t, target)) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_stepping) _tweens.RemoveAll(static t => t.Killed || t.Parent != null);
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (!t.Killed && t.Parent == null && t.IsPlaying && Involves(t, target)) return true;
        return false;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray()) t.Kill();
        if (!_stepping) _tweens.Clear();
    }

    private static bool Involves(Tween t, object target) => ReferenceEquals(t.Target, target) || (t is Sequence s && s.Involves(target));

    public void Dispose()
    {
        _loop.InputRead -= Step;
        KillAll();
    }
}
