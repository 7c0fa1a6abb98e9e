// PhysicsWorld2D, queries: circle and point overlaps, ray and circle casts, on layer masks.
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    // Query state (queries run on the loop's thread, one at a time).
    private int _queryStamp;
    private int _queryMask;
    private readonly CircleShape _queryCircle = new(0.5f, 1f);
    private ATransform _queryCircleXf;
    private AVec _queryPoint;
    private List<Collider2D> _queryResults;
    private Collider2D _queryFirst;
    private bool _queryStopAtFirst;
    private readonly BroadPhaseQueryCallback _circleCallback, _pointCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private Collider2D _rayBest;
    private AVec _rayPoint, _rayNormal;
    private float _rayFraction;
    private readonly List<Collider2D> _scratch = new(8);

    private bool InMask(Collider2D c) => (_queryMask & (1 << c.SceneObject.Layer)) != 0;

    /// Every collider overlapping the circle, on the layers of `layerMask`, added to `results`.
    /// Changed edge chains are tested on their new points without being rebuilt, so that an
    /// eraser sweeping across a long stroke, which changes it between its samples, does not
    /// rebuild its shapes at each sample: they are rebuilt once, at the next step.
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        bool pendingChains = OnlyChainsChanged();
        if (pendingChains) SyncBodies(); else PrepareQueries();
        _queryStamp++;
        _queryMask = layerMask;
        _queryResults = results;
        _queryFirst = null;
        _queryStopAtFirst = results == null;
        _queryCircle.Radius = MathF.Max(radius, 1e-5f);
        _queryCircleXf = new ATransform(new AVec(center.X, center.Y), 0f);
        var aabb = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        int before = results?.Count ?? 0;
        World.ContactManager.BroadPhase.Query(_circleCallback, ref aabb);
        if (pendingChains) OverlapChangedChains(center, _queryCircle.Radius);
        _queryResults = null;
        return results == null ? (_queryFirst is null ? 0 : 1) : results.Count - before;
    }

    /// The first collider found overlapping the circle, or null.
    public Collider2D OverlapCircleFirst(Vector2 center, float radius, int layerMask)
    {
        OverlapCircle(center, radius, layerMask, null);
        return _queryFirst;
    }

    private bool CircleQueryProxy(int proxyId)
    {
        var proxy = World.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        // A changed collider's fixtures are out of date: OverlapChangedChains looks at it.
        if (f.Tag is not Collider2D c || c.QueryStamp == _queryStamp || c.Dirty || !InMask(c)) return true;
        f.Body.GetTransform(out var xf);
        if (!Collision.TestOverlap(_queryCircle, 0, f.Shape, proxy.ChildIndex, ref _queryCircleXf, ref xf)) return true;
        c.QueryStamp = _queryStamp;
        if (_queryStopAtFirst) { _queryFirst = c; return false; }
        _queryResults.Add(c);
        return true;
    }

    /// Whether some colliders changed since they were built and all of them are edge chains.
    private bool OnlyChainsChanged()
    {
        bool any = false;
        foreach (var c in _dirty)
        {
            if (!c.Registered || !c.Dirty) continue;
            if (c is not EdgeCollider2D) return false;
            any = true;
        }
        return any;
    }

    private void OverlapChangedChains(Vector2 center, float radius)
    {
        foreach (var c in _dirty)
        {
            if (_queryStopAtFirst && _queryFirst is not null) return;
            if (!c.Registered || !c.Dirty || c.QueryStamp == _queryStamp || !InMask(c)) continue;
            if (!((EdgeCollider2D)c).OverlapsCircle(center, radius)) continue;
            c.QueryStamp = _queryStamp;
            if (_queryStopAtFirst) _queryFirst = c;
            else _queryResults.Add(c);
        }
    }

    /// The first collider containing the point (edges contain nothing), or null.
    public Collider2D OverlapPoint(Vector2 point, int layerMask)
    {
        PrepareQueries();
        return OverlapPointNoSync(point, layerMask);
    }

    private Collider2D OverlapPointNoSync(Vector2 point, int layerMask)
    {
        _queryStamp++;
        _queryMask = layerMask;
        _queryFirst = null;
        _queryPoint = new AVec(point.X, point.Y);
        var aabb = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        World.ContactManager.BroadPhase.Query(_pointCallback, ref aabb);
        return _queryFirst;
    }

    private bool PointQueryProxy(int proxyId)
    {
        var f = World.ContactManager.BroadPhase.GetProxy(proxyId).Fixture;
        if (f.Tag is not Collider2D c || c.QueryStamp == _queryStamp || !InMask(c)) return true;
        c.QueryStamp = _queryStamp;
        if (!f.TestPoint(ref _queryPoint)) return true;
        _queryFirst = c;
        return false;
    }

    /// The closest collider along the ray. A ray that starts inside a collider hits it at
    /// distance 0; a zero direction or distance tests the origin point only.
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        PrepareQueries();
        float len = direction.Length();
        var inside = OverlapPointNoSync(origin, layerMask);
        if (inside is not null || len < 1e-9f || distance <= 0f)
            return inside is null ? default : new RaycastHit2D { Collider = inside, Point = origin, Centroid = origin, Normal = len < 1e-9f ? Vector2.Zero : -direction / len };
        var dir = direction / len;
        if (float.IsInfinity(distance) || distance > 1e5f) distance = 1e5f;
        _queryMask = layerMask;
        _rayBest = null; _rayFraction = 1f;
        var p1 = new AVec(origin.X, origin.Y);
        var p2 = new AVec(origin.X + dir.X * distance, origin.Y + dir.Y * distance);
        World.RayCast(_rayCallback, p1, p2);
        if (_rayBest is null) return default;
        var point = new Vector2(_rayPoint.X, _rayPoint.Y);
        return new RaycastHit2D { Collider = _rayBest, Point = point, Centroid = point, Normal = new Vector2(_rayNormal.X, _rayNormal.Y), Fraction = _rayFraction, Distance = _rayFraction * distance };
    }

    private float RayCastFixture(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !InMask(c)) return -1f;
        if (fraction <= _rayFraction) { _rayBest = c; _rayPoint = point; _rayNormal = normal; _rayFraction = fraction; }
        return fraction;
    }

    /// Sweeps a circle along a direction. Distance 0 tests the circle at the origin. Longer
    /// casts march and refine to about 1 % of the radius.
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        var dir = len < 1e-9f ? Vector2.Zero : direction / len;
        var first = OverlapCircleFirst(origin, radius, layerMask);
        if (first is not null || distance <= 0f || len < 1e-9f)
            return first is null ? default : new RaycastHit2D { Collider = first, Point = origin, Centroid = origin, Normal = -dir };
        if (float.IsInfinity(distance) || distance > 1e4f) distance = 1e4f;
        float step = MathF.Max(radius * 0.5f, 0.01f), free = 0f;
        for (float d = step; ; d += step)
        {
            float at = MathF.Min(d, distance);
            var hit = OverlapCircleFirst(origin + dir * at, radius, layerMask);
            if (hit is not null)
            {
                float lo = free, hi = at;
                for (int i = 0; i < 8; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    var h = OverlapCircleFirst(origin + dir * mid, radius, layerMask);
                    if (h is not null) { hi = mid; hit = h; } else lo = mid;
                }
                var centre = origin + dir * hi;
                return new RaycastHit2D { Collider = hit, Centroid = centre, Point = centre + dir * radius, Normal = -dir, Distance = hi, Fraction = hi / distance };
            }
            free = at;
            if (at >= distance) return default;
        }
    }
}
