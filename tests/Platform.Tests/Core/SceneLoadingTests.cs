// Scene loads: by build position and by name, surviving objects, and the order of the calls.
using Engine;
using TestSupport;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>
/// Loads scenes on a HeadlessHost and checks what is active, what survives and in which order the
/// callbacks run. MakeHost registers two scenes whose builders create objects carrying a Probe, and
/// each Probe writes its callbacks to one static list. The tests that look at or depend on that
/// list replace it first, then drive the host with LoadScene or Step and compare the outcome.
/// </summary>
public class SceneLoadingTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because the scene builders create the probes and the tests hold no reference to
        /// them. Entries look like "a1.Awake", so one list shows the order across objects.
        /// </summary>
        public static List<string> Calls = new();
        private void Add(string s) => Calls.Add($"{Name}.{s}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private static HeadlessHost MakeHost()
    {
        var host = new HeadlessHost();
        // The order of the Add calls fixes the build positions: First is 0 and Second is 1.
        host.Scenes.Add("First", _ => { new SceneObject("a1").AddComponent<Probe>(); new SceneObject("a2").AddComponent<Probe>(); });
        host.Scenes.Add("Second", _ => new SceneObject("b").AddComponent<Probe>());
        return host;
    }

    [Fact]
    public void Loading_by_position_and_by_name_replaces_the_scene_but_keeps_survivors()
    {
        Probe.Calls = new();
        using var host = MakeHost();
        host.LoadScene(0);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("keeper child", keeper.Transform);
        EngineObject.DontDestroyOnLoad(keeperChild);       // marks the whole root
        var a1 = SceneObject.Find("a1");

        host.LoadScene("Second");
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        // The local still holds its reference, so this relies on the == operator counting a
        // destroyed object as null; Assert.Null would look at the bare reference.
        Assert.True(a1 == null);
        Assert.Null(SceneObject.Find("a2"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.True(keeper != null && keeperChild != null);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
        Assert.Equal("DontDestroyOnLoad", keeperChild.Scene.Name);

        // The second load shows that the keeper outlives more than one change of scene, while a1
        // is built afresh.
        host.LoadScene(0);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("a1"));
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void New_scene_awakes_before_the_loaded_notification_and_starts_after_it()
    {
        Probe.Calls = new();
        using var host = MakeHost();
        host.LoadScene("First");
        // Subscribed after First has loaded, so the handler reports only the later load; the Clear
        // below drops what First's probes have written so far.
        SceneManager.SceneLoaded += (scene, mode) => Probe.Calls.Add($"SceneLoaded:{scene.Name}");
        Probe.Calls.Clear();

        SceneManager.LoadScene("Second");
        Assert.Empty(Probe.Calls);                          // applied at the start of the next frame
        host.Step();
        // The old scene is torn down before the new one wakes, and Start waits until the
        // notification is out. Updates of a1 and a2 are filtered out, so the test does not settle
        // whether the old objects still get one in that frame.
        Assert.Equal(new[]
        {
            "a1.OnDestroy", "a2.OnDestroy",
            "b.Awake", "b.OnEnable",
            "SceneLoaded:Second",
            "b.Start", "b.Update",
        }, Probe.Calls.Where(c => !c.StartsWith("a1.Update") && !c.StartsWith("a2.Update")));
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_an_error()
    {
        using var host = MakeHost();
        using var log = new LogCapture();
        host.LoadScene(0);
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(7);
        // Loads are applied in a frame, so without this step the check for First would pass even
        // if a bad request had been queued.
        host.Step();
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
        Assert.Contains(log.Errors, m => m.Contains("\"Nowhere\""));
        Assert.Contains(log.Errors, m => m.Contains("build position 7"));
    }
}
