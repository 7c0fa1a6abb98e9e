// Collider2D: the common part of 2D colliders: enabled flag (the behaviour's), trigger flag,
// material, offset, and the rigid body it belongs to. A collider belongs to the nearest enabled
// Rigidbody2D on its object or a parent; without one it is static (its own static body, which
// follows the object's transform at every fixed step). The physics layer is the scene object's
// Layer. Shapes are built lazily: a change (points, radius, offset, scale via Refresh) takes
// effect at the next fixed step or query (circle queries see changed edge chains through their
// new points without building them). A collider may use several fixtures (long edge chains are
// split into segments, so that a change rebuilds only the segments it touches, and static
// chains on one rigid body hand segments to each other).
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

public abstract class Collider2D : Behaviour
{
    private static int _nextId;

    private bool _isTrigger;
    private PhysicsMaterial2D _material;
    private Vector2 _offset;
    private float _density = 1f;

    // Engine state (reset on copies).
    internal int Id;
    internal PhysicsWorld2D World;
    internal List<Fixture> Fixtures;   // null or empty: no shape
    internal Body StaticBody;           // own body while static
    internal Rigidbody2D Attached;      // the rigid body the fixture lives on, or null
    internal bool Registered, Dirty;
    internal int RegIndex = -1;
    internal int QueryStamp;
    internal int FilterLayer = -1;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    /// The transform chain's change stamp when the pose was last looked at (-1: never).
    internal long SyncedStamp = -1;

    /// Triggers report OnTrigger* notifications and do not push anything.
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Fixtures != null) foreach (var f in Fixtures) f.IsSensor = value;
        }
    }

    /// The surface of this collider; when null the rigid body's material (or the default) is used.
    public PhysicsMaterial2D SharedMaterial
    {
        get => _material;
        set { _material = value; ApplyMaterial(); }
    }

    /// Offset of the shape in the object's local space.
    public Vector2 Offset { get => _offset; set { _offset = value; MarkDirty(); } }

    /// Density used to share a rigid body's mass among its colliders.
    public float Density { get => _density; set { _density = MathF.Max(0.0001f, value); MarkDirty(); } }

    /// The rigid body this collider moves with, or null for a static collider.
    public Rigidbody2D AttachedRigidbody => Attached is not null && Attached.Registered ? Attached : null;

    /// The physics layer (the scene object's layer).
    public int Layer => SceneObject?.Layer ?? 0;

    internal int EnsureId() => Id != 0 ? Id : (Id = Interlocked.Increment(ref _nextId));

    /// Rebuilds the shape at the next step or query (after a change of scale or parenting).
    public void Refresh() => MarkDirty();

    internal void MarkDirty()
    {
        if (!Registered || Dirty) return;
        Dirty = true;
        World.QueueDirty(this);
    }

    /// The material in effect: the collider's own, else its rigid body's, else the default.
    internal PhysicsMaterial2D EffectiveMaterial => _material ?? AttachedRigidbody?.SharedMaterial ?? PhysicsMaterial2D.Default;

    internal bool HasShapes => Fixtures != null && Fixtures.Count > 0;

    /// The body the fixtures live on, or null without shapes.
    internal Body ShapeBody => HasShapes ? Fixtures[0].Body : null;

    internal void ApplyMaterial()
    {
        if (!HasShapes) return;
        var m = EffectiveMaterial;
        foreach (var f in Fixtures) ApplyMaterial(f, m);
        // Contacts mix the two surfaces when they begin; refresh the running ones.
        for (var ce = ShapeBody.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (ReferenceEquals(c.FixtureA.Tag, this) || ReferenceEquals(c.FixtureB.Tag, this)) { c.ResetFriction(); c.ResetRestitution(); }
        }
    }

    private static void ApplyMaterial(Fixture f, PhysicsMaterial2D m) { f.Friction = m.Friction; f.Restitution = m.Bounciness; }

    /// Adds a fixture for this collider on `body`, set up with its trigger flag and material;
    /// the world applies the layer filter.
    internal Fixture CreateFixture(Body body, Shape shape)
    {
        // Set up before it joins the body: filter changes on a live fixture touch every proxy.
        var f = new Fixture(shape) { Tag = this };
        World.ApplyFilter(this, f);
        body.Add(f);
        if (_isTrigger) f.IsSensor = true;
        ApplyMaterial(f, EffectiveMaterial);
        if (f.CollisionCategories != (Category)(1 << Layer)) World.ApplyFilter(this, f);
        (Fixtures ??= new List<Fixture>()).Add(f);
        return f;
    }

    /// Takes over a fixture that another collider on the same body gave up: it reports to this
    /// collider from now on, with this collider's trigger flag, material and layer filter.
    internal void AdoptFixture(Fixture f)
    {
        var previous = f.Tag as Collider2D;
        f.Tag = this;
        if (f.IsSensor != _isTrigger) f.IsSensor = _isTrigger;
        var m = EffectiveMaterial;
        if (f.Friction != m.Friction || f.Restitution != m.Bounciness)
        {
            ApplyMaterial(f, m);
            for (var ce = f.Body.ContactList; ce != null; ce = ce.Next)
                if (ReferenceEquals(ce.Contact.FixtureA, f) || ReferenceEquals(ce.Contact.FixtureB, f)) { ce.Contact.ResetFriction(); ce.Contact.ResetRestitution(); }
        }
        if (previous is null || previous.Layer != Layer) World.ApplyFilter(this, f);
        (Fixtures ??= new List<Fixture>()).Add(f);
    }

    internal void DestroyFixtures()
    {
        if (Fixtures == null) return;
        for (int i = Fixtures.Count - 1; i >= 0; i--) Fixtures[i].Body.Remove(Fixtures[i]);
        Fixtures.Clear();
        OnShapesDestroyed();
    }

    /// Builds what UpdateShapes left for later: the world calls it once the shapes that no
    /// collider kept are removed, so that removals come before additions.
    internal virtual void CompleteShapes(Body body) { }

    /// Lets a collider forget what it knew about its built shapes.
    internal virtual void OnShapesDestroyed() { }

    protected override void OnEnable() => PhysicsWorld2D.For(GameLoop.Require()).Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Release(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Id = 0; World = null; Fixtures = null; StaticBody = null; Attached = null;
        Registered = Dirty = false; RegIndex = -1; QueryStamp = 0; FilterLayer = -1;
    }

    /// Brings the fixtures on `body` up to date, in the frame of the body whose origin and angle
    /// are given (world space). Nothing is created when there is nothing to collide with.
    internal abstract void UpdateShapes(Body body, Vector2 bodyOrigin, float bodyAngle);

    /// Maps a point of this collider's local space into the given body frame.
    internal AVec ToBodyFrame(Matrix4x4 localToWorld, Vector2 local, Vector2 bodyOrigin, float cos, float sin)
    {
        var w = Vector3.Transform(new Vector3(local, 0), localToWorld);
        float dx = w.X - bodyOrigin.X, dy = w.Y - bodyOrigin.Y;
        return new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
    }

    // ---- queries on this collider ----------------------------------------------------------

    /// Whether a world point lies inside this collider (edges have no inside).
    public bool OverlapPoint(Vector2 point)
    {
        if (World == null || !Registered) return false;
        World.PrepareQueries();
        if (!HasShapes) return false;
        var p = new AVec(point.X, point.Y);
        foreach (var f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// Copies the contact points of this collider's current contacts; returns the count written.
    public int GetContacts(ContactPoint2D[] results) => World?.GetContacts(this, null, results) ?? 0;

    /// Whether this collider touches the other one now (as of the last fixed step).
    public bool IsTouching(Collider2D other) => World != null && World.IsTouching(this, other);
}
