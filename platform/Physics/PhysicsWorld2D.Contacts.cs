// PhysicsWorld2D, contacts: touching pairs are tracked per pair of colliders, so rebuilding a
// shape while something rests on it does not end and begin the contact again; after each step
// the enter, stay and exit notifications go to the behaviours of both objects.
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    /// <summary>
    /// A pair stays here from its first touch until Recycle removes it, so a later touch of the
    /// same two colliders starts again as an Enter.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _pairs = new();
    /// <summary>
    /// TrackContacts fills _current and then swaps the two lists, so _previous holds the pairs that
    /// touched at the step before.
    /// </summary>
    private List<ContactPair> _previous = new(32), _current = new(32);
    private readonly List<ContactPair> _born = new(16);
    private readonly List<PhysicsEvent> _events = new(32);
    private readonly Stack<ContactPair> _pairPool = new();
    /// <summary>
    /// Goes up once per TrackContacts; a pair whose Stamp equals it was touching at that step,
    /// which spares a set lookup for finding exits.
    /// </summary>
    private int _stamp;

    private sealed class ContactPair
    {
        public Collider2D A, B;   // A has the lower id
        public long Key;
        public int Stamp;
        /// <summary>
        /// Entered turns true once the Enter notification has gone out and separates Enter from
        /// Stay. Trigger is read from both colliders when GetPair creates the pair.
        /// </summary>
        public bool Entered, Trigger, HasBeginVelocity;
        public Vector2 BeginVelocity;
        public readonly Collision2D ForA = new(), ForB = new();
    }

    private struct PhysicsEvent
    {
        public ContactPair Pair;
        public ContactEventKind Kind;
    }

    /// <summary>
    /// Packs both ids into one key with the lower id in the high half, so the argument order does
    /// not matter: ids 7 and 3 give (3 &lt;&lt; 32) | 7 either way. This needs non-negative ids
    /// that fit in 32 bits.
    /// </summary>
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
        // KeyOf has already made sure both ids exist, so they can be compared here; the swap gives
        // A the lower id whatever order the fixtures came in.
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
            // The first contact to begin sets the velocity. Further fixtures of the same pair, or
            // a shape rebuilt under a pair that has already entered, leave it alone.
            if (!p.Entered && !p.HasBeginVelocity)
            {
                p.BeginVelocity = VelocityOf(p.A) - VelocityOf(p.B);
                p.HasBeginVelocity = true;
            }
        }
        // Returning false would make the library disable the contact.
        return true;
    }

    /// <summary>
    /// Turns the library's contact list into per-pair events: stamps each touching pair, gathers
    /// its points for both sides, then compares with the previous step. Dispatch sends the result.
    /// </summary>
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
            // The first touching contact of this pair in this step resets the point counts and
            // lists the pair once; later contacts of the pair append their points.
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
            // The library's normal points from FixtureA to FixtureB, and FixtureA may belong to
            // either side of the pair. If it belongs to p.B and the normal is (0, 1), nAB becomes
            // (0, -1), and ForA gets (0, 1), pointing from the other collider towards its own.
            bool aIsA = ReferenceEquals(c.FixtureA.Tag, p.A);
            var nAB = aIsA ? new Vector2(normal.X, normal.Y) : new Vector2(-normal.X, -normal.Y);
            // Points go after those of earlier contacts: with k = 2 and n = 2, slots 2 and 3 are
            // written and the count becomes 4.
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
        // A pair from the previous step without the new stamp has stopped touching. Exits are
        // queued before enters and stays, so they are also sent first.
        foreach (var gone in _previous)
            if (gone.Stamp != _stamp) _events.Add(new PhysicsEvent { Pair = gone, Kind = ContactEventKind.Exit });
        foreach (var now in _current)
            _events.Add(new PhysicsEvent { Pair = now, Kind = now.Entered ? ContactEventKind.Stay : ContactEventKind.Enter });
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

    /// <summary>
    /// Sends the events queued by TrackContacts, to A first and then to B. Exited pairs are
    /// recycled in a second pass, so no pair returns to the pool while an event still needs its
    /// colliders.
    /// </summary>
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
                // By now the solver has changed the velocities, so Enter uses the one saved in
                // OnBeginContact. If A fell at (0, -5) onto a resting B, ForA gets (0, -5) and
                // ForB (0, 5).
                var rel = e.Kind == ContactEventKind.Enter && p.HasBeginVelocity ? p.BeginVelocity : VelocityOf(p.A) - VelocityOf(p.B);
                // The buffers still hold points from the last touching step; a zero count hides
                // them from Exit handlers.
                if (e.Kind == ContactEventKind.Exit) p.ForA.ContactCount = p.ForB.ContactCount = 0;
                p.ForA.Collider = p.B; p.ForA.OwnCollider = p.A; p.ForA.RelativeVelocity = rel;
                p.ForB.Collider = p.A; p.ForB.OwnCollider = p.B; p.ForB.RelativeVelocity = -rel;
                Send(p.A, e.Kind, p.ForA, p.B);
                Send(p.B, e.Kind, p.ForB, p.A);
            }
            if (e.Kind == ContactEventKind.Enter) { p.Entered = true; p.HasBeginVelocity = false; }
        }
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Kind == ContactEventKind.Exit) Recycle(_events[i].Pair);
        _events.Clear();
    }

    /// <summary>
    /// Notifies the collider's own object, then the object of its rigid body if that is a different
    /// one. The destroyed checks run at each send because an earlier handler may have destroyed the
    /// object.
    /// </summary>
    private static void Send(Collider2D own, ContactEventKind kind, Collision2D collision, Collider2D other)
    {
        var so = own.SceneObject;
        if (so is null || so.IsDestroyed) return;
        SendToObject(so, kind, collision, other);
        var rb = own.Attached;
        if (rb is not null && !ReferenceEquals(rb.SceneObject, so) && rb.SceneObject is { IsDestroyed: false } rbo)
            SendToObject(rbo, kind, collision, other);
    }

    /// <summary>
    /// A null collision marks a trigger notification, which passes the other collider instead. The
    /// traits are looked up once per behaviour and kept, so behaviours without a matching handler
    /// are skipped cheaply.
    /// </summary>
    private static void SendToObject(SceneObject so, ContactEventKind kind, Collision2D collision, Collider2D other)
    {
        var comps = so.Components;
        // An index loop that rereads Count tolerates handlers that add or remove components, where
        // an enumerator could throw.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var traits = b.Traits ??= BehaviourTraits.Of(b.GetType());
            if (!(collision != null ? traits.HasCollision : traits.HasTrigger) || !b.IsActiveAndEnabled) continue;
            // An exception is logged here, so one failing handler does not keep the remaining
            // behaviours and events from being notified.
            try
            {
                if (collision != null) b.CallCollision2D(kind, collision);
                else b.CallTrigger2D(kind, other);
            }
            catch (Exception ex) { Log.Error($"{b.GetType().Name} physics notification on \"{b.Name}\" failed: {ex}"); }
        }
    }

    /// <summary>
    /// Answers from the stamps of the last TrackContacts, so trigger pairs count as touching too.
    /// </summary>
    internal bool IsTouching(Collider2D a, Collider2D b)
        => a is not null && b is not null && _pairs.TryGetValue(KeyOf(a, b), out var p) && p.Stamp == _stamp;

    /// Contact points of a collider (or of every collider of a body), as of the last step.
    internal int GetContacts(Collider2D collider, Rigidbody2D rb, ContactPoint2D[] results)
    {
        if (results == null || results.Length == 0) return 0;
        // A given body takes precedence in choosing the contact list; a given collider still
        // filters that list below.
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
            // Flipped where needed so that the normal points towards the own collider, as in the
            // notifications.
            var nrm = ownIsA ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            for (int i = 0; i < n; i++)
            {
                results[count++] = new ContactPoint2D { Point = new Vector2(points[i].X, points[i].Y), Normal = nrm, Collider = other, OwnCollider = own };
                if (count == results.Length) return count;
            }
        }
        return count;
    }

    /// <summary>
    /// Lists each touching collider once, sensors included, unlike GetContacts. The duplicate
    /// search covers just the first count entries, so old contents of the caller's array do not
    /// matter.
    /// </summary>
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
}
