// Ease: the shapes a tween's progress can follow, and their evaluation on 0..1.
// Flash eases flicker forwards and back while they advance: `overshoot` is the number of
// flashes (default 4) and `period` the strength of the flicker, 0..1 (default 1). Back eases
// overshoot by `overshoot` (default 1.70158). Every ease maps 0 to 0 and 1 to 1.
namespace Engine.Animation;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    Flash, InFlash, OutFlash, InOutFlash,
}

public static class EaseFunctions
{
    public const float DEFAULT_BACK_OVERSHOOT = 1.70158f;
    public const float DEFAULT_FLASHES = 4f;
    public const float DEFAULT_FLASH_STRENGTH = 1f;

    /// The eased value of t (0..1); NaN settings take the ease's defaults.
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack: { float s = Back(overshoot); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = Back(overshoot), u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InBack, 2f * t, overshoot) : 0.5f + 0.5f * Evaluate(Ease.OutBack, 2f * t - 1f, overshoot);
            case Ease.Flash: return FlashOf(t, t, overshoot, period);
            case Ease.InFlash: return FlashOf(t, t * t, overshoot, period);
            case Ease.OutFlash: return 1f - FlashOf(1f - t, (1f - t) * (1f - t), overshoot, period);
            case Ease.InOutFlash:
                return t < 0.5f ? 0.5f * Evaluate(Ease.InFlash, 2f * t, overshoot, period) : 0.5f + 0.5f * Evaluate(Ease.OutFlash, 2f * t - 1f, overshoot, period);
            default: return t;
        }
    }

    private static float Back(float overshoot) => float.IsNaN(overshoot) ? DEFAULT_BACK_OVERSHOOT : overshoot;

    // The envelope (linear or quadratic) with a flicker that fades out towards the end, so the
    // value still lands on 1. The flicker never takes the value below 0.
    private static float FlashOf(float t, float envelope, float flashes, float strength)
    {
        float n = float.IsNaN(flashes) || flashes <= 0 ? DEFAULT_FLASHES : MathF.Round(flashes);
        float k = float.IsNaN(strength) ? DEFAULT_FLASH_STRENGTH : Math.Clamp(strength, 0f, 1f);
        return envelope * (1f + k * MathF.Sin(n * MathF.PI * t) * (1f - t));
    }
}
