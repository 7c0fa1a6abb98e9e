// MyLevelsScene: the scene "MyLevelsMenu", the world of the player's own levels: one button per
// level in the player's folder with its name, its best bones and a verified mark; a button opens
// the level in the editor, its "PLAY" plays it. "NEW" starts a level, "BACK" returns to the world
// selection. Results come from the own levels' record, never from the game's progress record.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using Vector3 = System.Numerics.Vector3;

namespace Game.Editor;

/// <summary>
/// Builds the menu from the folder and the progress record as they stand when the scene loads;
/// nothing here refreshes it later. Build lays out the fixed controls, then a scrolling grid sized
/// from the number of levels, then fills it with one button per name. The buttons leave the scene
/// through Edit or MyLevelPlay.Play, which store the choice in static state before loading the next
/// scene.
/// </summary>
public static class MyLevelsScene
{
    public const string SCENE_NAME = "MyLevelsMenu";

    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        var levels = new MyLevels();
        var progress = MyLevelsProgress.Load(levels);
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.BackgroundColor = UIArt.Sky; });
        var canvas = UIBuild.Canvas("MyLevelsCanvas", 0);
        var t = canvas.Transform;
        UIBuild.FillImage(t, "Background", UIArt.Sky, raycast: false);
        UIBuild.Label(t, "Title", "MY LEVELS", 90, UIArt.Ink, UIBuild.Top, new Vector2(0, -100), new Vector2(1200, 140));
        UIBuild.Button(t, "BackButton", "BACK", UIArt.Red, UIBuild.TopLeft, new Vector2(170, -90), new Vector2(260, 110), () => LevelEditorScene.Load(GameManager.WORLD_MENU_SCENE), 44);
        UIBuild.Button(t, "NewButton", "NEW", UIArt.Green, UIBuild.TopRight, new Vector2(-170, -90), new Vector2(260, 110), () => Edit(null, levels), 44);

        var view = UIBuild.Rect(t, "LevelScroll", UIBuild.Center, new Vector2(0, -90), new Vector2(1500, 880));
        view.AddComponent<RectMask>();
        view.AddComponent<Image>(i => { i.color = new Color(1, 1, 1, 0.01f); });
        var names = levels.Names();
        // Rounds up to whole rows of four: 4 names give 7 / 4 = 1 row, 5 give 8 / 4 = 2, and an
        // empty folder still gets 1.
        int rows = Math.Max(1, (names.Count + 3) / 4);
        // A row takes 230 units, the 200 of a cell plus the 30 of spacing, so two rows make 480
        // high. Four columns need 4 * 320 + 3 * 30 = 1370 of the 1400 width. Change these numbers
        // together with the grid's below.
        var content = UIBuild.Rect(view.Transform, "LevelContainer", UIBuild.Top, Vector2.Zero, new Vector2(1400, rows * 230 + 20));
        // With its pivot at the top middle, the content hangs from the top edge and extra rows
        // extend it downwards.
        content.GetComponent<UIRect>().Pivot = new Vector2(0.5f, 1f);
        content.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(320, 200); g.Spacing = new Vector2(30, 30); g.Columns = 4; g.ChildAlignment = TextAlign.Center; g.PaddingTop = 10; });
        view.AddComponent<ScrollDeadzone>(s => { s.Content = content.GetComponent<UIRect>(); s.Horizontal = false; s.Vertical = true; s.movementType = ScrollView.MovementType.Elastic; });
        if (names.Count == 0)
            UIBuild.Label(t, "Empty", "No levels yet: press NEW to make one.", 50, UIArt.Ink, UIBuild.Center, Vector2.Zero, new Vector2(1400, 100));

        foreach (string name in names)
        {
            // A level without a record gets a blank entry with -1 bones and no hash, so it shows
            // no bones and "not verified".
            var entry = progress.For(name);
            // The full text is needed because the verified mark compares its hash with the
            // recorded one. A file gone since the names were listed gives null, which counts as
            // not verified.
            string text = File.Exists(levels.LevelPath(name)) ? File.ReadAllText(levels.LevelPath(name)) : null;
            bool verified = progress.IsVerified(name, text);
            string level = name;
            var button = UIBuild.Button(content.Transform, "Level " + name, "", Color.White, UIBuild.Center, Vector2.Zero, new Vector2(320, 200), () => Edit(level, levels));
            var b = button.Transform;
            UIBuild.Label(b, "Name", name, 34, UIArt.Ink, UIBuild.Top, new Vector2(0, -45), new Vector2(300, 60));
            // Bone i lights up when the best result exceeds i: a best of 2 lights the first two,
            // while -1 or 0 lights none.
            for (int i = 0; i < 3; i++)
                UIBuild.Image(b, "Bone" + (i + 1), Color.White, entry.bones > i ? UIArt.BoneOn : UIArt.BoneOff, UIBuild.Center, new Vector2((i - 1) * 70, -5), new Vector2(64, 32));
            UIBuild.Label(b, "Verified", verified ? "VERIFIED" : "not verified", 26, verified ? UIArt.Green : UIArt.Red, UIBuild.Bottom, new Vector2(-55, 35), new Vector2(200, 40));
            UIBuild.Button(b, "PlayButton", "PLAY", UIArt.Green, UIBuild.BottomRight, new Vector2(-62, 35), new Vector2(104, 50), () => MyLevelPlay.Play(level), 26);
        }
    }

    /// Opens a level of the folder (or a new one) in the editor.
    public static void Edit(string name, MyLevels levels)
    {
        var session = name == null ? EditorSession.New(levels) : EditorSession.Open(name, levels, out _);
        // A level that cannot be opened leaves the player on this menu, with the current session
        // unchanged.
        if (session == null) return;
        // Must come before the load: scenes are loaded by name alone, so the session reaches them
        // through this static property.
        EditorSession.Current = session;
        LevelEditorScene.Load(LevelEditorScene.SCENE_NAME);
    }
}
