// TestPlay: the scene of a test play from the editor: the level saved under its name, built by
// the one level builder as a player's own level (real game rules, no progress kept), with a
// recorder that writes down the player's strokes and taps.
using Engine;
using Game.Flow;

namespace Game.Editor;

public static class TestPlay
{
    public const string SCENE_NAME = "EditorTestPlay";

    /// Builds the level file at `path` into the active scene with a recorder; null when the
    /// file was refused (the reasons are logged).
    public static SolutionRecorder Build(LevelBuilder builder, string name, string path)
    {
        var file = builder.BuildOwnLevel(name, path);
        if (file.Refused) return null;
        return new SceneObject("SolutionRecorder").AddComponent<SolutionRecorder>();
    }

    /// The recorder of the scene being played, or null.
    public static SolutionRecorder Recorder => EngineObject.FindObjectOfType<SolutionRecorder>();
}
