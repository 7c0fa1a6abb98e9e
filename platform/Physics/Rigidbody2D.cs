// Rigidbody2D: puts its object (and the colliders on it and its children) under simulation.
// Dynamic bodies write their pose back into the transform after each fixed step; kinematic
// bodies follow their transform (and move by their velocity). Moving the transform of any body
// from code teleports the body at the next step. Angles are degrees, angular velocity degrees
// per second, y up.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _simulated = true;
    private bool _freezeRotation;
    private float _drag, _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _sleepingAllowed = true;
    private PhysicsMaterial2D _material;

    // Engine state (reset on copies).
    internal Body Body;
    internal PhysicsWorld2D World;
    internal bool Registered;
    internal int RegIndex = -1;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body != null) { Body.BodyType = ToAether(value); ApplyMass(); }
        }
    }

    public bool IsKinematic { get => _type == RigidbodyType2D.Kinematic; set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// Whether the body takes part in the simulation at all (contacts, queries, motion).
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; if (Body != null) Body.Enabled = value && Registered; }
    }

    public Vector2 Velocity
    {
        get { if (Body == null) return Vector2.Zero; var v = Body.LinearVelocity; return new Vector2(v.X, v.Y); }
        set { if (EnsureBody() != null && _type != RigidbodyType2D.Static) Body.LinearVelocity = new AVec(value.X, value.Y); }
    }

    /// Degrees per second, counter-clockwise positive.
    public float AngularVelocity
    {
        get => Body == null ? 0f : Body.AngularVelocity * MathUtil.Rad2Deg;
        set { if (EnsureBody() != null && _type != RigidbodyType2D.Static) Body.AngularVelocity = value * MathUtil.Deg2Rad; }
    }

    /// The body's mass; the colliders share it by their area and density.
    public float Mass { get => _mass; set { _mass = MathF.Max(0.0001f, value); ApplyMass(); } }

    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); if (Body != null) Body.LinearDamping = _drag; } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); if (Body != null) Body.AngularDamping = _angularDrag; } }
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; } }
    public bool SleepingAllowed { get => _sleepingAllowed; set { _sleepingAllowed = value; if (Body != null) Body.SleepingAllowed = value; } }

    /// Multiplies the world's gravity for this body (0 floats).
    public float GravityScale { get => _gravityScale; set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value != 1f; } }

    /// Material for the colliders of this body that have none of their own.
    public PhysicsMaterial2D SharedMaterial
    {
        get => _material;
        set { _material = value; World?.ApplyMaterials(this); }
    }

    /// The body's position in world space.
    public Vector2 Position
    {
        get
        {
            if (Body != null) { var p = Body.Position; return new Vector2(p.X, p.Y); }
            var t = Transform.Position; return new Vector2(t.X, t.Y);
        }
        set
        {
            var t = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, t.Z);
            if (Body != null) SyncFromTransform(force: true);
        }
    }

    /// The body's angle in degrees.
    public float Rotation => Body != null ? Body.Rotation * MathUtil.Rad2Deg : PhysicsWorld2D.AngleOf(Transform.Rotation) * MathUtil.Rad2Deg;

    /// Applies a force at the centre of mass: over the next fixed step, or as an instant impulse.
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (EnsureBody() == null || _type != RigidbodyType2D.Dynamic) return;
        var f = new AVec(force.X, force.Y);
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(ref f); else Body.ApplyForce(ref f);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (EnsureBody() == null || _type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque); else Body.ApplyTorque(torque);
    }

    public void Sleep() { if (EnsureBody() != null) Body.Awake = false; }
    public void WakeUp() { if (EnsureBody() != null) Body.Awake = true; }
    public bool IsAwake() => Body != null && Body.Awake;
    public bool IsSleeping() => !IsAwake();

    /// Copies the contact points of all current contacts of this body; returns the count written.
    public int GetContacts(ContactPoint2D[] results) => World?.GetContacts(null, this, results) ?? 0;

    /// Copies the distinct colliders touching this body; returns the count written.
    public int GetContacts(Collider2D[] results) => World?.GetContactColliders(this, results) ?? 0;

    // ---- engine side ---------------------------------------------------------------------

    internal Body EnsureBody()
    {
        if (Body != null) return Body;
        if (IsDestroyed || SceneObject == null || GameLoop.Current == null) return null;
        World = PhysicsWorld2D.For(GameLoop.Current);
        var pos = Transform.Position; var rot = Transform.Rotation;
        Body = World.World.CreateBody(new AVec(pos.X, pos.Y), PhysicsWorld2D.AngleOf(rot), ToAether(_type));
        Body.Tag = this;
        Body.Enabled = false;
        Body.LinearDamping = _drag; Body.AngularDamping = _angularDrag;
        Body.FixedRotation = _freezeRotation; Body.SleepingAllowed = _sleepingAllowed;
        Body.IgnoreGravity = _gravityScale != 1f;
        SyncedPosition = pos; SyncedRotation = rot;
        ApplyMass();
        return Body;
    }

    /// Shares the mass among the fixtures by scaling their densities.
    internal void ApplyMass()
    {
        if (Body == null || _type != RigidbodyType2D.Dynamic) return;
        Body.ResetMassData();
        float m = Body.Mass;
        if (m > 1e-9f)
        {
            float k = _mass / m;
            if (MathF.Abs(k - 1f) > 1e-5f)
            {
                foreach (var f in Body.FixtureList) f.Shape.Density *= k;
                Body.ResetMassData();
            }
        }
        else Body.Mass = _mass;   // edges only: a point mass
    }

    /// Teleports the body to its transform when the transform was moved from outside.
    internal void SyncFromTransform(bool force = false)
    {
        var t = Transform;
        var pos = t.Position; var rot = t.Rotation;
        if (!force && pos == SyncedPosition && rot == SyncedRotation) return;
        SyncedPosition = pos; SyncedRotation = rot;
        var p = new AVec(pos.X, pos.Y);
        Body.SetTransform(ref p, PhysicsWorld2D.AngleOf(rot));
    }

    /// Writes the simulated pose into the transform.
    internal void WriteToTransform()
    {
        var p = Body.Position;
        var t = Transform;
        var old = t.Position;
        if (old.X != p.X || old.Y != p.Y) t.Position = new Vector3(p.X, p.Y, old.Z);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Body.Rotation);
        if (q != SyncedRotation) t.Rotation = q;
        SyncedPosition = t.Position; SyncedRotation = t.Rotation;
    }

    protected override void OnEnable()
    {
        if (EnsureBody() == null) return;
        World.RegisterBody(this);
        Body.Enabled = _simulated;
    }

    protected override void OnDisable() => World?.UnregisterBody(this);
    protected override void OnDestroy() => World?.ReleaseBody(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Body = null; World = null; Registered = false; RegIndex = -1;
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
