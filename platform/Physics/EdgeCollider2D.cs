// EdgeCollider2D: an open chain of edges through Points (the object's local space), thickened
// by EdgeRadius. Consecutive points closer than 0.005 are merged; fewer than two distinct points
// make no shape.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed class EdgeCollider2D : Collider2D
{
    private const float MinPointDistanceSquared = 0.005f * 0.005f;

    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };
    private int _count = 2;
    private float _edgeRadius;

    /// The chain's points. The getter returns a copy; the setter copies the array.
    public Vector2[] Points
    {
        get { var a = new Vector2[_count]; Array.Copy(_points, a, _count); return a; }
        set => SetPoints(value ?? Array.Empty<Vector2>());
    }

    public int PointCount => _count;

    public Vector2 GetPoint(int index) => (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// Replaces the points (copied; no allocation when the capacity suffices).
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length < points.Length) _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _count = points.Length;
        MarkDirty();
    }

    public void SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    /// Extra thickness around the edges, in world units.
    public float EdgeRadius { get => _edgeRadius; set { if (_edgeRadius == value) return; _edgeRadius = MathF.Max(0f, value); MarkDirty(); } }

    internal override Shape BuildShape(Vector2 bodyOrigin, float bodyAngle)
    {
        if (_count < 2) return null;
        var m = Transform.LocalToWorldMatrix;
        float cos = MathF.Cos(bodyAngle), sin = MathF.Sin(bodyAngle);
        var verts = new Vertices(_count);
        for (int i = 0; i < _count; i++)
        {
            var v = ToBodyFrame(m, _points[i] + Offset, bodyOrigin, cos, sin);
            if (verts.Count > 0)
            {
                var last = verts[verts.Count - 1];
                float dx = v.X - last.X, dy = v.Y - last.Y;
                if (dx * dx + dy * dy < MinPointDistanceSquared) continue;
            }
            verts.Add(v);
        }
        if (verts.Count < 2) return null;
        var shape = new ChainShape(verts, false);
        // Aether's default skin is 0.01; an edge radius replaces it.
        shape.Radius = MathF.Max(_edgeRadius, 0.01f);
        return shape;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // The copier clones the array; keep the count consistent with it.
        _count = Math.Min(_count, _points.Length);
    }
}
