// EdgeCollider2D: an open chain of edges through Points (the object's local space), thickened
// by EdgeRadius. Consecutive points closer than 0.005 are merged; fewer than two distinct points
// make no shape. The chain is built as segments of up to 32 edges joined by ghost vertices (so a
// ball rolls smoothly across the joints); a change of points rebuilds only the segments whose
// vertices changed, which keeps cutting, extending and shrinking long strokes cheap. Segments
// that no longer fit are offered to the other edge colliders on the same body first (a piece cut
// off a stroke takes over the stroke's segments; see PhysicsWorld2D.Spares).
using System.Numerics;
using System.Runtime.CompilerServices;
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

    // The chain's segments in order (reset on copies); those not built yet have no fixture.
    private List<ChainSegment> _segments;
    private List<AVec> _verts;
    private bool _unbuilt;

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


    // Compiled optimised at once: a long chain's loops would otherwise be recompiled in the middle
    // of a rebuild (milliseconds in one frame) once they get hot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _segments ??= new List<ChainSegment>();
        if (Fixtures != null && _segments.Count != Fixtures.Count) DestroyFixtures();   // out of step: start over

        // Every built segment becomes a spare of the world; the walk below takes back those that
        // still fit (and those another collider on this body just gave up), and plans new ones
        // for the rest, which CompleteShapes builds once the unused spares are gone.
        foreach (var seg in _segments) if (seg.Fixture != null) World.AddSpare(seg);
        _segments.Clear();
        Fixtures?.Clear();
        _unbuilt = false;
        if (verts.Count < 2) return;

        // Aether's default skin is 0.01; an edge radius replaces it.
        float radius = MathF.Max(_edgeRadius, 0.01f);
        int lastVertex = verts.Count - 1;
        for (int i = 0; i < lastVertex;)
        {
            var spare = World.HasSpares ? World.FindSpare(body, verts, i, radius, take: true) : null;
            if (spare != null)
            {
                AdoptFixture(spare.Fixture);
                _segments.Add(spare);
                i += spare.Edges;
                continue;
            }
            // A new segment up to where a spare fits again, of at most SegmentEdges edges.
            int j = i + 1, limit = Math.Min(i + SegmentEdges, lastVertex);
            if (World.HasSpares)
                while (j < limit && World.FindSpare(body, verts, j, radius, take: false) == null) j++;
            else j = limit;
            _segments.Add(ChainSegment.Plan(verts, i, j, radius));
            _unbuilt = true;
            i = j;
        }
    }

    internal override void CompleteShapes(Body body)
    {
        if (!_unbuilt) return;
        _unbuilt = false;
        foreach (var seg in _segments) if (seg.Fixture == null) seg.Fixture = CreateFixture(body, seg.BuildShape());
        // Keep the fixtures in chain order.
        Fixtures ??= new List<Fixture>();
        Fixtures.Clear();
        foreach (var seg in _segments) Fixtures.Add(seg.Fixture);
    }

    /// Whether the chain through the points as they are now, built or not, comes within `radius`
    /// of the world point `center` (the circle overlap the built shapes would report).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool OverlapsCircle(Vector2 center, float radius)
    {
        if (_count < 2) return false;
        float reach = radius + MathF.Max(_edgeRadius, 0.01f), reachSquared = reach * reach;
        var m = Transform.LocalToWorldMatrix;
        var a = WorldPoint(m, 0);
        for (int i = 1; i < _count; i++)
        {
            var b = WorldPoint(m, i);
            if (Vector2.DistanceSquared(a, b) < MinPointDistanceSquared) continue;   // merged, as in the shapes
            if (SegmentDistanceSquared(center, a, b) <= reachSquared) return true;
            a = b;
        }
        return false;
    }

    private Vector2 WorldPoint(Matrix4x4 m, int i)
    {
        var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(_points[i] + Offset, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    internal override void OnShapesDestroyed() { _segments?.Clear(); _unbuilt = false; }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _segments = null; _verts = null; _unbuilt = false;
        // The copier clones the points array; keep the count consistent with it.
        _count = Math.Min(_count, _points.Length);
    }
}
