// EndGameScene: builds the scene "EndGame" shown after the last level.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Flow.Screens;

public static class EndGameScene
{
    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        var canvas = UIBuild.Canvas("EndGameCanvas", 0);
        var t = canvas.Transform;
        UIBuild.FillImage(t, "Background", UIArt.Sky, raycast: false);
        UIBuild.Label(t, "Title", "WELL DONE!", 130, UIArt.Ink, UIBuild.Center, new Vector2(0, 220), new Vector2(1400, 180));
        UIBuild.Label(t, "Message", "You rolled through every level.", 64, UIArt.Ink, UIBuild.Center, new Vector2(0, 60), new Vector2(1500, 120));
        UIEndScreen end = null;
        UIBuild.Button(t, "MainMenuButton", "MAIN MENU", UIArt.Orange, UIBuild.Center, new Vector2(0, -160), new Vector2(480, 150), () => end.MainMenuButton(), 60);
        end = canvas.AddComponent<UIEndScreen>(e => e.m_mainMenuButton = GameAudio.Current.Sound("UIClick"));
    }
}
