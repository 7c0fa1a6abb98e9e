// TestPlay: the scene of a test play from the editor: the level saved under its name, built by
// the one level builder as a player's own level (real game rules, no progress kept), with a
// recorder that writes down the player's strokes and taps, and a way back to the editor (the
// "EDITOR" button, F5, or the level-completed popup's "EDITOR") or to "My levels" (the popup's
// and the pause menu's "LEVELS"). Leaving after a win keeps the win as the level's solution and
// saves the level with its check.
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Flow.Screens;

namespace Game.Editor;

public static class TestPlay
{
    public const string SCENE_NAME = "EditorTestPlay";

    /// Builds the level file at `path` into the active scene with a recorder; null when the
    /// file was refused (the reasons are logged).
    public static SolutionRecorder Build(LevelBuilder builder, string name, string path, OwnLevelPlay play = null)
    {
        var file = builder.BuildOwnLevel(name, path, play);
        if (file.Refused) return null;
        return new SceneObject("SolutionRecorder").AddComponent<SolutionRecorder>();
    }

    /// The scene of the game: the current editor session's level, and the way back.
    public static void BuildForSession(Scene scene)
    {
        var session = EditorSession.Current;
        if (session == null) { SceneManager.LoadScene(LevelEditorScene.SCENE_NAME); return; }
        var play = new OwnLevelPlay(session.Name)
        {
            Best = () => session.Progress.For(session.Name).bones,
            Record = bones => session.Progress.RecordWin(session.Name, bones),
            Levels = () => Leave(MyLevelsScene.SCENE_NAME),
            Next = BackToEditor,
            NextLabel = "EDITOR",
        };
        var recorder = Build(LevelBuilder.ForGame(), session.Name, session.Levels.LevelPath(session.Name), play);
        if (recorder == null)
        {
            session.Message = "The level could not be played; see the log for what the game refused.";
            SceneManager.LoadScene(LevelEditorScene.SCENE_NAME);
            return;
        }
        var canvas = UIBuild.Canvas("TestPlayCanvas", 50);
        UIBuild.Button(canvas.Transform, "EditorButton", "EDITOR", UIArt.Orange, UIBuild.Top, new Vector2(0, -60), new Vector2(220, 80), BackToEditor, 32);
        recorder.SceneObject.AddComponent<TestPlayKeys>();
    }

    /// Back to the editor, keeping a win as the level's solution.
    public static void BackToEditor() => Leave(LevelEditorScene.SCENE_NAME);

    /// Leaves the test play for `scene`, keeping a win as the level's solution.
    private static void Leave(string scene)
    {
        var session = EditorSession.Current;
        var recorder = Recorder;
        if (session != null && recorder?.Won != null)
        {
            try
            {
                var outcome = session.SaveWin(recorder.Won, recorder.WonBones);
                session.Message = $"Won with {recorder.WonBones} bone(s), solution recorded. {outcome.Message}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { session.Message = "The solution could not be saved: " + e.Message; }
        }
        else if (session != null) session.Message = "Back from the test play (no win recorded).";
        LevelEditorScene.Load(scene);
    }

    /// The recorder of the scene being played, or null.
    public static SolutionRecorder Recorder => EngineObject.FindObjectOfType<SolutionRecorder>();

    private sealed class TestPlayKeys : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.F5)) BackToEditor();
        }
    }
}
