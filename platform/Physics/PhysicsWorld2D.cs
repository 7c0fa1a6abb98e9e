// PhysicsWorld2D: the 2D physics world of one game loop (a per-loop service), over Aether.
// Each fixed step of the loop: rebuild changed collider shapes, move bodies whose transforms were
// moved from code, step the simulation, write dynamic poses back to the transforms, then send
// collision and trigger enter/stay/exit notifications to the behaviours of both objects.
// The world is split by concern: registration of colliders and bodies, layers, contacts and
// their notifications, and queries, each in its own file.
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D : IDisposable
{
    internal readonly World World;
    private readonly GameLoop _loop;
    private bool _disposed;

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
        bool sawAll = _seenPoseChanges == Engine.Transform.WatchedPoseChanges;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.BodyType != RigidbodyType2D.Static && rb.Body.Awake && rb.Body.Enabled) rb.WriteToTransform();
        }
        // Our own writes move only bodies, never static colliders.
        if (sawAll) _seenPoseChanges = Engine.Transform.WatchedPoseChanges;
        TrackContacts();
        Dispatch();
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
