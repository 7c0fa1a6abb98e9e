// PhysicsWorld2D, registration: colliders and bodies join and leave the world, and changed
// shapes, materials and moved transforms are brought into the simulation before a step or a query.
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    private readonly List<Collider2D> _colliders = new(256);
    private readonly List<Rigidbody2D> _bodies = new(16);
    private readonly List<Collider2D> _dirty = new(64);
    private readonly List<Collider2D> _rebuilt = new(64);
    private long _seenPoseChanges = -1;

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        c.World = this;
        c.EnsureId();
        c.Registered = true;
        c.RegIndex = _colliders.Count;
        _colliders.Add(c);
        c.Transform.Watch(1);
        c.Dirty = false;
        c.MarkDirty();
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        DestroyFixture(c);
        int i = c.RegIndex, last = _colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_colliders[i], c))
        {
            _colliders[i] = _colliders[last];
            _colliders[i].RegIndex = i;
            _colliders.RemoveAt(last);
        }
        c.Registered = false; c.Dirty = false; c.RegIndex = -1;
        c.Transform.Watch(-1);
    }

    internal void Release(Collider2D c)
    {
        Unregister(c);
        if (c.StaticBody != null) { World.Remove(c.StaticBody); c.StaticBody = null; }
    }

    internal void QueueDirty(Collider2D c) => _dirty.Add(c);

    internal void RegisterBody(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        rb.RegIndex = _bodies.Count;
        _bodies.Add(rb);
        rb.SyncFromTransform(force: true);
        // Colliders below it now belong to it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider2D>(true)) c.MarkDirty();
    }

    internal void UnregisterBody(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Body.Enabled = false;
        int i = rb.RegIndex, last = _bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_bodies[i], rb))
        {
            _bodies[i] = _bodies[last];
            _bodies[i].RegIndex = i;
            _bodies.RemoveAt(last);
        }
        rb.Registered = false; rb.RegIndex = -1;
        // Its colliders fall back to static bodies if they stay enabled.
        _scratch.Clear();
        foreach (var f in rb.Body.FixtureList) if (f.Tag is Collider2D c && !_scratch.Contains(c)) _scratch.Add(c);
        foreach (var c in _scratch) { DestroyFixture(c); c.MarkDirty(); }
        _scratch.Clear();
    }

    internal void ReleaseBody(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        UnregisterBody(rb);
        World.Remove(rb.Body);
        rb.Body = null;
    }

    internal void ApplyMaterials(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        foreach (var f in rb.Body.FixtureList) (f.Tag as Collider2D)?.ApplyMaterial();
    }

    private static void DestroyFixture(Collider2D c)
    {
        var body = c.ShapeBody;
        c.DestroyFixtures();
        if (body?.Tag is Rigidbody2D rb) rb.ApplyMass();
        c.Attached = null;
    }

    private static Rigidbody2D FindBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.Registered) return rb;
        }
        return null;
    }

    private void Rebuild(Collider2D c)
    {
        c.Dirty = false;
        var rb = FindBody(c);
        Body body;
        if (rb != null)
        {
            rb.SyncFromTransform();
            body = rb.Body;
        }
        else
        {
            var pos = c.Transform.Position; var rot = c.Transform.Rotation;
            if (c.StaticBody == null)
            {
                c.StaticBody = World.CreateBody(new AVec(pos.X, pos.Y), AngleOf(rot), BodyType.Static);
                c.StaticBody.Tag = c;
            }
            else if (pos != c.SyncedPosition || rot != c.SyncedRotation)
            {
                var p = new AVec(pos.X, pos.Y);
                c.StaticBody.SetTransform(ref p, AngleOf(rot));
            }
            c.SyncedPosition = pos; c.SyncedRotation = rot;
            body = c.StaticBody;
        }
        // Moving to another body (a rigid body came or went): start over there.
        var old = c.ShapeBody;
        if (old != null && !ReferenceEquals(old, body)) DestroyFixture(c);
        c.Attached = rb;
        var origin = new Vector2(body.Position.X, body.Position.Y);
        try { c.UpdateShapes(body, origin, body.Rotation); }
        catch (Exception e) { Log.Error($"Collider \"{c.Name}\" could not be built: {e.Message}"); c.DestroyFixtures(); }
        _rebuilt.Add(c);
    }

    private void CompleteRebuild(Collider2D c)
    {
        if (!c.Registered) return;
        var rb = c.Attached;
        var body = rb?.Body ?? c.StaticBody;
        try { if (body != null) c.CompleteShapes(body); }
        catch (Exception e) { Log.Error($"Collider \"{c.Name}\" could not be built: {e.Message}"); c.DestroyFixtures(); }
        if (c.HasShapes) c.FilterLayer = c.SceneObject.Layer;
        rb?.ApplyMass();
    }

    /// Rebuilds the changed colliders: first those that have shapes (they mostly shed some, as a
    /// cut stroke does), then those that have none yet (a new piece, which takes over the
    /// segments the stroke shed); then the shapes nobody kept are removed, and only then the new
    /// ones added: Aether's removal of a shape scans the shapes added since the last step, so
    /// removing after adding many costs their product.
    private void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                if (c.Registered && c.Dirty && c.HasShapes == (pass == 0)) Rebuild(c);
            }
        DestroySpares();
        for (int i = 0; i < _rebuilt.Count; i++) CompleteRebuild(_rebuilt[i]);
        _rebuilt.Clear();
        _dirty.Clear();
    }

    private void PrepareStep()
    {
        RebuildDirty();
        var g = World.Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SyncFromTransform();
            float gs = rb.GravityScale;
            if (gs != 1f && gs != 0f && rb.BodyType == RigidbodyType2D.Dynamic && rb.Body.Enabled)
            {
                var f = new AVec(g.X * gs * rb.Body.Mass, g.Y * gs * rb.Body.Mass);
                rb.Body.ApplyForce(ref f);
            }
        }
        // Static colliders follow their transforms; skipped when no transform with a collider on or
        // below it moved since the last look, and per collider when neither its transform nor a
        // parent changed. Layers are
        // looked at once per frame.
        bool poses = _seenPoseChanges != Engine.Transform.WatchedPoseChanges;
        int frame = _loop.Time.FrameCount;
        bool layers = frame != _layerCheckFrame;
        if (!poses && !layers) return;
        _seenPoseChanges = Engine.Transform.WatchedPoseChanges;
        _layerCheckFrame = frame;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.HasShapes) continue;
            if (layers && c.SceneObject.Layer != c.FilterLayer) ApplyFilter(c);
            if (poses && c.Attached is null)
            {
                // Only a collider whose transform or a parent of it changed has a pose to compare.
                var t = c.Transform;
                long stamp = t.ChainPoseStamp;
                if (stamp == c.SyncedStamp) continue;
                c.SyncedStamp = stamp;
                var pos = t.Position; var rot = t.Rotation;
                if (pos != c.SyncedPosition || rot != c.SyncedRotation)
                {
                    c.SyncedPosition = pos; c.SyncedRotation = rot;
                    var p = new AVec(pos.X, pos.Y);
                    c.StaticBody.SetTransform(ref p, AngleOf(rot));
                }
            }
        }
    }

    /// Brings shapes and moved bodies up to date before a query.
    internal void PrepareQueries()
    {
        RebuildDirty();
        SyncBodies();
    }

    private void SyncBodies()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncFromTransform();
    }
}
