// Shapes: signed distance functions of the shapes the art is made of (negative inside, in the units
// of the point given), and ways to combine them. Exact where cheap, close enough elsewhere.
using System.Numerics;

namespace Engine.Art;

public static class Shapes
{
    public static Sdf Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Sdf Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        // Scaled circle: close to exact for moderate eccentricity, which is all the art needs.
        var q = (p - centre) / radii;
        float k = q.Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    };

    /// A box of half-size `half` with corners rounded by `radius`.
    public static Sdf RoundedBox(Vector2 centre, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// A segment from a to b thickened to `radius` (a capsule).
    public static Sdf Capsule(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    /// A polyline thickened to `radius`.
    public static Sdf Polyline(Vector2[] points, float radius) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
        return d - radius;
    };

    /// An arc of a circle between two angles (radians, counter-clockwise from a0 to a1), thickened.
    public static Sdf Arc(Vector2 centre, float radius, float a0, float a1, float thickness, int pieces = 24)
    {
        var pts = new Vector2[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            float a = a0 + (a1 - a0) * i / pieces;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return Polyline(pts, thickness);
    }

    /// A closed polygon (any winding).
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// A star of `points` points between the inner and outer radius, first point straight up.
    public static Sdf Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// `a` with `b` cut away.
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// Grows (positive) or shrinks (negative) a shape; growing rounds its corners.
    public static Sdf Offset(Sdf a, float by) => p => a(p) - by;

    /// The shape turned by `radians` about `pivot`.
    public static Sdf Rotate(Sdf a, Vector2 pivot, float radians)
    {
        float c = MathF.Cos(-radians), s = MathF.Sin(-radians);
        return p =>
        {
            var q = p - pivot;
            return a(pivot + new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c));
        };
    }

    public static Sdf Translate(Sdf a, Vector2 by) => p => a(p - by);

    /// A shape repeated every `period` along x (for tiles that join seamlessly).
    public static Sdf WrapX(Sdf a, float period) => p => MathF.Min(a(p), MathF.Min(a(p - new Vector2(period, 0)), a(p + new Vector2(period, 0))));

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length();
    }
}
