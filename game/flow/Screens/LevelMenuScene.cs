// LevelMenuScene: builds the scene "LevelSelectionMenu": the world title, a scroll view with
// a dead zone holding the level buttons made from a template, and the back button.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Vector3 = System.Numerics.Vector3;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Build assembles the level menu in code and passes the finished references to
/// UILevelSelectionMenu, which comes last because it needs them. One level button is put together
/// as a template, its parts go to UILevelButton, and the template and its container go to the menu,
/// so no button for an actual level is made here. The back button is built before the menu exists
/// and reaches it through a captured variable.
/// </summary>
public static class LevelMenuScene
{
    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        // The result is used with no null check, so GameAudio.Current must be set by the time
        // GameRoot.Ensure has returned.
        var audio = GameAudio.Current;
        var click = audio.Sound("UIClick");
        // The menu's camera: the scroll dead zone measures pointer moves in its world units.
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.BackgroundColor = UIArt.Sky; });
        var canvas = UIBuild.Canvas("LevelMenuCanvas", 0);
        var t = canvas.Transform;
        UIBuild.Scenery(t);
        var worldText = UIBuild.Outlined(t, "WorldText", "WORLD 1", 90, new Vector2(0, 440), new Vector2(1000, 140));
        // The back button's lambda captures this variable, not its value, so a click finds the
        // menu assigned at the end of Build. A click before that would hit null.
        UILevelSelectionMenu menu = null;
        UIBuild.IconButton(t, "BackButton", ArtIcon.Back, "BACK", UIArt.Orange, UIBuild.TopLeft, new Vector2(175, -95), new Vector2(290, 120), () => menu.LoadWorldMenu(), 44);
        UIBuild.Button(t, "CreateButton", "CREATE", UIArt.Green, UIBuild.TopRight, new Vector2(-175, -95), new Vector2(290, 120), () => Game.Editor.MyLevelsScene.Edit(null, new Game.Editor.MyLevels()), 44);

        // The list: a viewport that scrolls vertically, its content holding the buttons.
        var view = UIBuild.Rect(t, "LevelScroll", UIBuild.Center, new Vector2(0, -90), new Vector2(1500, 880));
        view.AddComponent<RectMask>();
        view.AddComponent<Image>(i => { i.color = new Color(1, 1, 1, 0.01f); });   // catches drags between buttons
        var content = UIBuild.Rect(view.Transform, "LevelContainer", UIBuild.Top, Vector2.Zero, new Vector2(1400, 920));
        content.GetComponent<UIRect>().Pivot = new Vector2(0.5f, 1f);   // the list starts at its top
        // Five cells of 230 and four gaps of 40 take 1310 units, which fits the content's width of
        // 1400; a sixth column would need 1580.
        content.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(230, 200); g.Spacing = new Vector2(40, 25); g.Columns = 5;
            g.ChildAlignment = TextAlign.Center; g.PaddingTop = 10;
        });
        view.AddComponent<ScrollDeadzone>(s => { s.Content = content.GetComponent<UIRect>(); s.Horizontal = false; s.Vertical = true; s.movementType = ScrollView.MovementType.Elastic; });

        // The size matches the grid's CellSize, and the lock and bones are laid out for it, so
        // change them together.
        var button = UIBuild.ButtonTemplate("LevelButton", Color.White, new Vector2(230, 200));
        var template = button.SceneObject;
        // Unlocked and Locked both fill the button and neither is switched off here; UILevelButton
        // gets both.
        var unlocked = UIBuild.Fill(template.Transform, "Unlocked");
        var levelText = UIBuild.Label(unlocked.Transform, "LevelText", "1-1", 60, UIArt.Ink, UIBuild.Center, new Vector2(0, 30), new Vector2(220, 90));
        var bones = new Image[3];
        // Centres the row on the middle bone: x is -64, 0 and 64. At 72 wide, neighbours overlap
        // by 8.
        for (int i = 0; i < 3; i++)
            bones[i] = UIBuild.Image(unlocked.Transform, "Bone" + (i + 1), Color.White, UIArt.BoneOff, UIBuild.Center, new Vector2((i - 1) * 64, -48), new Vector2(72, 72));
        var locked = UIBuild.Fill(template.Transform, "Locked");
        UIBuild.Image(locked.Transform, "Lock", Color.White, UIArt.Lock, UIBuild.Center, new Vector2(0, 4), new Vector2(130, 130));
        template.AddComponent<UIButtonDepth>();
        template.AddComponent<UILevelButton>(b =>
        {
            b.button = button; b.levelText = levelText; b.unlockedObj = unlocked; b.lockedObj = locked;
            b.bone1Img = bones[0]; b.bone2Img = bones[1]; b.bone3Img = bones[2];
            b.boneOnSpr = UIArt.BoneOn; b.boneOffSpr = UIArt.BoneOff;
            b.m_openLevelButton = click; b.m_lockedLevelButton = click;
        });
        menu = canvas.AddComponent<UILevelSelectionMenu>(m =>
        {
            m.levelButtonTemplate = template; m.levelContainer = content.Transform; m.worldText = worldText; m.m_backButton = click;
        });
    }
}
