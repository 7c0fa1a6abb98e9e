using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using TestSupport;
using Xunit;

namespace Platform.Tests.Scenes;

public class SceneFileTests
{
    public enum Mode { Slow, Fast }

    [Serializable]
    public class Settings { public float speed = 1; public List<Vector2> points = new(); }

    public class Widget : Behaviour
    {
        public int count;
        public float size = 1;
        public bool flag;
        public string label;
        public Mode mode;
        public Vector2 offset;
        public Color tint;
        public Widget other;
        public Transform target;
        public Settings settings = new();
        public int[] numbers;
        public int countSeenInAwake = -1;
        protected override void Awake() => countSeenInAwake = count;
    }

    [Fact]
    public void Builds_objects_sets_fields_before_awake_and_resolves_references()
    {
        using var host = new HeadlessHost();
        var catalog = new SceneCatalog().Prefab("TestWidget", () =>
        {
            var o = new SceneObject("Widget");
            o.AddComponent<Widget>().size = 7;
            return o;
        });
        const string json = """
        { "objects": [
          { "name": "A", "position": [1, 2], "rotation": 90, "layer": 8,
            "components": [ { "type": "Widget", "count": 3, "flag": true, "label": "hi", "mode": "Fast",
                              "offset": [0.5, -1], "tint": "#FF000080", "other": "B", "target": "A/Child",
                              "settings": { "speed": 2.5, "points": [[1, 1], [2, 2]] }, "numbers": [4, 5] } ],
            "children": [ { "name": "Child", "position": [0, 1] } ] },
          { "name": "B", "prefab": "TestWidget", "active": false,
            "components": [ { "type": "Widget", "count": 9 } ] }
        ] }
        """;
        var file = SceneFile.Load(json, catalog);
        Assert.Empty(file.Errors);
        var a = SceneObject.Find("A");
        var w = a.GetComponent<Widget>();
        Assert.Equal(3, w.countSeenInAwake);
        Assert.True(w.flag);
        Assert.Equal("hi", w.label);
        Assert.Equal(Mode.Fast, w.mode);
        Assert.Equal(new Vector2(0.5f, -1), w.offset);
        Assert.Equal(128, w.tint.A8);
        Assert.Equal(8, a.Layer);
        Assert.Equal(90f, a.Transform.EulerAngles.Z, 3);
        Assert.Same(a.Transform.Find("Child"), w.target);
        Assert.Equal(2.5f, w.settings.speed);
        Assert.Equal(2, w.settings.points.Count);
        Assert.Equal(new[] { 4, 5 }, w.numbers);
        var b = file.Roots[1];
        Assert.False(b.ActiveSelf);
        Assert.Same(b.GetComponent<Widget>(), w.other);
        Assert.Equal(7f, w.other.size);     // the prefab's value stays
        Assert.Equal(9, w.other.count);     // the file's value wins
        Assert.Single(b.GetComponents<Widget>());
    }

    [Fact]
    public void Reports_errors_and_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var file = SceneFile.Load("""{ "objects": [ { "name": "A", "components": [ { "type": "Widget", "nope": 1, "count": "x" }, { "type": "NoSuchThing" } ] }, { "name": "B" } ] }""", SceneCatalog.Empty);
        Assert.Equal(3, file.Errors.Count);
        Assert.NotNull(SceneObject.Find("B"));
        Assert.Contains(log.Errors, e => e.Contains("has no field \"nope\""));
        Assert.Single(SceneFile.Load("{ not json", SceneCatalog.Empty).Errors);
    }
}
