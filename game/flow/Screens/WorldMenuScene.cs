// WorldMenuScene: builds the scene "WorldSelectionMenu": a world button template and the back
// button.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Assembles the world selection screen in one call. The canvas and its fixed parts come first,
/// then a world button used as a template, and last the menu component, which receives the template
/// and the container its buttons belong in. The order matters for the references: text, lock image,
/// button and click sound must exist before the component that stores them is added.
/// </summary>
public static class WorldMenuScene
{
    public static void Build(Scene scene)
    {
        // Comes before the read of GameAudio.Current below, whose result is used without a null
        // check.
        GameRoot.Ensure();
        var audio = GameAudio.Current;
        var click = audio.Sound("UIClick");
        var canvas = UIBuild.Canvas("WorldMenuCanvas", 0);
        var t = canvas.Transform;
        UIBuild.Scenery(t);
        UIBuild.Outlined(t, "Title", "SELECT A WORLD", 100, new Vector2(0, 400), new Vector2(1300, 150));
        var container = UIBuild.Rect(t, "WorldContainer", UIBuild.Center, new Vector2(0, -40), new Vector2(1600, 600));
        UIWorldSelectionMenu menu = null;
        // The lambda captures the variable and not its present null. The last statement of Build
        // assigns the menu, so a click after that finds it.
        UIBuild.IconButton(t, "BackButton", ArtIcon.Back, "BACK", UIArt.Orange, UIBuild.TopLeft, new Vector2(175, -95), new Vector2(290, 120), () => menu.LoadMainMenu(), 44);
        UIBuild.Button(t, "MyLevelsButton", "MY LEVELS", UIArt.Green, UIBuild.Bottom, new Vector2(0, 110), new Vector2(420, 120), () => Game.Editor.LevelEditorScene.Load(Game.Editor.MyLevelsScene.SCENE_NAME), 44);

        // The template: a large panel with the world's name, its bones and a lock.
        var button = UIBuild.ButtonTemplate("WorldButton", UIArt.Orange, new Vector2(620, 460));
        var template = button.SceneObject;
        var worldText = UIBuild.ButtonLabel(template.Transform, "WORLD - 1", 64, new Vector2(0, 150), new Vector2(-40, -360));
        worldText.SceneObject.Name = "WorldText";
        UIBuild.Image(template.Transform, "BoneIcon", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(-110, -40), new Vector2(150, 150));
        var bonesText = UIBuild.ButtonLabel(template.Transform, "0/60", 64, new Vector2(90, -40), new Vector2(-360, -360));
        bonesText.SceneObject.Name = "BonesText";
        var lockImg = UIBuild.Image(template.Transform, "Lock", Color.White, UIArt.Lock, UIBuild.Center, new Vector2(0, -20), new Vector2(220, 220)).SceneObject;
        template.AddComponent<UIButtonDepth>();
        template.AddComponent<UIWorldButton>(w =>
        {
            w.worldText = worldText; w.bonesText = bonesText; w.button = button; w.lockImg = lockImg;
            // Open and locked worlds share the one click sound.
            w.m_openWorldButton = click; w.m_lockedWorldButton = click;
        });
        menu = canvas.AddComponent<UIWorldSelectionMenu>(m => { m.worldButtonTemplate = template; m.worldContainer = container.Transform; m.m_backButton = click; });
    }
}
