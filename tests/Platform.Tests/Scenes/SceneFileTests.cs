/*
 * Loads scene JSON through SceneFile and checks both outcomes: a valid file becomes live objects,
 * and a file with a mistake builds nothing and reports why. A SceneCatalog supplies the prefabs
 * and the SceneRules that say which components, fields and records a file may use; Widget,
 * Settings, Hidden and Vault are the types those rules are tried on. Each test that loads objects
 * first creates a HeadlessHost, because the results are looked up among the live scene objects.
 */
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

    public class Hidden { public int x; }

    /// <summary>
    /// Holds one field for each kind of value the loader is tried on: numbers, text, an enum, a
    /// vector, a colour, references, a nested record and an array.
    /// </summary>
    public class Widget : Behaviour
    {
        public Hidden hidden;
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
        /// <summary>
        /// Starts at -1 so that three cases differ: -1 means Awake never ran, 0 means it ran before
        /// the file's values were set, and 3 means it ran after.
        /// </summary>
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
            // Size is set by the prefab and left out of the file, while count is set only by the
            // file, so the two sources can be told apart after loading.
            o.AddComponent<Widget>().size = 7;
            return o;
        });
        catalog.Rules = WidgetRules();
        // A refers to B, which comes later in the list, and to its own child by path, so
        // references can be resolved only once all the objects exist.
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
        // The last two hex digits of #FF000080 are the alpha: 0x80 is 128.
        Assert.Equal(128, w.tint.A8);
        Assert.Equal(8, a.Layer);
        Assert.Equal(90f, a.Transform.EulerAngles.Z, 3);
        Assert.Same(a.Transform.Find("Child"), w.target);
        Assert.Equal(2.5f, w.settings.speed);
        Assert.Equal(2, w.settings.points.Count);
        Assert.Equal(new[] { 4, 5 }, w.numbers);
        // Roots keeps file order and leaves out nested children, so index 1 is B and not A's
        // Child.
        var b = file.Roots[1];
        Assert.False(b.ActiveSelf);
        Assert.Same(b.GetComponent<Widget>(), w.other);
        Assert.Equal(7f, w.other.size);     // the prefab's value stays
        Assert.Equal(9, w.other.count);     // the file's value wins
        // The file's Widget entry must write into the Widget the prefab already has, not add a
        // second one.
        Assert.Single(b.GetComponents<Widget>());
    }

    /// <summary>
    /// The names a file may set. countSeenInAwake is left out although it is public, and hidden is
    /// listed although no Record covers its type; two of the refusal cases depend on exactly that.
    /// </summary>
    private static SceneRules WidgetRules() => new SceneRules()
        .Component("Widget", "count", "size", "flag", "label", "mode", "offset", "tint", "other", "target", "settings", "numbers", "hidden")
        .Record<Settings>("speed", "points");

    private static SceneCatalog WidgetCatalog() => new() { Rules = WidgetRules() };

    [Fact]
    public void A_file_with_any_mistake_is_refused_whole_with_every_mistake_reported()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Holds three mistakes: an unknown field, text where a whole number belongs, and an
        // unknown type. B has none, yet it must not be built either.
        var file = SceneFile.Load("""{ "objects": [ { "name": "A", "components": [ { "type": "Widget", "nope": 1, "count": "x" }, { "type": "NoSuchThing" } ] }, { "name": "B" } ] }""", WidgetCatalog());
        Assert.True(file.Refused);
        Assert.Equal(3, file.Errors.Count);
        Assert.Null(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("B"));
        Assert.Contains(log.Errors, e => e.Contains("has no field \"nope\""));
        // Text that is not JSON at all must come back as a refused file, not as an exception.
        Assert.True(SceneFile.Load("{ not json", SceneCatalog.Empty).Refused);
    }

    /// <summary>
    /// Each row breaks one rule. The oversized lists are built one past their limit, for example
    /// objects O0 to O1000 for a limit of 1000. The expected words contain the limits as plain
    /// numbers, so changing a constant in SceneRules means changing them here too.
    /// </summary>
    public static IEnumerable<object[]> Refused => new[]
    {
        // case, file, words of the reason
        new object[] { "a type the rules do not name", """{ "objects": [ { "name": "A", "components": [ { "type": "Gadget", "x": 1 } ] } ] }""", "not one a file may use" },
        new object[] { "a private field", """{ "objects": [ { "name": "A", "components": [ { "type": "Vault", "secret": 5 } ] } ] }""", "has no field \"secret\"" },
        new object[] { "a public field the rules do not name", """{ "objects": [ { "name": "A", "components": [ { "type": "Widget", "countSeenInAwake": 5 } ] } ] }""", "not a field a file may set" },
        new object[] { "a record the rules do not name", """{ "objects": [ { "name": "A", "components": [ { "type": "Widget", "hidden": { "x": 1 } } ] } ] }""", "a Hidden cannot be written in a file" },
        new object[] { "a string where a position belongs", """{ "objects": [ { "name": "A", "position": "here" }, { "name": "B" } ] }""", "expected an array" },
        new object[] { "a coordinate out of range", """{ "objects": [ { "name": "A", "position": [1e9, 0] } ] }""", "outside the range" },
        new object[] { "a number too large for a float", """{ "objects": [ { "name": "A", "components": [ { "type": "Widget", "size": 1e300 } ] } ] }""", "too large" },
        new object[] { "too many points", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Widget\", \"settings\": { \"points\": [" + string.Join(",", Enumerable.Repeat("[0,0]", SceneRules.MAX_LIST_ITEMS + 1)) + "] } } ] } ] }", "more than the 4096 allowed" },
        new object[] { "too many objects", "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, SceneRules.MAX_OBJECTS + 1).Select(i => $"{{ \"name\": \"O{i}\" }}")) + "] }", "more than 1000 objects" },
        new object[] { "a layer that is not a layer", """{ "objects": [ { "name": "A", "layer": "floor" } ] }""", "layer must be" },
        new object[] { "not an object at the top", """[1, 2]""", "no \"objects\" list" },
    };

    /// <summary>
    /// Reflection could reach the private field, so this type shows that the loader treats it as
    /// absent: the message is "has no field", not "not a field a file may set".
    /// </summary>
    private sealed class Vault : Behaviour
    {
        private int secret = 1;
        public int Secret => secret;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_breaks_a_rule_or_a_limit_is_refused_with_a_clear_message(string kind, string json, string words)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var catalog = WidgetCatalog();
        // Admits the type without any field names, so the Vault case gets past the type check and
        // fails on its field.
        catalog.Rules.Component("Vault");
        var file = SceneFile.Load(json, catalog, kind);
        Assert.True(file.Refused, kind);
        Assert.Contains(file.Errors, e => e.Contains(words));
        // These are the names the rows use for their first objects; finding one would mean that
        // building began before the whole file was checked.
        Assert.Null(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("B"));
        Assert.Null(SceneObject.Find("O0"));
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_unread()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        // The filler alone is MAX_FILE_BYTES one-byte characters, so the JSON around it takes the
        // file over the limit.
        File.WriteAllText(dir.File("big.json"), "{ \"objects\": [], \"about\": \"" + new string('x', SceneRules.MAX_FILE_BYTES) + "\" }");
        var file = SceneFile.LoadFile(dir.File("big.json"), WidgetCatalog());
        Assert.True(file.Refused);
        Assert.Contains(file.Errors, e => e.Contains("more than the 1048576 allowed"));
    }
}
