// The way to the player's own levels through the menus: "MY LEVELS" in the world selection lists
// each level with its best bones and a verified mark from the own levels' record (the game's
// progress record stays as it was); a level's button opens it in the editor, and "CREATE" in the
// level selection starts a new level there.
using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Editor;
using Game.Flow;
using Game.Flow.Screens;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Editor;

public class MyLevelsSceneTests
{
    private static string TextOf(SceneObject o, string child) => o.Transform.Find(child).SceneObject.GetComponent<Text>().text;

    [Fact]
    public void My_levels_lists_bones_and_verified_marks_and_opens_the_editor()
    {
        using var f = new FlowHost();
        var levels = new MyLevels();
        var progress = MyLevelsProgress.Load(levels);
        levels.Save("Cliff", LevelDocument.New("Cliff"));
        levels.Save("Draft", LevelDocument.New("Draft"));
        progress.RecordWin("Cliff", 2);
        progress.SetVerified("Cliff", File.ReadAllText(levels.LevelPath("Cliff")), true);
        try
        {
            f.Open(GameManager.WORLD_MENU_SCENE);
            string saveData = Store.GetString(GameManager.SAVE_KEY);
            f.Click("MyLevelsButton");
            Assert.True(f.WaitForScene(MyLevelsScene.SCENE_NAME));

            var cliff = SceneObject.Find("Level Cliff");
            var draft = SceneObject.Find("Level Draft");
            Assert.Equal("Cliff", TextOf(cliff, "Name"));
            Assert.Equal("VERIFIED", TextOf(cliff, "Verified"));
            Assert.Equal("not verified", TextOf(draft, "Verified"));
            int BonesOn(SceneObject o) => Enumerable.Range(1, 3).Count(i => o.Transform.Find("Bone" + i).SceneObject.GetComponent<Image>().sprite == UIArt.BoneOn);
            Assert.Equal(2, BonesOn(cliff));
            Assert.Equal(0, BonesOn(draft));
            Assert.Equal(saveData, Store.GetString(GameManager.SAVE_KEY));

            f.Click(cliff);
            Assert.True(f.WaitForScene(LevelEditorScene.SCENE_NAME));
            Assert.Equal("Cliff", EditorSession.Current.Name);

            f.Open(GameManager.LEVEL_MENU_SCENE);
            f.Click("CreateButton");
            Assert.True(f.WaitForScene(LevelEditorScene.SCENE_NAME));
            Assert.Equal("My level 1", EditorSession.Current.Name);
        }
        finally { EditorSession.Current = null; }
    }
}
