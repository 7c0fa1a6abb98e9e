// LevelMath: clamps that never throw (a minimum above the maximum yields the minimum first,
// as designers' bounds may be narrower than the view), and small vector helpers.
using System.Numerics;

namespace Game.Gameplay;

public static class LevelMath
{
    public static float Clamp(float v, float min, float max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}
