// LevelEditorScene: the scene "LevelEditor": the level of the current editor session drawn in a
// camera the player pans and zooms, the tool bar and the commands (undo, redo, save, test play,
// back) in the game's button look, and a status line with the level's name, the tool, the grid,
// the ink budget, whether the level is saved and verified, the last message and the layout
// problems found while it is being made.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using Vector3 = System.Numerics.Vector3;

namespace Game.Editor;

public static class LevelEditorScene
{
    public const string SCENE_NAME = "LevelEditor";

    private static readonly (EditorTool Tool, string Label)[] ToolButtons =
    {
        (EditorTool.Select, "MOVE"), (EditorTool.Ground, "GROUND"), (EditorTool.Bone, "BONE"), (EditorTool.Cannon, "CANNON"),
        (EditorTool.Portal, "PORTALS"), (EditorTool.DangerZone, "DANGER"), (EditorTool.Water, "WATER"), (EditorTool.Sign, "SIGN"),
        (EditorTool.StarterStroke, "STROKE"),
    };

    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        EditorSession.Current ??= EditorSession.New(new MyLevels());
        var session = EditorSession.Current;

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>(c => { c.OrthographicSize = 9f; c.BackgroundColor = UIArt.Panel; });
        var view = new SceneObject("EditorView").AddComponent<EditorView>();
        var controls = new SceneObject("EditorControls").AddComponent<EditorControls>(c => { c.View = view; c.Camera = camera; });
        controls.PlayRequested = () => Play(session);
        controls.BackRequested = () => Back(session);
        controls.ImportRequested = path => Import(session, path);
        controls.ExportRequested = () => { if (SaveFirst(session)) session.Export(EditorSession.ExportFolder()); };

        var canvas = UIBuild.Canvas("EditorCanvas", 10);
        var t = canvas.Transform;
        for (int i = 0; i < ToolButtons.Length; i++)
        {
            var (tool, label) = ToolButtons[i];
            UIBuild.Button(t, "Tool" + tool, label, UIArt.Blue, UIBuild.TopLeft, new Vector2(100 + i * 170, -50), new Vector2(160, 70), () => controls.SetTool(tool), 28);
        }
        var commands = new (string Label, Color Color, Action Run)[]
        {
            ("UNDO", UIArt.Orange, controls.Undo), ("REDO", UIArt.Orange, controls.Redo),
            ("SAVE", UIArt.Green, () => { session.Save(); controls.Refresh(); }),
            ("PLAY", UIArt.Green, () => Play(session)), ("BACK", UIArt.Red, () => Back(session)),
        };
        for (int i = 0; i < commands.Length; i++)
        {
            var (label, color, run) = commands[i];
            UIBuild.Button(t, label + "Button", label, color, UIBuild.TopRight, new Vector2(-100, -140 - i * 90), new Vector2(170, 76), run, 30);
        }
        var status = UIBuild.Label(t, "Status", "", 30, UIArt.Ink, UIBuild.Bottom, new Vector2(0, 90), new Vector2(1800, 50), TextAlign.Left);
        var problems = UIBuild.Label(t, "LayoutProblems", "", 26, UIArt.Red, UIBuild.Bottom, new Vector2(0, 40), new Vector2(1800, 50), TextAlign.Left);
        canvas.AddComponent<EditorStatus>(e => { e.Controls = controls; e.Status = status; e.Problems = problems; });
    }

    /// Saves the level and plays it in the test-play scene.
    public static void Play(EditorSession session)
    {
        try { session.SaveForPlay(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EditorException)
        {
            session.Message = "The level could not be saved for a test play: " + e.Message;
            return;
        }
        Load(TestPlay.SCENE_NAME);
    }

    /// Back to the player's levels; what was not saved yet is saved first, so nothing is lost.
    private static void Back(EditorSession session)
    {
        if (SaveFirst(session)) Load(MyLevelsScene.SCENE_NAME);
    }

    /// Opens a level file dropped on the window (the level being edited is saved first).
    private static void Import(EditorSession session, string path)
    {
        if (!SaveFirst(session)) return;
        var imported = EditorSession.Import(path, session.Levels, out string message);
        if (imported == null) { session.Message = message; return; }
        EditorSession.Current = imported;
        SceneManager.LoadScene(SCENE_NAME);
    }

    /// Saves the level unless it is saved already; false (with the message) when it cannot be.
    private static bool SaveFirst(EditorSession session)
    {
        if (session.Saved) return true;
        try { session.Save(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EditorException)
        {
            session.Message = "The level could not be saved: " + e.Message;
            return false;
        }
    }

    public static void Load(string scene)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.LoadSceneAfterTransition(scene);
        else SceneManager.LoadScene(scene);
    }
}
