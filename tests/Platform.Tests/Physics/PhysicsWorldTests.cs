// The 2D physics layer in a headless loop: resting contact and edge radius, notifications,
// triggers, layers, forces, body types, queries and contact reading.
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Platform.Tests.Physics;

public class PhysicsWorldTests
{
    /// Records every physics notification it gets.
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public Collision2D LastEnter;
        public Vector2 EnterNormal, EnterVelocity;
        public int EnterContacts;
        protected override void OnCollisionEnter2D(Collision2D c)
        {
            Events.Add("enter " + c.Collider.Name);
            EnterContacts = c.ContactCount;
            if (c.ContactCount > 0) EnterNormal = c.GetContact(0).Normal;
            EnterVelocity = c.RelativeVelocity;
        }
        protected override void OnCollisionStay2D(Collision2D c) => Events.Add("stay " + c.Collider.Name);
        protected override void OnCollisionExit2D(Collision2D c) => Events.Add("exit " + c.Collider.Name);
        protected override void OnTriggerEnter2D(Collider2D o) => Events.Add("tenter " + o.Name);
        protected override void OnTriggerStay2D(Collider2D o) => Events.Add("tstay " + o.Name);
        protected override void OnTriggerExit2D(Collider2D o) => Events.Add("texit " + o.Name);
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + " "));
    }

    private static SceneObject Ground(string name, float y, float edgeRadius = 0.1f, int layer = 0, float halfWidth = 5f)
    {
        var g = new SceneObject(name) { Layer = layer };
        g.Transform.Position = new Vector3(0, y, 0);
        g.AddComponent<EdgeCollider2D>(e => { e.Points = new[] { new Vector2(-halfWidth, 0), new Vector2(0, 0), new Vector2(halfWidth, 0) }; e.EdgeRadius = edgeRadius; });
        return g;
    }

    private static (SceneObject obj, Rigidbody2D rb, CircleCollider2D col) Ball(Vector2 at, int layer = 0)
    {
        var b = new SceneObject("Ball") { Layer = layer };
        b.Transform.Position = new Vector3(at, 0);
        var rb = b.AddComponent<Rigidbody2D>();
        var col = b.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
        return (b, rb, col);
    }

    [Fact]
    public void Ball_rests_on_edge_with_its_radius_and_gets_enter_once_then_stays()
    {
        using var host = new HeadlessHost(0.02f);
        Ground("Ground", 0f, 0.1f);
        var (ball, rb, _) = Ball(new Vector2(0, 2));
        var rec = ball.AddComponent<Recorder>();
        host.StepSeconds(3f);

        Assert.InRange(ball.Transform.Position.Y, 0.58f, 0.61f);
        Assert.InRange(rb.Position.Y, 0.58f, 0.61f);
        Assert.Equal(1, rec.Count("enter"));
        Assert.True(rec.Count("stay") > 50);
        Assert.Equal(0, rec.Count("exit"));
        Assert.True(rec.EnterContacts >= 1);
        Assert.InRange(rec.EnterNormal.Y, 0.99f, 1.01f);          // from the ground towards the ball
        Assert.True(rec.EnterVelocity.Y < -3f, $"approach velocity {rec.EnterVelocity}");   // taken before the solver stopped it
        Assert.InRange(Physics2D.Gravity.Y, -9.82f, -9.8f);
    }

    [Fact]
    public void Rebuilding_the_shape_under_a_resting_ball_keeps_the_contact_and_disabling_ends_it()
    {
        using var host = new HeadlessHost(0.02f);
        var ground = Ground("Ground", 0f);
        var (ball, _, _) = Ball(new Vector2(0, 1));
        var rec = ball.AddComponent<Recorder>();
        host.StepSeconds(1.5f);
        Assert.Equal(1, rec.Count("enter"));

        var edge = ground.GetComponent<EdgeCollider2D>();
        edge.Points = new[] { new Vector2(-4, 0), new Vector2(4, 0) };
        host.StepSeconds(0.2f);
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal(0, rec.Count("exit"));

        edge.Enabled = false;
        host.StepSeconds(0.3f);
        Assert.Equal(1, rec.Count("exit"));
        Assert.True(ball.Transform.Position.Y < 0.5f);   // falling through
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_to_both_objects_and_does_not_push()
    {
        using var host = new HeadlessHost(0.02f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, -1, 0);
        zone.AddComponent<CircleCollider2D>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        var zoneRec = zone.AddComponent<Recorder>();
        var (ball, rb, _) = Ball(new Vector2(0, 1));
        var ballRec = ball.AddComponent<Recorder>();
        host.StepSeconds(2f);

        Assert.Equal(1, zoneRec.Count("tenter"));
        Assert.Equal(1, zoneRec.Count("texit"));
        Assert.Equal(1, ballRec.Count("tenter"));
        Assert.Equal(1, ballRec.Count("texit"));
        Assert.Equal(0, ballRec.Count("enter"));
        Assert.True(ball.Transform.Position.Y < -5f);
        Assert.Contains("tenter Zone", ballRec.Events);
    }

    [Fact]
    public void Inactive_or_disabled_behaviours_get_no_notifications()
    {
        using var host = new HeadlessHost(0.02f);
        Ground("Ground", 0f);
        var (ball, _, _) = Ball(new Vector2(0, 1));
        var rec = ball.AddComponent<Recorder>();
        rec.Enabled = false;
        host.StepSeconds(1.5f);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_and_masks_filter_queries()
    {
        using var host = new HeadlessHost(0.02f);
        Ground("Floor", 0f, layer: 10);
        Physics2D.IgnoreLayerCollision(10, 3);
        Assert.True(Physics2D.GetIgnoreLayerCollision(3, 10));
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 9));
        var (ball, _, _) = Ball(new Vector2(0, 1), layer: 3);
        host.StepSeconds(1.5f);
        Assert.True(ball.Transform.Position.Y < -2f);

        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(1, 0.05f), 0.2f, 1 << 10));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1, 0.05f), 0.2f, 1 << 9));
        Physics2D.IgnoreLayerCollision(10, 3, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 10));
    }

    [Fact]
    public void Force_acts_over_one_step_and_impulse_at_once()
    {
        using var host = new HeadlessHost(0.02f);
        var (ball, rb, _) = Ball(Vector2.Zero);
        Physics2D.Gravity = Vector2.Zero;
        rb.Mass = 2f;
        host.Step();
        rb.AddForce(new Vector2(10, 0));
        host.StepSeconds(0.1f);
        Assert.InRange(rb.Velocity.X, 0.099f, 0.101f);     // 10 / 2 * 0.02
        rb.AddForce(new Vector2(0, 4), ForceMode2D.Impulse);
        Assert.InRange(rb.Velocity.Y, 1.99f, 2.01f);
        host.Step();
        Assert.True(ball.Transform.Position.X > 0f);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_sleep_or_unsimulated_bodies_stay()
    {
        using var host = new HeadlessHost(0.02f);
        var (ball, rb, _) = Ball(new Vector2(0, 5));
        rb.BodyType = RigidbodyType2D.Kinematic;
        host.StepSeconds(0.5f);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
        ball.Transform.Position = new Vector3(3, 2, 0);
        host.StepSeconds(0.1f);
        Assert.Equal(new Vector2(3, 2), rb.Position);

        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.Simulated = false;
        host.StepSeconds(0.5f);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        rb.Simulated = true;
        rb.Sleep();
        Assert.False(rb.IsAwake());
        host.StepSeconds(0.2f);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        rb.WakeUp();
        host.StepSeconds(0.2f);
        Assert.True(ball.Transform.Position.Y < 1.9f);
        rb.AngularVelocity = 90f;
        Assert.Equal(90f, rb.AngularVelocity, 2);
    }

    [Fact]
    public void Queries_find_every_collider_once_and_rays_the_closest()
    {
        using var host = new HeadlessHost(0.02f);
        Ground("Low", 0f, halfWidth: 3f);
        Ground("High", 0.3f, halfWidth: 3f);
        var post = new SceneObject("Post") { Layer = 8 };
        post.Transform.Position = new Vector3(0.2f, 0.1f, 0);
        post.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.IsTrigger = true; });

        // A circle across the middle vertex of both chains: each collider once.
        var all = Physics2D.OverlapCircleAll(new Vector2(0, 0.15f), 0.4f);
        Assert.Equal(new[] { "High", "Low", "Post" }, all.Select(c => c.Name).OrderBy(n => n).ToArray());
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(0, 0.15f), 0.4f, 1 << 8));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(0, 5f), 0.4f));

        var hit = Physics2D.Raycast(new Vector2(-2, 3), new Vector2(0, -1), 10f, 1);
        Assert.True(hit);
        Assert.Equal("High", hit.Collider.Name);
        Assert.InRange(hit.Point.Y, 0.29f, 0.42f);   // rays meet the edge line itself
        Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);
        Assert.False(Physics2D.Raycast(new Vector2(-2, 3), new Vector2(0, 1), 10f));
        Assert.False(Physics2D.Raycast(new Vector2(-2, 3), new Vector2(0, -1), 1f));

        // A zero-length ray tests the point: the tap test on a trigger.
        Assert.Equal("Post", Physics2D.Raycast(new Vector2(0.25f, 0.15f), Vector2.Zero, 0f, 1 << 8).Collider?.Name);
        Assert.False(Physics2D.Raycast(new Vector2(2.5f, 2.5f), Vector2.Zero, 0f, 1 << 8));

        // Distance 0 circle cast is an overlap test at the origin.
        Assert.Equal("Low", Physics2D.CircleCast(new Vector2(2, -0.2f), 0.25f, Vector2.Zero, 0f, 1).Collider?.Name);
        Assert.False(Physics2D.CircleCast(new Vector2(2, -1f), 0.25f, Vector2.Zero, 0f, 1));
        var swept = Physics2D.CircleCast(new Vector2(2, -2f), 0.25f, new Vector2(0, 1), 5f, 1);
        Assert.Equal("Low", swept.Collider?.Name);
        Assert.InRange(swept.Distance, 1.6f, 1.7f);
    }

    [Fact]
    public void Contacts_are_read_into_a_fixed_array()
    {
        using var host = new HeadlessHost(0.02f);
        // A V-shaped pit: the ball touches both sides.
        var pit = new SceneObject("Pit");
        pit.AddComponent<EdgeCollider2D>(e => e.Points = new[] { new Vector2(-2, 2), new Vector2(0, 0), new Vector2(2, 2) });
        var (ball, rb, col) = Ball(new Vector2(0, 3));
        host.StepSeconds(2f);
        var buffer = new ContactPoint2D[15];
        int n = rb.GetContacts(buffer);
        Assert.Equal(2, n);
        Assert.All(buffer.Take(n), c => { Assert.Equal("Pit", c.Collider.Name); Assert.Same(col, c.OwnCollider); Assert.True(c.Normal.Y > 0.5f); });
        Assert.Equal(1, rb.GetContacts(new ContactPoint2D[1]));
        Assert.Equal(2, Physics2D.GetContacts(col, buffer));
        var others = new Collider2D[4];
        Assert.Equal(1, rb.GetContacts(others));
        Assert.True(col.IsTouching(pit.GetComponent<EdgeCollider2D>()));
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_shapes_and_materials_apply()
    {
        using var host = new HeadlessHost(0.02f);
        var template = SceneObject.CreateTemplate("Stroke");
        template.AddComponent<EdgeCollider2D>(e => e.Points = new[] { new Vector2(-1, 0), new Vector2(1, 0) });
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        b.Transform.Position = new Vector3(0, 3, 0);
        b.GetComponent<EdgeCollider2D>().Points = new[] { new Vector2(-1, 0), new Vector2(0, 0), new Vector2(1, 0) };
        Assert.Equal(2, a.GetComponent<EdgeCollider2D>().PointCount);
        Assert.Equal(3, b.GetComponent<EdgeCollider2D>().PointCount);
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.5f, 0f), 0.1f));
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.5f, 3f), 0.1f));
        Assert.Null(template.GetComponent<EdgeCollider2D>().AttachedRigidbody);

        var (ball, rb, col) = Ball(new Vector2(0, 1));
        col.SharedMaterial = new PhysicsMaterial2D("Bouncy", 0.1f, 1f);
        host.StepSeconds(1f);
        Assert.True(ball.Transform.Position.Y > 0.3f);   // bounces instead of resting
        EngineObject.Destroy(a);
        host.Step();
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.5f, 0f), 0.1f));
    }

    /// How far the object's height varies over the next `steps` steps.
    private static float RiseAndFallOver(HeadlessHost host, SceneObject o, int steps)
    {
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < steps; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, o.Transform.Position.Y);
            highest = MathF.Max(highest, o.Transform.Position.Y);
        }
        return highest - lowest;
    }

    [Fact]
    public void Long_chains_are_segmented_and_a_change_rebuilds_only_the_segments_it_touches()
    {
        using var host = new HeadlessHost(0.02f);
        var pts = new Vector2[200];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(-15f + 0.15f * i, 0f);
        var floor = new SceneObject("Floor");
        var edge = floor.AddComponent<EdgeCollider2D>(e => { e.Points = pts; e.EdgeRadius = 0.1f; });
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(10f, 0f), 0.05f));
        host.Step();                                                  // shapes are built at the step
        Assert.Equal(7, edge.Fixtures.Count);                        // 199 edges, 32 per segment
        var kept = edge.Fixtures.Take(5).ToArray();

        // Shrinking from the end rebuilds only the segments at the end.
        edge.SetPoints(pts.AsSpan(0, 190));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(14f, 0f), 0.05f));
        host.Step();
        Assert.Equal(6, edge.Fixtures.Count);
        Assert.Equal(kept, edge.Fixtures.Take(5).ToArray());

        // A ball rolls across the segment joints without bumps.
        var (ball, rb, _) = Ball(new Vector2(-12f, 0.6f));
        rb.Velocity = new Vector2(6f, 0f);
        host.StepSeconds(0.5f);
        Assert.InRange(RiseAndFallOver(host, ball, 100), 0f, 0.01f);
        Assert.True(ball.Transform.Position.X > -2f);               // it crossed several joints
    }

    [Fact]
    public void A_trigger_on_a_child_moves_with_its_parents_body_and_is_found_by_point_rays()
    {
        using var host = new HeadlessHost(0.02f);
        var (ball, rb, _) = Ball(new Vector2(0, 5));
        var tap = new SceneObject("Tap", ball.Transform) { Layer = 8 };
        var trigger = tap.AddComponent<CircleCollider2D>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        host.StepSeconds(0.5f);
        Assert.Same(rb, trigger.AttachedRigidbody);
        var at = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        Assert.True(at.Y < 4f);
        Assert.Same(trigger, Physics2D.Raycast(at, Vector2.Zero, 0f, 1 << 8).Collider);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), Vector2.Zero, 0f, 1 << 8));
    }

    /// Two chains on one static body, as the strokes of a level are: the first one is cut in two
    /// and the second takes the far part. Queries see the cut at once, before any rebuild; at the
    /// step the far part takes over the segments that still fit, the rest are removed, and a ball
    /// rolls across taken and new segments, reported to the chain that now holds them.
    [Fact]
    public void A_chain_cut_in_two_on_a_shared_body_hands_its_far_segments_to_the_other_chain()
    {
        using var host = new HeadlessHost(0.02f);
        var holder = new SceneObject("Strokes");
        var body = holder.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Static);
        var pts = new Vector2[200];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(-15f + 0.15f * i, 0f);
        EdgeCollider2D Chain(string name) => new SceneObject(name, holder.Transform).AddComponent<EdgeCollider2D>(e => { e.Points = pts; e.EdgeRadius = 0.1f; });
        var near = Chain("Near");
        var far = new SceneObject("Far", holder.Transform).AddComponent<EdgeCollider2D>(e => { e.Points = Array.Empty<Vector2>(); e.EdgeRadius = 0.1f; });
        var recorder = far.SceneObject.AddComponent<Recorder>();
        host.Step();
        Assert.Same(body, near.AttachedRigidbody);
        var before = near.Fixtures.ToArray();
        Assert.Equal(7, before.Length);

        near.SetPoints(pts.AsSpan(0, 96));                          // vertices 0..95
        far.SetPoints(pts.AsSpan(105));                             // vertices 105..199
        Assert.Null(Physics2D.OverlapCircle(pts[100], 0.05f));      // the gap, before any rebuild
        Assert.Same(far, Physics2D.OverlapCircle(pts[150], 0.05f));
        Assert.Same(near, Physics2D.OverlapCircle(pts[50], 0.05f));
        Assert.True(far.Fixtures == null || far.Fixtures.Count == 0);   // not built by the queries

        host.Step();
        Assert.Equal(before.Take(2), near.Fixtures.Take(2));        // segments 0-32 and 32-64 stay
        // Far starts a new segment at 105 and takes 128-160, 160-192 and 192-199 over.
        Assert.Equal(before.Skip(4), far.Fixtures.Skip(1));
        Assert.All(far.Fixtures, f => Assert.Same(far, f.Tag));
        Assert.Equal(near.Fixtures.Count + far.Fixtures.Count, body.Body.FixtureList.Count);   // nothing left over
        Assert.Null(Physics2D.OverlapCircle(pts[100], 0.05f));
        foreach (int i in new[] { 0, 95, 105, 127, 160, 199 })
            Assert.Same(i < 100 ? near : far, Physics2D.OverlapCircle(pts[i], 0.05f));

        var (ball, rb, _) = Ball(new Vector2(pts[107].X, 0.6f));
        rb.Velocity = new Vector2(6f, 0f);
        host.StepSeconds(0.3f);
        Assert.InRange(RiseAndFallOver(host, ball, 100), 0f, 0.01f);
        Assert.True(ball.Transform.Position.X > pts[170].X);        // across the joints at 128 and 160
        Assert.Equal(1, recorder.Count("enter"));
        Assert.Contains("stay Ball", recorder.Events);
    }

    public static TheoryData<string> PoseChanges => new() { "own", "parent", "reparented", "new parent moved" };

    /// A static collider follows whatever moves it: its own transform, a parent, a reparenting,
    /// and a parent it was moved under; a moving object beside it leaves it where it is.
    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void A_static_collider_follows_its_transform_chain_after_the_next_step(string change)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        var ground = Ground("Ground", 0f, halfWidth: 1f);
        ground.Transform.SetParent(parent.Transform);
        var bystander = new SceneObject("Bystander");
        host.Step();
        Assert.Same(ground.GetComponent<EdgeCollider2D>(), Physics2D.OverlapCircle(Vector2.Zero, 0.2f));

        var to = new Vector3(0f, 10f, 0f);
        switch (change)
        {
            case "own": ground.Transform.Position = to; break;
            case "parent": parent.Transform.Position = to; break;
            case "reparented": other.Transform.Position = to; ground.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "new parent moved":
                ground.Transform.SetParent(other.Transform, worldPositionStays: false);
                host.Step();
                other.Transform.Position = to;
                break;
        }
        bystander.Transform.Position = new Vector3(3f, 3f, 0f);   // something else moves too
        host.Step();
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.2f));
        Assert.Same(ground.GetComponent<EdgeCollider2D>(), Physics2D.OverlapCircle(new Vector2(0f, 10f), 0.2f));

        // Nothing that carries it moves: it stays, while the bystander keeps moving.
        bystander.Transform.Position = new Vector3(4f, 3f, 0f);
        host.Step();
        Assert.Same(ground.GetComponent<EdgeCollider2D>(), Physics2D.OverlapCircle(new Vector2(0f, 10f), 0.2f));
    }
}
