// The editor scene driven as the player drives it, with the pointer and the keyboard: a ground
// outline clicked point by point, a bone placed, undone and redone, the ball dragged to a new
// start, the view zoomed, the level saved with Ctrl+S; what the editor draws follows each step.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Editor;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Editor;

public class EditorSceneTests
{
    private static Vector2 Screen(Vector2 world)
    {
        var s = Camera.Main.WorldToScreenPoint(new System.Numerics.Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private static void Chord(HeadlessHost host, Key modifier, Key key)
    {
        host.KeyDown(modifier);
        host.PressKey(key);
        host.KeyUp(modifier);
        host.Step();
    }

    private static bool Drawn(HeadlessHost host, string name) =>
        WorldRenderer.Of(host.Loop).LastDrawList.Any(r => r.SceneObject.Name == name);

    [Fact]
    public void A_level_is_built_and_saved_with_mouse_and_keyboard()
    {
        using var f = new FlowHost();
        var levels = new MyLevels();
        EditorSession.Current = EditorSession.New(levels);
        try
        {
            f.Open(LevelEditorScene.SCENE_NAME);
            var host = f.Host;
            var session = EditorSession.Current;
            string[] groundsBefore = session.Document.NamesOf("Ground").ToArray();

            // A ground outline of three clicked points (snapped to the grid), ended with Enter.
            host.PressKey(Key.D2);
            foreach (var p in new[] { new Vector2(-6.1f, 4.2f), new Vector2(-3.9f, 2.1f), new Vector2(-1.2f, 2.0f) }) host.Click(Screen(p));
            host.PressKey(Key.Enter);
            string ground = session.Document.NamesOf("Ground").Except(groundsBefore).Single();
            Assert.Equal(new[] { new Vector2(-6, 4), new Vector2(-4, 2), new Vector2(-1, 2) }, session.Document.GroundPoints(ground));
            host.Step();
            Assert.True(Drawn(host, ground) && Drawn(host, ground + "#2"), "the outline and its handles are drawn");

            // A bone, undone and redone with the keyboard.
            host.PressKey(Key.D3);
            host.Click(Screen(new Vector2(2, 1)));
            Assert.Equal(new[] { "Bone1" }, session.Document.NamesOf("Bone"));
            host.Step();
            Assert.True(Drawn(host, "Bone1"));
            Chord(host, Key.LeftControl, Key.Z);
            Assert.Empty(session.Document.NamesOf("Bone"));
            Assert.False(Drawn(host, "Bone1"));
            Chord(host, Key.LeftControl, Key.Y);
            Assert.Equal(new Vector2(2, 1), session.Document.PositionOf("Bone1"));

            // The ball dragged to a new start with the move tool.
            host.PressKey(Key.D1);
            var ball = session.Document.PositionOf("Ball");
            host.PointerMove(Screen(ball)); host.Step();
            host.PointerDown(Screen(ball)); host.Step();
            host.PointerMove(Screen(ball + new Vector2(1, 2))); host.Step();
            host.PointerUp(); host.Step();
            Assert.Equal(ball + new Vector2(1, 2), session.Document.PositionOf("Ball"));

            // Zooming out keeps the point under the pointer in place.
            var under = new Vector2(3, -1);
            var screen = Screen(under);
            host.PointerMove(screen);
            float before = Camera.Main.OrthographicSize;
            host.Scroll(-2);
            host.Step();
            Assert.True(Camera.Main.OrthographicSize > before);
            var w = Camera.Main.ScreenToWorldPoint(new System.Numerics.Vector3(screen, 0));
            Assert.Equal(under.X, w.X, 2);
            Assert.Equal(under.Y, w.Y, 2);

            // Saved with Ctrl+S: the file is the level as edited.
            Chord(host, Key.LeftControl, Key.S);
            Assert.Equal(session.Document.ToText(), File.ReadAllText(levels.LevelPath(session.Name)));
            Assert.True(session.Saved);
        }
        finally { EditorSession.Current = null; }
    }
}

public class EditorDropTests
{
    [Fact]
    public void A_file_dropped_on_the_editor_is_imported_beside_a_level_of_its_name_and_a_hostile_one_is_refused()
    {
        using var f = new FlowHost();
        var levels = new MyLevels();
        var mine = LevelDocument.New("Hill");
        levels.Save("Hill", mine);
        string outside = Path.Combine(levels.Folder, "..", "shared");
        Directory.CreateDirectory(outside);
        var theirs = LevelDocument.New("Hill");
        theirs.AddBone(new Vector2(1, 1));
        File.WriteAllText(Path.Combine(outside, "Hill.json"), theirs.ToText());
        File.WriteAllText(Path.Combine(outside, "Evil.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "GameManager" } ] } ] }""");
        EditorSession.Current = EditorSession.Open("Hill", levels, out _);
        try
        {
            f.Open(LevelEditorScene.SCENE_NAME);
            f.Host.DropFiles(Path.Combine(outside, "Evil.json"));
            f.Host.Step(2);
            Assert.Equal("Hill", EditorSession.Current.Name);
            Assert.Contains("was not imported", SceneObject.Find("Status").GetComponent<Engine.UI.Text>().text);
            Assert.DoesNotContain("Evil", levels.Names());

            f.Host.DropFiles(Path.Combine(outside, "Hill.json"));
            f.Host.Step(2);
            Assert.True(f.Settle());
            Assert.Equal("Hill 2", EditorSession.Current.Name);
            Assert.Equal(new[] { "Bone1" }, EditorSession.Current.Document.NamesOf("Bone"));
            Assert.Equal(mine.ToText(), File.ReadAllText(levels.LevelPath("Hill")));

            // Ctrl+E writes it out for sharing, never over a file there.
            string exports = Path.Combine(outside, "exports");
            Directory.CreateDirectory(exports);
            Assert.NotNull(EditorSession.Current.Export(exports));
            Assert.NotNull(EditorSession.Current.Export(exports));
            Assert.Equal(new[] { "Hill 2 (2).json", "Hill 2.json" }, Directory.GetFiles(exports).Select(Path.GetFileName).Order());
        }
        finally { EditorSession.Current = null; }
    }
}
