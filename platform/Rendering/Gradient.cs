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

// Serializable: a copied object gets its own gradient (a line renderer writes its keys in place).
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };
    private GradientColorKey[] _sortedColor;
    private GradientAlphaKey[] _sortedAlpha;

    public GradientColorKey[] ColorKeys { get => (GradientColorKey[])_colorKeys.Clone(); set { _colorKeys = (GradientColorKey[])(value ?? Array.Empty<GradientColorKey>()).Clone(); _sortedColor = null; Version++; } }
    public GradientAlphaKey[] AlphaKeys { get => (GradientAlphaKey[])_alphaKeys.Clone(); set { _alphaKeys = (GradientAlphaKey[])(value ?? Array.Empty<GradientAlphaKey>()).Clone(); _alphaDirty = true; Version++; } }
    private bool _alphaDirty = true;

    /// Counts changes of the keys (what is drawn from the gradient is rebuilt when it moves).
    public int Version { get; private set; }

    /// Copies alpha keys into this gradient's own arrays: no allocation while the count stays the
    /// same (a stroke's fading ends change their keys every frame). The same keys change nothing.
    public void CopyAlphaKeysFrom(GradientAlphaKey[] keys)
    {
        keys ??= Array.Empty<GradientAlphaKey>();
        if (SameKeys(keys, _alphaKeys)) return;
        if (_alphaKeys.Length != keys.Length) _alphaKeys = new GradientAlphaKey[keys.Length];
        Array.Copy(keys, _alphaKeys, keys.Length);
        _alphaDirty = true;
        Version++;
    }

    private static bool SameKeys(GradientAlphaKey[] a, GradientAlphaKey[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].Alpha != b[i].Alpha || a[i].Time != b[i].Time) return false;
        return true;
    }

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
        if (_alphaDirty) SortAlpha();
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

    // The keys in time order (a stable insertion sort into a kept buffer).
    private void SortAlpha()
    {
        if (_sortedAlpha == null || _sortedAlpha.Length != _alphaKeys.Length) _sortedAlpha = new GradientAlphaKey[_alphaKeys.Length];
        var k = _sortedAlpha;
        for (int i = 0; i < _alphaKeys.Length; i++)
        {
            var key = _alphaKeys[i];
            int j = i - 1;
            while (j >= 0 && k[j].Time > key.Time) { k[j + 1] = k[j]; j--; }
            k[j + 1] = key;
        }
        _alphaDirty = false;
    }

    // The colour keys in time order, by the same stable insertion sort (no LINQ: its sorting
    // code over a key struct compiles the first time a level draws).
    private GradientColorKey[] SortedColorKeys()
    {
        var k = new GradientColorKey[_colorKeys.Length];
        for (int i = 0; i < _colorKeys.Length; i++)
        {
            var key = _colorKeys[i];
            int j = i - 1;
            while (j >= 0 && k[j].Time > key.Time) { k[j + 1] = k[j]; j--; }
            k[j + 1] = key;
        }
        return k;
    }

    public Color EvaluateColor(float t)
    {
        var k = _sortedColor ??= SortedColorKeys();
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
