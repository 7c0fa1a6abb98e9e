// ServiceStartScene: builds build position 0, the service layer's first scene. FIRST CUT: it
// creates the service core and the screen root (both kept across scene changes, the root with
// a floating profile button) and hands over to the game's splash at once.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Services;

namespace Game.Flow.Screens;

public static class ServiceStartScene
{
    public const string SCENE_NAME = "VelomarPlus";

    public static void Build(Scene scene)
    {
        if (velomarPlusSystem.Instance == null) new SceneObject("velomarPlusSystem").AddComponent<velomarPlusSystem>();
        if (mainMenu.Instance != null) { mainMenu.Instance.handOverOnStart = false; SceneManager.LoadScene(mainMenu.GAME_BUILD_INDEX); return; }
        var root = UIBuild.Canvas("mainMenu", 500);
        var profile = UIBuild.Button(root.Transform, "ProfileButton", "PROFILE", UIArt.Ink, UIBuild.TopRight, new Vector2(-220, -210), new Vector2(280, 90), null, 36).SceneObject;
        profile.SetActive(false);
        root.AddComponent<mainMenu>(m => { m.profileButtonScreen = profile; });
    }
}
