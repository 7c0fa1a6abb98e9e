// WorldMenuScene: builds the scene "WorldSelectionMenu": a world button template and the back
// button.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow.Screens;

public static class WorldMenuScene
{
    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        var audio = GameAudio.Current;
        var click = audio.Sound("UIClick");
        var canvas = UIBuild.Canvas("WorldMenuCanvas", 0);
        var t = canvas.Transform;
        UIBuild.FillImage(t, "Background", UIArt.Sky, raycast: false);
        UIBuild.Label(t, "Title", "SELECT A WORLD", 90, UIArt.Ink, UIBuild.Top, new Vector2(0, -120), new Vector2(1400, 140));
        var container = UIBuild.Rect(t, "WorldContainer", UIBuild.Center, new Vector2(0, -40), new Vector2(1600, 600));
        UIWorldSelectionMenu menu = null;
        UIBuild.Button(t, "BackButton", "BACK", UIArt.Red, UIBuild.TopLeft, new Vector2(170, -90), new Vector2(260, 110), () => menu.LoadMainMenu(), 44);
        UIBuild.Button(t, "MyLevelsButton", "MY LEVELS", UIArt.Green, UIBuild.Bottom, new Vector2(0, 110), new Vector2(420, 110), () => Game.Editor.LevelEditorScene.Load(Game.Editor.MyLevelsScene.SCENE_NAME), 44);

        // The template: a large panel with the world's name, its bones and a lock.
        var template = SceneObject.CreateTemplate("WorldButton");
        template.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(620, 460));
        var image = template.AddComponent<Image>(i => { i.color = UIArt.Orange; UIBuild.Shape(i, UIArt.Rounded); });
        var button = template.AddComponent<Button>(b => b.TargetGraphic = image);
        var worldText = UIBuild.Label(template.Transform, "WorldText", "WORLD - 1", 64, Color.White, UIBuild.Top, new Vector2(0, -80), new Vector2(580, 100));
        UIBuild.Image(template.Transform, "BoneIcon", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(-110, -40), new Vector2(160, 80));
        var bonesText = UIBuild.Label(template.Transform, "BonesText", "0/60", 60, Color.White, UIBuild.Center, new Vector2(90, -40), new Vector2(260, 100));
        var lockImg = UIBuild.Image(template.Transform, "Lock", Color.White, UIArt.Lock, UIBuild.Center, Vector2.Zero, new Vector2(200, 200)).SceneObject;
        template.AddComponent<UIWorldButton>(w =>
        {
            w.worldText = worldText; w.bonesText = bonesText; w.button = button; w.lockImg = lockImg;
            w.m_openWorldButton = click; w.m_lockedWorldButton = click;
        });
        menu = canvas.AddComponent<UIWorldSelectionMenu>(m => { m.worldButtonTemplate = template; m.worldContainer = container.Transform; m.m_backButton = click; });
    }
}
