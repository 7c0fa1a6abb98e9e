// Gradient: colour keys and alpha keys over 0..1. Keys are evaluated by their time, whatever
// their order in the arrays.
namespace Engine.Rendering;

public struct GradientColorKey
{
    public Color Color; public float Time;
    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
}

public struct GradientAlphaKey
{
    public float Alpha; public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };
    private GradientColorKey[] _sortedColor;
    private GradientAlphaKey[] _sortedAlpha;

    public GradientColorKey[] ColorKeys { get => (GradientColorKey[])_colorKeys.Clone(); set { _colorKeys = (GradientColorKey[])(value ?? Array.Empty<GradientColorKey>()).Clone(); _sortedColor = null; } }
    public GradientAlphaKey[] AlphaKeys { get => (GradientAlphaKey[])_alphaKeys.Clone(); set { _alphaKeys = (GradientAlphaKey[])(value ?? Array.Empty<GradientAlphaKey>()).Clone(); _sortedAlpha = null; } }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) { ColorKeys = colorKeys; AlphaKeys = alphaKeys; }

    public Gradient Copy() => new() { ColorKeys = _colorKeys, AlphaKeys = _alphaKeys };

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.A = EvaluateAlpha(t);
        return c;
    }

    public float EvaluateAlpha(float t)
    {
        _sortedAlpha ??= _alphaKeys.OrderBy(k => k.Time).ToArray();
        var k = _sortedAlpha;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * u;
            }
        return k[^1].Alpha;
    }

    public Color EvaluateColor(float t)
    {
        _sortedColor ??= _colorKeys.OrderBy(k => k.Time).ToArray();
        var k = _sortedColor;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        return k[^1].Color;
    }
}
