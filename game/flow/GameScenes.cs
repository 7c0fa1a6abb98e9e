// GameScenes: the game's scene list in build order: 0 the service layer's first scene, 1 the
// splash, 2 "MainMenu", then "WorldSelectionMenu", "LevelSelectionMenu", the level scenes
// "L1_01" to "L1_20" from content/levels (made by the LevelBuilder), "EndGame", and the level
// editor with its test play and the player's own levels.
using Engine;
using Game.Flow.Screens;
using Game.Gameplay.Levels;

namespace Game.Flow;

public static class GameScenes
{
    /// Adds every scene of the game to the build list; returns the level scenes found.
    public static List<string> RegisterAll(SceneLoader scenes)
    {
        scenes.Add(ServiceStartScene.SCENE_NAME, ServiceStartScene.Build);
        scenes.Add(SplashScene.SCENE_NAME, SplashScene.Build);
        scenes.Add(GameManager.MAIN_MENU_SCENE, MainMenuScene.Build);
        scenes.Add(GameManager.WORLD_MENU_SCENE, WorldMenuScene.Build);
        scenes.Add(GameManager.LEVEL_MENU_SCENE, LevelMenuScene.Build);
        var levels = LevelBuilder.ForGame().RegisterLevels(scenes);
        for (int l = 0; l < GameManager.LEVELS_PER_WORLD; l++)
        {
            string name = GameManager.LevelSceneName(0, l);
            if (levels.Contains(name)) continue;
            Log.Warning($"Level scene \"{name}\" has no level file; a stand-in is used.");
            string missing = name;
            scenes.Add(name, _ => BuildMissingLevel(missing));
        }
        scenes.Add(GameManager.END_GAME_SCENE, EndGameScene.Build);
        scenes.Add(Game.Editor.LevelEditorScene.SCENE_NAME, Game.Editor.LevelEditorScene.Build);
        scenes.Add(Game.Editor.TestPlay.SCENE_NAME, Game.Editor.TestPlay.BuildForSession);
        scenes.Add(Game.Editor.MyLevelsScene.SCENE_NAME, Game.Editor.MyLevelsScene.Build);
        scenes.Add(Game.Editor.MyLevelPlay.SCENE_NAME, Game.Editor.MyLevelPlay.Build);
        return levels;
    }

    /// A stand-in for a level whose file is missing: the HUD over a notice, so the game goes on.
    public static void BuildMissingLevel(string name)
    {
        GameRoot.Ensure();
        if (LevelScenes.TryParseName(name, out int world, out int level)) { GameManager.Instance.currentWorld = world; GameManager.Instance.currentLevel = level; }
        var canvas = UIBuild.Canvas("MissingLevel", 0);
        UIBuild.FillImage(canvas.Transform, "Background", UIArt.Sky, raycast: false);
        UIBuild.Label(canvas.Transform, "Notice", $"Level {name} is not available yet.", 60, UIArt.Ink, UIBuild.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1400, 200));
        HudScreen.Build();
    }
}
