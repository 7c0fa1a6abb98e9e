// EdgeCollider2D: an open chain of edges through Points (the object's local space), thickened
// by EdgeRadius. Consecutive points closer than 0.005 are merged; fewer than two distinct points
// make no shape. The chain is built as segments of up to 32 edges joined by ghost vertices (so a
// ball rolls smoothly across the joints); a change of points rebuilds only the segments whose
// vertices changed, which keeps cutting, extending and shrinking long strokes cheap.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed class EdgeCollider2D : Collider2D
{
    private const float MinPointDistanceSquared = 0.005f * 0.005f;
    /// Edges per segment fixture.
    internal const int SegmentEdges = 32;

    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };
    private int _count = 2;
    private float _edgeRadius;

    // What each built segment was made from (reset on copies).
    private List<SegmentKey> _segments;
    private List<AVec> _verts;

    private sealed class SegmentKey
    {
        public AVec[] Verts;
        public bool HasPrev, HasNext;
        public AVec Prev, Next;
        public float Radius;
    }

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


    internal override void UpdateShapes(Body body, Vector2 bodyOrigin, float bodyAngle)
    {
        var verts = _verts ??= new List<AVec>();
        verts.Clear();
        var m = Transform.LocalToWorldMatrix;
        float cos = MathF.Cos(bodyAngle), sin = MathF.Sin(bodyAngle);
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
        _segments ??= new List<SegmentKey>();
        if (Fixtures != null && _segments.Count != Fixtures.Count) DestroyFixtures();   // out of step: start over
        if (verts.Count < 2) { DestroyFixtures(); return; }

        // Aether's default skin is 0.01; an edge radius replaces it.
        float radius = MathF.Max(_edgeRadius, 0.01f);
        int segmentCount = (verts.Count - 2) / SegmentEdges + 1;
        while (Fixtures != null && Fixtures.Count > segmentCount)
        {
            DestroyFixtureAt(Fixtures.Count - 1);
            _segments.RemoveAt(_segments.Count - 1);
        }
        for (int k = 0; k < segmentCount; k++)
        {
            int first = k * SegmentEdges, last = Math.Min(first + SegmentEdges, verts.Count - 1);
            bool hasPrev = first > 0, hasNext = last < verts.Count - 1;
            var prev = hasPrev ? verts[first - 1] : default;
            var next = hasNext ? verts[last + 1] : default;
            bool exists = Fixtures != null && k < Fixtures.Count;
            if (exists && Matches(_segments[k], verts, first, last, hasPrev, prev, hasNext, next, radius)) continue;

            var key = new SegmentKey { Verts = new AVec[last - first + 1], HasPrev = hasPrev, HasNext = hasNext, Prev = prev, Next = next, Radius = radius };
            var chain = new Vertices(last - first + 1);
            for (int i = first; i <= last; i++) { chain.Add(verts[i]); key.Verts[i - first] = verts[i]; }
            var shape = new ChainShape(chain, false) { Radius = radius };
            if (hasPrev) shape.PrevVertex = prev;
            if (hasNext) shape.NextVertex = next;
            if (exists)
            {
                DestroyFixtureAt(k);
                var f = CreateFixture(body, shape);
                // Keep the segments in chain order.
                Fixtures.RemoveAt(Fixtures.Count - 1);
                Fixtures.Insert(k, f);
                _segments[k] = key;
            }
            else
            {
                CreateFixture(body, shape);
                _segments.Add(key);
            }
        }
    }

    private static bool Matches(SegmentKey key, List<AVec> verts, int first, int last, bool hasPrev, AVec prev, bool hasNext, AVec next, float radius)
    {
        if (key.Radius != radius || key.HasPrev != hasPrev || key.HasNext != hasNext) return false;
        if (key.Verts.Length != last - first + 1) return false;
        if (hasPrev && key.Prev != prev) return false;
        if (hasNext && key.Next != next) return false;
        for (int i = first; i <= last; i++) if (key.Verts[i - first] != verts[i]) return false;
        return true;
    }

    internal override void OnShapesDestroyed() => _segments?.Clear();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _segments = null; _verts = null;
        // The copier clones the points array; keep the count consistent with it.
        _count = Math.Min(_count, _points.Length);
    }
}
