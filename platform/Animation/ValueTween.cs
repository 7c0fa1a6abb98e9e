// ValueTween: moves a float to a value through a getter and a setter (alpha, volume, any field).
using Engine.Rendering;

namespace Engine.Animation;

public sealed class ValueTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private float _from;

    public ValueTween(Func<float> getter, Action<float> setter, float to, float duration, object target = null) : base(duration)
    {
        _get = getter; _set = setter; _to = to;
        Target = target;
    }

    /// A fade of anything with an alpha.
    public static ValueTween Fade(IHasAlpha target, float to, float duration)
        => new(() => target.Alpha, a => target.Alpha = a, to, duration, target);

    protected override void Capture()
    {
        if (TargetGone(Target)) return;
        try { _from = _get != null ? _get() : 0f; } catch (Exception e) { Log.Error($"Tween getter failed: {e}"); }
    }

    protected override void Render(float e, float t, bool forward)
    {
        if (TargetGone(Target) || _set == null) return;
        _set(_from + (_to - _from) * e);
    }
}
