// EndGameScene: builds the scene "EndGame" shown after the last level.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Lays out the closing screen from code: scenery, confetti, a title, a bone total, two pictures
/// and a button back to the main menu. Build runs once from top to bottom and keeps no state; what
/// must act later is left to the UIConfetti, UIBoneTotal and UIEndScreen components it attaches.
/// </summary>
public static class EndGameScene
{
    public static void Build(Scene scene)
    {
        // Reuses the surviving GameManager or makes one, so this scene also works when it is the
        // first one opened.
        GameRoot.Ensure();
        var canvas = UIBuild.Canvas("EndGameCanvas", 0);
        var t = canvas.Transform;
        UIBuild.Scenery(t);
        var confetti = UIBuild.Fill(t, "Confetti");
        var colours = new[] { Palette.ButtonRed, Palette.ButtonBlue, Palette.ButtonGreen, Palette.Star, Palette.ButtonOrange, Palette.Portal };
        for (int i = 0; i < 36; i++)
        {
            // Every third piece is a white star of 56 by 56, the rest are coloured strips. Piece
            // 4, for example, is a strip 22 + 0 = 22 wide and 34 - 6 = 28 high in colours[4].
            bool star = i % 3 == 0;
            var size = star ? new Vector2(56, 56) : new Vector2(22 + i % 4 * 4, 34 - i % 3 * 6);
            UIBuild.Image(confetti.Transform, "Piece" + i, star ? Color.White : colours[i % colours.Length], star ? UIArt.Icon(ArtIcon.Star) : UIArt.Rounded, UIBuild.Bottom, Vector2.Zero, size);
        }
        confetti.AddComponent<UIConfetti>();
        UIBuild.Outlined(t, "Title", "WELL DONE!", 150, new Vector2(0, 330), new Vector2(1400, 200));
        var panel = UIBuild.PanelImage(t, "TotalPanel", UIBuild.Center, new Vector2(0, 40), new Vector2(900, 300)).Transform;
        UIBuild.Label(panel, "Message", "You rolled through every level.", 50, UIArt.Ink, UIBuild.Top, new Vector2(0, -70), new Vector2(820, 90));
        UIBuild.Image(panel, "TotalBone", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(-120, -45), new Vector2(150, 150));
        var total = UIBuild.Label(panel, "BonesTotal", "0/60", 90, UIArt.Ink, UIBuild.Center, new Vector2(90, -45), new Vector2(330, 130));
        panel.SceneObject.AddComponent<UIBoneTotal>(b => b.text = total);
        UIBuild.Image(t, "EndDog", Color.White, UIArt.Dog, UIBuild.BottomRight, new Vector2(-280, 200), new Vector2(260, 260));
        UIBuild.Image(t, "EndBall", Color.White, UIArt.Ball, UIBuild.BottomRight, new Vector2(-470, 160), new Vector2(130, 130));
        // Declared before the button because its click handler captures the variable, not its
        // value; the handler works once the last statement has assigned it.
        UIEndScreen end = null;
        UIBuild.IconButton(t, "MainMenuButton", ArtIcon.Home, "MAIN MENU", UIArt.Orange, UIBuild.Center, new Vector2(0, -260), new Vector2(560, 160), () => end.MainMenuButton(), 58);
        end = canvas.AddComponent<UIEndScreen>(e => e.m_mainMenuButton = GameAudio.Current.Sound("UIClick"));
    }
}
