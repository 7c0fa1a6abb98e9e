// TweenExt: making tweens (scale, move, rotate, punch, fade, any float, sequences) and the
// fluent settings shared by all of them. Made tweens join the current loop's TweenRunner.
using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

public static class TweenExt
{
    // ---- making -----------------------------------------------------------------------------

    public static TransformTween DoScale(this Transform transform, Vector3 to, float duration)
        => Run(new TransformTween(transform, TransformChannel.LocalScale, to, duration));

    public static TransformTween DoScale(this Transform transform, float to, float duration)
        => DoScale(transform, new Vector3(to, to, to), duration);

    public static TransformTween DoLocalMove(this Transform transform, Vector3 to, float duration)
        => Run(new TransformTween(transform, TransformChannel.LocalPosition, to, duration));

    public static TransformTween DoMove(this Transform transform, Vector3 to, float duration)
        => Run(new TransformTween(transform, TransformChannel.Position, to, duration));

    /// Turns the local rotation to Euler angles (by default the shortest way).
    public static RotateTween DoLocalRotate(this Transform transform, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest)
        => Run(new RotateTween(transform, eulerAngles, duration, mode));

    /// Turns the local rotation about z to an angle in degrees (by default the shortest way).
    public static RotateTween DoLocalRotateZ(this Transform transform, float degrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var e = transform.LocalEulerAngles;
        return DoLocalRotate(transform, new Vector3(e.X, e.Y, degrees), duration, mode);
    }

    /// Adds a rotation about z (degrees, counter-clockwise positive) to the start rotation.
    public static RotateTween DoRotateBy(this Transform transform, float degreesZ, float duration)
        => Run(new RotateTween(transform, new Vector3(0, 0, degreesZ), duration, RotateMode.Add));

    public static RotateTween DoRotateBy(this Transform transform, Vector3 degrees, float duration)
        => Run(new RotateTween(transform, degrees, duration, RotateMode.Add));

    public static PunchTween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Run(new PunchTween(transform, PunchChannel.LocalScale, punch, duration, vibrato, elasticity));

    public static PunchTween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Run(new PunchTween(transform, PunchChannel.LocalPosition, punch, duration, vibrato, elasticity));

    public static PunchTween DoPunchRotation(this Transform transform, float degreesZ, float duration, int vibrato = 10, float elasticity = 1f)
        => Run(new PunchTween(transform, PunchChannel.LocalRotationZ, new Vector3(0, 0, degreesZ), duration, vibrato, elasticity));

    public static ValueTween DoFade(this IHasAlpha target, float to, float duration)
        => Run(ValueTween.Fade(target, to, duration));

    /// Moves any float from its getter's value to `to`; `target` lets it be killed by target.
    public static ValueTween To(Func<float> getter, Action<float> setter, float to, float duration, object target = null)
        => Run(new ValueTween(getter, setter, to, duration, target));

    /// An empty sequence, playing (add tweens to it before the next frame, or pause it).
    public static Sequence Sequence() => Run(new Sequence());

    /// Kills the tweens of a target (a transform, an IHasAlpha, or a SetTarget value); returns how many.
    public static int Kill(object target, bool complete = false) => TweenRunner.Current.Kill(target, complete);

    public static int DoKill(this Transform transform, bool complete = false) => TweenRunner.Current.Kill(transform, complete);

    public static bool IsTweening(object target) => TweenRunner.Current.IsTweening(target);

    public static void KillAll() => TweenRunner.Current.KillAll();

    private static T Run<T>(T tween) where T : Tween
    {
        TweenRunner.Current.Add(tween);
        return tween;
    }

    // ---- settings (fluent; they keep the tween's own type) ------------------------------------

    /// The shape of progress; NaN settings take the ease's defaults (see Ease).
    public static T SetEase<T>(this T t, Ease ease, float overshoot = float.NaN, float period = float.NaN) where T : Tween
    {
        t.Ease = ease; t.EaseOvershoot = overshoot; t.EasePeriod = period;
        return t;
    }

    /// With false, the tween survives its completion and can be restarted.
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }

    /// With true, the tween runs in real time (also at time scale 0).
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.IsUnscaled = unscaled; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = MathF.Max(0f, seconds); return t; }

    /// Number of passes (-1 for ever) and how each pass starts.
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = loopType;
        return t;
    }

    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }

    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }
    public static T OnPlay<T>(this T t, Action callback) where T : Tween { t.onPlay = callback; return t; }
}
