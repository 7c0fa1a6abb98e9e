// MathUtil: small float helpers used across the engine and the game.
using System.Numerics;

namespace Engine;

/// <summary>
/// Stateless helpers for floats, vectors and rotations, so calls need no order. Angles enter and
/// leave in degrees and become radians only around the trigonometry and quaternion calls. Lerp,
/// InverseLerp and SmoothStep share Clamp01, DeltaAngle builds on Repeat, and ToEulerDegrees passes
/// its angles through Wrap360.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The a == b test avoids dividing by zero. Descending ranges work: a = 10, b = 0, v = 2.5
    /// gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance grows with the larger value but never drops below 1e-6: near 1000 a gap of
    /// about 0.001 passes, near 0 only 1e-6.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current; float len = d.Length();
        // The len == 0 test matters for a negative maxDelta, where the first test fails and the
        // division would give NaN.
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; float len = d.Length();
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }

    /// The shortest signed difference from angle a to angle b, in degrees (-180..180].
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10, b - a = -340 repeats to 20; from 10 to 350, 340 becomes -20 on the next
        // line.
        float d = Repeat(b - a, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-30, 360) is -30 + 360 = 330. The clamp
    /// catches rounding just outside the range; a negative length makes it throw.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return from + (to - from) * t; }

    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithZ(this Vector2 v, float z = 0) => new(v.X, v.Y, z);
    /// <summary>
    /// Vectors of length 1e-5 or less become zero, which avoids NaN from a zero length.
    /// </summary>
    public static Vector2 Normalized(this Vector2 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; }
    public static Vector3 Normalized(this Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }

    /// Rotates a 2D vector by degrees, counter-clockwise.
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// The signed angle from a to b in degrees, counter-clockwise positive.
    public static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * Rad2Deg;

    /// Euler degrees (applied z, then x, then y) to a quaternion.
    public static Quaternion FromEulerDegrees(Vector3 e)
        => Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    /// A quaternion to Euler degrees in 0..360, the inverse of FromEulerDegrees.
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // The formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for the z-x-y order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about 0.26 degrees of x = ±90, y and z turn about the same axis and cannot be
        // told apart. z is set to 0 and y takes the whole turn: (90, 50, 20) comes back as (90,
        // 30, 0).
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            // Asin yields only -90 to 90, so (100, 0, 0) comes back as (80, 180, 180), the same
            // rotation in other numbers.
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>
    /// Rounding noise on either side of a full turn becomes 0, so an angle of -0.00001 does not
    /// show as 359.99999.
    /// </summary>
    private static float Wrap360(float d) { d %= 360f; if (d < 0) d += 360f; if (d >= 359.9999f) d = 0; return MathF.Abs(d) < 1e-4f ? 0 : d; }
}
