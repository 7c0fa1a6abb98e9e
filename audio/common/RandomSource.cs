// RandomSource: the one random generator of the library, so tests can make it repeatable.
namespace Velomar.Common;

public static class RandomSource
{
    private static Random s_random = new();

    /// Restarts the generator from a seed (tests); without a seed, from the clock.
    public static void Reset(int? seed = null) => s_random = seed.HasValue ? new Random(seed.Value) : new Random();

    /// A float in [min, max], both ends included.
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw over [0, 1] inclusive: 2^24 + 1 evenly spaced values.
        float t = s_random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// An int in [min, max), like the platform's ranged integer random.
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// A float in [0, 1] inclusive.
    public static float Value => Range(0f, 1f);
}
