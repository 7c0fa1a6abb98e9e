// MyLevelPlay: the scene "MyLevelPlay", one of the player's own levels played from "My levels"
// with the game's rules. Its best bones are kept in the own levels' record, and its popup and
// pause menu lead back to "My levels" (an own level has no next level).
using Engine;
using Game.Flow;

namespace Game.Editor;

public static class MyLevelPlay
{
    public const string SCENE_NAME = "MyLevelPlay";

    /// The level the scene plays (a name in the player's folder).
    public static string Chosen { get; set; }

    /// Plays a level of the folder.
    public static void Play(string name)
    {
        Chosen = name;
        LevelEditorScene.Load(SCENE_NAME);
    }

    public static void Build(Scene scene)
    {
        var levels = new MyLevels();
        string name = Chosen;
        if (name == null || !levels.Exists(name)) { SceneManager.LoadScene(MyLevelsScene.SCENE_NAME); return; }
        var progress = MyLevelsProgress.Load(levels);
        var play = new OwnLevelPlay(name)
        {
            Best = () => progress.For(name).bones,
            Record = bones => progress.RecordWin(name, bones),
            Levels = () => LevelEditorScene.Load(MyLevelsScene.SCENE_NAME),
        };
        var file = LevelBuilder.ForGame().BuildOwnLevel(name, levels.LevelPath(name), play);
        if (file.Refused) SceneManager.LoadScene(MyLevelsScene.SCENE_NAME);
    }
}
