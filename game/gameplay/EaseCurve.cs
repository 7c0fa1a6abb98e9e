// EaseCurve: a designer easing curve from key points (time, value), evaluated with smooth
// (cubic Hermite, flat-tangent) interpolation between keys. Without keys it is an ease-in-out
// from (0, 0) to (1, 1).
using System.Numerics;

namespace Game.Gameplay;

[Serializable]
public sealed class EaseCurve
{
    /// Key points (time, value), in ascending time.
    public List<Vector2> keys = new();

    public EaseCurve() { }
    public EaseCurve(params Vector2[] points) { keys = new List<Vector2>(points); }

    public static EaseCurve Linear() => new() { linear = true, keys = new List<Vector2> { new(0, 0), new(1, 1) } };

    /// Straight segments between the keys instead of smooth ones.
    public bool linear;

    public float Evaluate(float t)
    {
        if (keys == null || keys.Count == 0) return Smooth(0, 1, Clamp01(t));
        if (keys.Count == 1 || t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            var a = keys[i - 1]; var b = keys[i];
            if (t > b.X) continue;
            float span = b.X - a.X;
            float u = span <= 0 ? 1 : (t - a.X) / span;
            return linear ? a.Y + (b.Y - a.Y) * u : Smooth(a.Y, b.Y, u);
        }
        return keys[^1].Y;
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    private static float Smooth(float a, float b, float u) => a + (b - a) * u * u * (3f - 2f * u);
}
