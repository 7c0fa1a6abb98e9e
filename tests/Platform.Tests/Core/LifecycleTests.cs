/*
 * Checks the order in which the loop calls a behaviour's methods, how fixed steps follow scaled
 * time, what Instantiate copies, how transforms combine with their parents, and what hiding a
 * subtree costs. Each test creates a HeadlessHost first, builds scene objects, and moves time on
 * with Step, so whatever happens outside Step has happened at once. Call order is read from
 * Recorder, whose list is static and shared by all its instances. A test that uses it must
 * therefore replace the list before adding components, or it would see calls from an earlier test.
 */
using Engine;
using Xunit;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Overrides the callbacks to write their names into one list, so calls on several objects
    /// appear in the order they really ran.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        /// <summary>
        /// Prefix that tells recorders apart. Tests set it in the AddComponent callback, which runs
        /// before Awake, so even the first entry carries it.
        /// </summary>
        public string Tag2 = "";
        private void Add(string s) => Calls.Add(Tag2 + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationPause(bool p) => Add("Pause:" + p);
        protected override void OnApplicationQuit() => Add("Quit");
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order()
    {
        Recorder.Calls = new();
        // A frame of 0.02 s is as long as one fixed step, so each frame has exactly one
        // FixedUpdate in the expected lists.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new SceneObject("A");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Loop.SetPaused(true); host.Loop.SetPaused(false);
        Assert.Equal(new[] { "Pause:True", "Pause:False" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Destroy only marks the object. It still gets the next frame's updates, and OnDisable and
        // OnDestroy follow at the end of that frame.
        EngineObject.Destroy(go);
        Assert.Empty(Recorder.Calls);
        Assert.True(go != null);
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Calls);
        // The variable still holds its reference, so this is true through the engine's own
        // comparison, which treats a destroyed object as null.
        Assert.True(go == null);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;
        protected override void Update()
        {
            // Without this guard a new child would be made in each frame and its calls would mix
            // into the expected list.
            if (Spawned) return;
            Spawned = true;
            new SceneObject("child").AddComponent<Recorder>(r => r.Tag2 = "c.");
        }
    }

    [Fact]
    public void Objects_created_during_a_frame_start_next_frame_and_inactive_get_no_calls()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        new SceneObject("s").AddComponent<Spawner>();
        host.Step();
        // The child was made during Update, yet it gets no LateUpdate in that same frame. Its
        // Start and updates begin with the next one.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, Recorder.Calls.Take(6));

        Recorder.Calls.Clear();
        var child = SceneObject.Find("child");
        child.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Both changes act at once, before the step: activation calls OnEnable and disabling calls
        // OnDisable. The frame that follows adds nothing, as the behaviour is disabled.
        child.SetActive(true);
        child.GetComponent<Recorder>().Enabled = false;
        host.Step();
        Assert.Equal(new[] { "c.OnEnable", "c.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        int steps = 0;
        host.Loop.FixedStep += _ => steps++;
        host.Step();
        Assert.Equal(2, steps);      // 0.05 s: two steps of 0.02, 0.01 carried
        host.Step();
        Assert.Equal(5, steps);      // 0.11 s in all: five steps
        // At scale 0 no game time passes, so ten frames give no steps, and the 0.01 s left over
        // from before is kept for the next count.
        host.Loop.Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(5, steps);
        host.Loop.Time.TimeScale = 2;
        host.Step();
        Assert.Equal(10, steps);     // 0.01 + 0.1 = 0.11 -> five more
    }

    /// <summary>
    /// Holds one field of each kind that copying must treat differently: a reference to a child, a
    /// list, and a reference to itself.
    /// </summary>
    private sealed class Holder : Behaviour { public Transform Other; public List<int> Values = new() { 1 }; public Holder Self; }

    [Fact]
    public void Instantiate_copies_hierarchy_and_remaps_references()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("T");
        var child = new SceneObject("C", template.Transform);
        var h = template.AddComponent<Holder>();
        // Both references point inside the template, so a plain field copy would leave the new
        // object tied to the template's child and component.
        h.Other = child.Transform; h.Self = h;
        Assert.False(template.ActiveInHierarchy);
        var copy = EngineObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>();
        Assert.True(copy.ActiveInHierarchy);
        // The reference now leads to the copy's own child, at the same place in the hierarchy as
        // in the template.
        Assert.Same(copy.Transform.GetChild(0), hc.Other);
        Assert.Same(hc, hc.Self);
        Assert.NotSame(h.Values, hc.Values);
        Assert.True(hc.Awoken);
    }

    /// <summary>
    /// Has a dictionary with a special comparer and a readonly set, so the copy must handle both a
    /// comparer and a readonly field.
    /// </summary>
    private sealed class Settings : Behaviour
    {
        public Dictionary<string, int> Ints = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<string> Names = new();
    }

    [Fact]
    public void Copies_share_no_state_with_their_template_or_each_other()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("T");
        var lr = template.AddComponent<Engine.Rendering.LineRenderer>();
        var settings = template.AddComponent<Settings>();
        settings.Ints["speed"] = 1;
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);

        // A copy's gradient written in place leaves the template and the other copy as they were.
        a.GetComponent<Engine.Rendering.LineRenderer>().SetAlphaKeys(new[] { new Engine.Rendering.GradientAlphaKey(0f, 0f), new Engine.Rendering.GradientAlphaKey(0f, 1f) });
        Assert.Equal(0f, a.GetComponent<Engine.Rendering.LineRenderer>().GradientForDrawing.EvaluateAlpha(0.5f));
        Assert.Equal(1f, b.GetComponent<Engine.Rendering.LineRenderer>().GradientForDrawing.EvaluateAlpha(0.5f));
        Assert.Equal(1f, lr.GradientForDrawing.EvaluateAlpha(0.5f));

        // Dictionaries and sets are the copy's own, with the template's comparer.
        var sa = a.GetComponent<Settings>();
        // The other casing tests the comparer: had the copy lost it, this would add a second key
        // and "speed" would still read 1.
        sa.Ints["SPEED"] = 5;
        sa.Names.Add("a");
        Assert.Equal(5, sa.Ints["speed"]);
        Assert.Equal(1, settings.Ints["speed"]);
        Assert.Equal(1, b.GetComponent<Settings>().Ints["speed"]);
        Assert.Empty(settings.Names);
        Assert.Empty(b.GetComponent<Settings>().Names);
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        // The parent moves by 2 along X, turns 90 degrees about Z and doubles its size. The
        // child's local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved to (2, 2,
        // 0).
        parent.Transform.Position = new(2, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 0, 90);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        Assert.Equal(2f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.Position.Y, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        // Writing the world position has to be converted back through the parent's scale, turn and
        // offset, so reading it again must give the same point.
        child.Transform.Position = new(0, 0, 5);
        Assert.Equal(0f, child.Transform.Position.X, 4);
        Assert.Equal(5f, child.Transform.Position.Z, 4);
        // Leaving the parent keeps the world placement, so the parent's factor of 2 moves into the
        // child's local scale.
        child.Transform.SetParent(null);
        Assert.Equal(0f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Counts calls in a static integer, so the callbacks add no allocation of their own to the
    /// measurement.
    /// </summary>
    private sealed class Toggles : Behaviour
    {
        public static int Count;
        protected override void OnEnable() => Count++;
        protected override void OnDisable() => Count++;
    }

    [Fact]
    public void Showing_and_hiding_a_subtree_runs_its_calls_and_allocates_nothing()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        root.AddComponent<Recorder>(r => r.Tag2 = "root.");
        var child = new SceneObject("Child", root.Transform);
        child.AddComponent<Recorder>(r => r.Tag2 = "child.");
        host.Step();
        Recorder.Calls.Clear();
        root.SetActive(false);
        root.SetActive(true);
        // Within the subtree the parent is called before the child, both when hiding and when
        // showing.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "root.OnEnable", "child.OnEnable" }, Recorder.Calls);

        // Recorder builds strings; a subtree of counting behaviours shows what the walk allocates.
        var quiet = new SceneObject("Quiet");
        quiet.AddComponent<Toggles>();
        new SceneObject("QuietChild", quiet.Transform).AddComponent<Toggles>();
        host.Step();
        Toggles.Count = 0;
        var rounds = TestSupport.Allocations.Rounds(() => { quiet.SetActive(false); quiet.SetActive(true); });
        // One round makes four calls, two behaviours each disabled and enabled. Without this
        // check, a walk that called nothing would pass as free of allocations.
        Assert.True(Toggles.Count >= 4, $"{Toggles.Count} enable and disable calls");
        // The last round is the one that counts, so allocations made while the first rounds warm
        // up do not fail the test.
        Assert.True(rounds[^1] == 0, $"bytes allocated by hiding and showing: {TestSupport.Allocations.Describe(rounds)}");
    }
}
