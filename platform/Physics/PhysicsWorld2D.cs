// PhysicsWorld2D: the 2D physics world of one game loop (a per-loop service), over Aether.
// Each fixed step of the loop: rebuild changed collider shapes, move bodies whose transforms were
// moved from code, step the simulation, write dynamic poses back to the transforms, then send
// collision and trigger enter/stay/exit notifications to the behaviours of both objects.
// Contacts are tracked per pair of colliders, so rebuilding a shape while something rests on it
// does not end and begin the contact again.
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

public sealed class PhysicsWorld2D : IDisposable
{
    internal readonly World World;
    private readonly GameLoop _loop;
    private readonly List<Collider2D> _colliders = new(256);
    private readonly List<Rigidbody2D> _bodies = new(16);
    private readonly List<Collider2D> _dirty = new(64);
    private readonly int[] _layerMasks = new int[32];
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private List<ContactPair> _previous = new(32), _current = new(32);
    private readonly List<ContactPair> _born = new(16);
    private readonly List<PhysicsEvent> _events = new(32);
    private readonly Stack<ContactPair> _pairPool = new();
    private int _stamp;
    private bool _disposed;
    private int _seenPoseChanges = -1;
    private int _layerCheckFrame = -1;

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

    /// The world of a loop, created on first use.
    public static PhysicsWorld2D For(GameLoop loop)
    {
        var w = loop.GetService<PhysicsWorld2D>();
        if (w == null || w._disposed) { w = new PhysicsWorld2D(loop); loop.SetService(w); }
        return w;
    }

    /// The world of the current loop.
    public static PhysicsWorld2D Current => For(GameLoop.Require());

    private PhysicsWorld2D(GameLoop loop)
    {
        _loop = loop;
        World = new World(new AVec(0f, -9.81f));
        World.ContactManager.BeginContact = OnBeginContact;
        for (int i = 0; i < 32; i++) _layerMasks[i] = -1;
        _circleCallback = CircleQueryProxy;
        _pointCallback = PointQueryProxy;
        _rayCallback = RayCastFixture;
        loop.FixedStep += OnFixedStep;
    }

    /// Gravity in world units per second squared (y up; (0, -9.81) by default).
    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AVec(value.X, value.Y);
    }

    /// When false the loop's fixed steps leave the world alone; call Simulate yourself.
    public bool AutoSimulation { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// Pairs of colliders touching as of the last step.
    public int TouchingPairCount => _previous.Count;

    private void OnFixedStep(float dt) { if (AutoSimulation) Simulate(dt); }

    /// Advances the simulation by dt seconds and sends the notifications.
    public void Simulate(float dt)
    {
        if (_disposed || dt <= 0f) return;
        PrepareStep();
        World.Step(dt);
        bool sawAll = _seenPoseChanges == Engine.Transform.PoseChanges;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.BodyType != RigidbodyType2D.Static && rb.Body.Awake && rb.Body.Enabled) rb.WriteToTransform();
        }
        // Our own writes move only bodies, never static colliders.
        if (sawAll) _seenPoseChanges = Engine.Transform.PoseChanges;
        TrackContacts();
        Dispatch();
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        c.World = this;
        c.EnsureId();
        c.Registered = true;
        c.RegIndex = _colliders.Count;
        _colliders.Add(c);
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
        if (c.HasShapes) c.FilterLayer = c.SceneObject.Layer;
        rb?.ApplyMass();
    }

    private void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.Registered && c.Dirty) Rebuild(c);
        }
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
        // Static colliders follow their transforms; skipped when no transform moved since the last
        // look. Layers are looked at once per frame.
        bool poses = _seenPoseChanges != Engine.Transform.PoseChanges;
        int frame = _loop.Time.FrameCount;
        bool layers = frame != _layerCheckFrame;
        if (!poses && !layers) return;
        _seenPoseChanges = Engine.Transform.PoseChanges;
        _layerCheckFrame = frame;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.HasShapes) continue;
            if (layers && c.SceneObject.Layer != c.FilterLayer) ApplyFilter(c);
            if (poses && c.Attached is null)
            {
                var t = c.Transform;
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
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncFromTransform();
    }

    // ---- layers -------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Warning($"IgnoreLayerCollision: layers are 0 to 31, got {a} and {b}."); return; }
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
        foreach (var c in _colliders) if (c.HasShapes) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1 << b)) == 0;

    /// The layers that colliders on `layer` collide with.
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? _layerMasks[layer] : 0;

    private void ApplyFilter(Collider2D c)
    {
        c.FilterLayer = c.SceneObject.Layer;
        foreach (var f in c.Fixtures) ApplyFilter(c, f);
    }

    internal void ApplyFilter(Collider2D c, Fixture f)
    {
        int layer = c.SceneObject.Layer;
        var categories = (Category)(1 << layer);
        var mask = (Category)_layerMasks[layer];
        if (f.Body == null && FilterFields.Available)
        {
            // Not yet on a body: a change through the properties would refilter a fixture that
            // has no proxies (and fail); set the values directly.
            FilterFields.Set(f, categories, mask);
            return;
        }
        // Each change refilters the fixture's contacts and touches every proxy: only change what differs.
        if (f.CollisionCategories != categories) f.CollisionCategories = categories;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    /// The filter fields of a fixture, for setting them before it joins a body.
    private static class FilterFields
    {
        private static readonly System.Reflection.FieldInfo Categories = typeof(Fixture).GetField("_collisionCategories", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        private static readonly System.Reflection.FieldInfo CollidesWith = typeof(Fixture).GetField("_collidesWith", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        public static readonly bool Available = Categories != null && CollidesWith != null;
        public static void Set(Fixture f, Category categories, Category mask) { Categories.SetValue(f, categories); CollidesWith.SetValue(f, mask); }
    }

    // ---- contacts -----------------------------------------------------------------------------

    private sealed class ContactPair
    {
        public Collider2D A, B;   // A has the lower id
        public long Key;
        public int Stamp;
        public bool Entered, Trigger, HasBeginVelocity;
        public Vector2 BeginVelocity;
        public readonly Collision2D ForA = new(), ForB = new();
    }

    private struct PhysicsEvent
    {
        public ContactPair Pair;
        public int Kind;   // 0 enter, 1 stay, 2 exit
    }

    private static long KeyOf(Collider2D a, Collider2D b)
    {
        long x = a.EnsureId(), y = b.EnsureId();
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    private ContactPair GetPair(Collider2D a, Collider2D b, out bool created)
    {
        long key = KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var p)) { created = false; return p; }
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        if (a.Id > b.Id) (a, b) = (b, a);
        p.A = a; p.B = b; p.Key = key; p.Stamp = 0;
        p.Entered = false; p.HasBeginVelocity = false;
        p.Trigger = a.IsTrigger || b.IsTrigger;
        _pairs.Add(key, p);
        created = true;
        return p;
    }

    private static Vector2 VelocityOf(Collider2D c)
    {
        var rb = c.AttachedRigidbody;
        return rb is null ? Vector2.Zero : rb.Velocity;
    }

    // Runs inside the step, before the solver: remember the approach velocity for OnCollisionEnter2D.
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            var p = GetPair(a, b, out bool created);
            if (created) _born.Add(p);
            if (!p.Entered && !p.HasBeginVelocity)
            {
                p.BeginVelocity = VelocityOf(p.A) - VelocityOf(p.B);
                p.HasBeginVelocity = true;
            }
        }
        return true;
    }

    private void TrackContacts()
    {
        _stamp++;
        _current.Clear();
        var head = World.ContactList;
        Fixture lastA = null, lastB = null;
        ContactPair p = null;
        for (var c = head.Next; c != head && c != null; c = c.Next)
        {
            if (!c.IsTouching) continue;
            // The child edges of one chain touching the same collider usually come in a row.
            if (!ReferenceEquals(c.FixtureA, lastA) || !ReferenceEquals(c.FixtureB, lastB))
            {
                if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) continue;
                p = GetPair(ca, cb, out _);
                lastA = c.FixtureA; lastB = c.FixtureB;
            }
            if (p.Stamp != _stamp)
            {
                p.Stamp = _stamp;
                p.ForA.ContactCount = 0; p.ForB.ContactCount = 0;
                _current.Add(p);
            }
            if (p.Trigger) continue;
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out var normal, out var points);
            bool aIsA = ReferenceEquals(c.FixtureA.Tag, p.A);
            var nAB = aIsA ? new Vector2(normal.X, normal.Y) : new Vector2(-normal.X, -normal.Y);
            int k = p.ForA.ContactCount;
            p.ForA.SetContactCapacity(k + n); p.ForB.SetContactCapacity(k + n);
            for (int i = 0; i < n; i++)
            {
                var pt = new Vector2(points[i].X, points[i].Y);
                p.ForA.ContactBuffer[k + i] = new ContactPoint2D { Point = pt, Normal = -nAB, Collider = p.B, OwnCollider = p.A };
                p.ForB.ContactBuffer[k + i] = new ContactPoint2D { Point = pt, Normal = nAB, Collider = p.A, OwnCollider = p.B };
            }
            p.ForA.ContactCount = p.ForB.ContactCount = k + n;
        }

        _events.Clear();
        foreach (var gone in _previous)
            if (gone.Stamp != _stamp) _events.Add(new PhysicsEvent { Pair = gone, Kind = 2 });
        foreach (var now in _current)
            _events.Add(new PhysicsEvent { Pair = now, Kind = now.Entered ? 1 : 0 });
        // Pairs that began inside the step but no longer touch after it.
        foreach (var born in _born)
            if (born.Stamp != _stamp && !born.Entered && _pairs.TryGetValue(born.Key, out var q) && ReferenceEquals(q, born)) Recycle(born);
        _born.Clear();
        (_previous, _current) = (_current, _previous);
    }

    private void Recycle(ContactPair p)
    {
        _pairs.Remove(p.Key);
        p.A = p.B = null;
        p.ForA.Collider = p.ForA.OwnCollider = p.ForB.Collider = p.ForB.OwnCollider = null;
        _pairPool.Push(p);
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var p = e.Pair;
            if (p.Trigger)
            {
                Send(p.A, e.Kind, null, p.B);
                Send(p.B, e.Kind, null, p.A);
            }
            else
            {
                var rel = e.Kind == 0 && p.HasBeginVelocity ? p.BeginVelocity : VelocityOf(p.A) - VelocityOf(p.B);
                if (e.Kind == 2) p.ForA.ContactCount = p.ForB.ContactCount = 0;
                p.ForA.Collider = p.B; p.ForA.OwnCollider = p.A; p.ForA.RelativeVelocity = rel;
                p.ForB.Collider = p.A; p.ForB.OwnCollider = p.B; p.ForB.RelativeVelocity = -rel;
                Send(p.A, e.Kind, p.ForA, p.B);
                Send(p.B, e.Kind, p.ForB, p.A);
            }
            if (e.Kind == 0) { p.Entered = true; p.HasBeginVelocity = false; }
        }
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Kind == 2) Recycle(_events[i].Pair);
        _events.Clear();
    }

    private static void Send(Collider2D own, int kind, Collision2D collision, Collider2D other)
    {
        var so = own.SceneObject;
        if (so is null || so.IsDestroyed) return;
        SendToObject(so, kind, collision, other);
        var rb = own.Attached;
        if (rb is not null && !ReferenceEquals(rb.SceneObject, so) && rb.SceneObject is { IsDestroyed: false } rbo)
            SendToObject(rbo, kind, collision, other);
    }

    private static void SendToObject(SceneObject so, int kind, Collision2D collision, Collider2D other)
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var traits = b.PhysicsTraits ??= PhysicsCallbackTraits.Of(b.GetType());
            if (!(collision != null ? traits.HasCollision : traits.HasTrigger) || !b.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null) b.CallCollision2D(kind, collision);
                else b.CallTrigger2D(kind, other);
            }
            catch (Exception ex) { Log.Error($"{b.GetType().Name} physics notification on \"{b.Name}\" failed: {ex}"); }
        }
    }

    internal bool IsTouching(Collider2D a, Collider2D b)
        => a is not null && b is not null && _pairs.TryGetValue(KeyOf(a, b), out var p) && p.Stamp == _stamp;

    /// Contact points of a collider (or of every collider of a body), as of the last step.
    internal int GetContacts(Collider2D collider, Rigidbody2D rb, ContactPoint2D[] results)
    {
        if (results == null || results.Length == 0) return 0;
        Body body = rb != null ? rb.Body : collider?.ShapeBody;
        if (body == null) return 0;
        int count = 0;
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            bool ownIsA;
            if (collider != null)
            {
                if (ReferenceEquals(c.FixtureA.Tag, collider)) ownIsA = true;
                else if (ReferenceEquals(c.FixtureB.Tag, collider)) ownIsA = false;
                else continue;
            }
            else ownIsA = ReferenceEquals(c.FixtureA.Body, body);
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out var normal, out var points);
            var own = (ownIsA ? c.FixtureA : c.FixtureB).Tag as Collider2D;
            var other = (ownIsA ? c.FixtureB : c.FixtureA).Tag as Collider2D;
            var nrm = ownIsA ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            for (int i = 0; i < n; i++)
            {
                results[count++] = new ContactPoint2D { Point = new Vector2(points[i].X, points[i].Y), Normal = nrm, Collider = other, OwnCollider = own };
                if (count == results.Length) return count;
            }
        }
        return count;
    }

    internal int GetContactColliders(Rigidbody2D rb, Collider2D[] results)
    {
        if (rb?.Body == null || results == null) return 0;
        int count = 0;
        for (var ce = rb.Body.ContactList; ce != null && count < results.Length; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching) continue;
            var other = (ReferenceEquals(c.FixtureA.Body, rb.Body) ? c.FixtureB : c.FixtureA).Tag as Collider2D;
            if (other is null || Array.IndexOf(results, other, 0, count) >= 0) continue;
            results[count++] = other;
        }
        return count;
    }

    // ---- queries ------------------------------------------------------------------------------

    private bool InMask(Collider2D c) => (_queryMask & (1 << c.SceneObject.Layer)) != 0;

    /// Every collider overlapping the circle, on the layers of `layerMask`, added to `results`.
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        PrepareQueries();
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
        if (f.Tag is not Collider2D c || c.QueryStamp == _queryStamp || !InMask(c)) return true;
        f.Body.GetTransform(out var xf);
        if (!Collision.TestOverlap(_queryCircle, 0, f.Shape, proxy.ChildIndex, ref _queryCircleXf, ref xf)) return true;
        c.QueryStamp = _queryStamp;
        if (_queryStopAtFirst) { _queryFirst = c; return false; }
        _queryResults.Add(c);
        return true;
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

    // ---- helpers -------------------------------------------------------------------------

    /// The angle (radians) of a rotation about z.
    internal static float AngleOf(Quaternion q)
    {
        float x = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float y = 2f * (q.X * q.Y + q.W * q.Z);
        return MathF.Atan2(y, x);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.FixedStep -= OnFixedStep;
        World.Clear();
        _pairs.Clear(); _previous.Clear(); _current.Clear();
    }
}

/// Which physics notifications a behaviour type overrides, so dispatch skips the rest.
internal sealed class PhysicsCallbackTraits
{
    public bool HasCollision, HasTrigger;
    private static readonly Dictionary<Type, PhysicsCallbackTraits> Cache = new();

    public static PhysicsCallbackTraits Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new PhysicsCallbackTraits
            {
                HasCollision = Overrides(t, "OnCollisionEnter2D") || Overrides(t, "OnCollisionStay2D") || Overrides(t, "OnCollisionExit2D"),
                HasTrigger = Overrides(t, "OnTriggerEnter2D") || Overrides(t, "OnTriggerStay2D") || Overrides(t, "OnTriggerExit2D"),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly;
        for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
            foreach (var m in cur.GetMethods(flags))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}
