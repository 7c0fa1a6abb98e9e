// MainMenuScene: builds the scene "MainMenu": the game manager (first time only), the title,
// the play and settings buttons, the settings popup with its toggles, links, credits,
// sign-out and the reset dialogs.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Build creates the menu's widgets first and UIMainMenu last, since that component takes
/// references to them. Until then the click handlers hold a captured variable, so every button
/// built here can name a menu method before the menu exists. Three canvases stack the result: the
/// menu itself at 0, settings, store notice and credits at POPUP_SORTING_ORDER, and the inbox on
/// its own canvas above both. Toggle and Dialog make the repeated pieces, and the two toggles are
/// connected to the menu at the very end.
/// </summary>
public static class MainMenuScene
{
    public const string CREDITS_TEXT =
        "BONE ROLL\n\nGame design\nThe Velomar studio team\n\nProgramming\nThe Velomar engineers\n\nArt and sound\nGenerated in the studio\n\nThank you for playing!";

    /// Above the service layer's screen root (500), below the transition (1000).
    public const int POPUP_SORTING_ORDER = 600;

    public const string STORE_NOTICE_TEXT =
        "Your saved progress could not be opened. It is kept as it was, but nothing of this session will be saved.";

    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        // Read after GameRoot.Ensure and used with no null check, here and for the toggle sounds
        // below.
        var audio = GameAudio.Current;
        var click = audio.Sound("UIClick");
        var canvas = UIBuild.Canvas("MainMenuCanvas", 0);
        var t = canvas.Transform;
        UIBuild.Scenery(t);
        UIBuild.Logo(t, UIBuild.Center, new Vector2(0, 200));
        UIBuild.Image(t, "MenuDog", Color.White, UIArt.Dog, UIBuild.BottomRight, new Vector2(-260, 200), new Vector2(230, 230));
        UIBuild.Image(t, "MenuBall", Color.White, UIArt.Ball, UIBuild.BottomLeft, new Vector2(250, 175), new Vector2(150, 150));

        // The lambdas below capture the variable itself, so they see the component assigned near
        // the end of Build. Calling one earlier would fail on null.
        UIMainMenu menu = null;
        UIBuild.IconButton(t, "PlayButton", ArtIcon.Start, "PLAY", UIArt.Orange, UIBuild.Center, new Vector2(0, -170), new Vector2(520, 180), () => menu.LoadWorldMenu(), 84);
        UIBuild.IconButton(t, "SettingsButton", ArtIcon.Gear, "", UIArt.Blue, UIBuild.TopRight, new Vector2(-100, -95), new Vector2(140, 140), () => menu.OpenSettings());

        // The settings and credits layers sit on a canvas of their own above the service
        // layer's floating buttons, so that their veil covers those too.
        var popups = UIBuild.Canvas("MainMenuPopups", POPUP_SORTING_ORDER).Transform;

        // Settings layer: veil and popup.
        var settings = UIBuild.Fill(popups, "Settings");
        // The popup comes with two animators, one for the veil and one for the panel; both go to
        // the menu as anBgSettings and anPopupSettings.
        var (anBg, popup, anPopup) = UIBuild.Popup(settings.Transform, "Settings", new Vector2(1100, 900));
        var p = popup.Transform;
        UIBuild.Label(p, "SettingsTitle", "SETTINGS", 70, UIArt.Ink, UIBuild.Top, new Vector2(0, -85), new Vector2(760, 100));
        UIBuild.IconButton(p, "CloseButton", ArtIcon.Close, "", UIArt.Red, UIBuild.TopRight, new Vector2(-80, -80), new Vector2(110, 110), () => menu.CloseSettings());
        // Two rows of switches, then a centred grid of two columns of buttons.
        UIBuild.Image(p, "MusicIcon", UIArt.Blue, UIArt.Disc, UIBuild.Center, new Vector2(-330, 235), new Vector2(96, 96));
        UIBuild.Image(p, "MusicIconGlyph", Color.White, UIArt.Icon(ArtIcon.Music), UIBuild.Center, new Vector2(-330, 235), new Vector2(80, 80));
        UIBuild.Label(p, "MusicLabel", "MUSIC", 48, UIArt.Ink, UIBuild.Center, new Vector2(-60, 235), new Vector2(400, 90), TextAlign.Left);
        var musicToggle = Toggle(p, "MusicToggle", new Vector2(300, 235));
        UIBuild.Image(p, "SoundIcon", UIArt.Blue, UIArt.Disc, UIBuild.Center, new Vector2(-330, 115), new Vector2(96, 96));
        UIBuild.Image(p, "SoundIconGlyph", Color.White, UIArt.Icon(ArtIcon.Sound), UIBuild.Center, new Vector2(-330, 115), new Vector2(80, 80));
        UIBuild.Label(p, "SoundLabel", "SOUND", 48, UIArt.Ink, UIBuild.Center, new Vector2(-60, 115), new Vector2(400, 90), TextAlign.Left);
        var sfxToggle = Toggle(p, "SoundToggle", new Vector2(300, 115));
        // The order of entries sets their place: they fill the grid left to right, then down, so
        // moving an entry moves its button.
        var grid = new (string Name, string Label, Color Color, Action Click)[]
        {
            ("PrivacyButton", "PRIVACY", UIArt.Blue, () => menu.OpenPrivacy()),
            ("TermsButton", "TERMS", UIArt.Blue, () => menu.OpenTerms()),
            ("SupportButton", "SUPPORT", UIArt.Blue, () => menu.OpenSupport()),
            ("CreditsButton", "CREDITS", UIArt.Blue, () => menu.OpenCredits()),
            ("SignOutButton", "SIGN OUT", UIArt.Orange, () => menu.SignOutOpen()),
            ("ResetButton", "RESET PROGRESS", UIArt.Red, () => menu.ResetDataOpen()),
        };
        // The remainder picks the column and the integer division the row. Entry 3 (CREDITS) lands
        // at (190, -130), and entry 5 (RESET PROGRESS) at (190, -245). Buttons of 340 by 95 leave
        // gaps of 40 across and 20 down. A seventh entry would start a row at y = -360, close to
        // the version text.
        for (int i = 0; i < grid.Length; i++)
        {
            var cell = new Vector2(i % 2 == 0 ? -190 : 190, -15 - (i / 2) * 115);
            UIBuild.Button(p, grid[i].Name, grid[i].Label, grid[i].Color, UIBuild.Center, cell, new Vector2(340, 95), grid[i].Click, 34);
        }
        var version = UIBuild.Label(p, "VersionText", "v", 32, Palette.InkSoft, UIBuild.Bottom, new Vector2(0, 50), new Vector2(600, 60));

        // The questions: the destructive answer is red and says what it does; the safe one is blue.
        var signOut = Dialog(settings.Transform, "SignOutPopup", "Sign out of your account?",
            ("SIGN OUT", UIArt.Red, () => menu.SignOutQV()), ("CANCEL", UIArt.Blue, () => menu.SignOutClose()), () => menu.SignOutClose());
        // The reset runs through three panels: YES calls ResetDataNext, RESET on the second calls
        // ResetData, and OK on the last calls ResetDataFinal. NO and the close button use
        // different handlers, ResetDataAbort and ResetDataClose, so a change to how a question is
        // left may concern both.
        var resetFirst = Dialog(settings.Transform, "ResetDataFirst", "Reset all your progress?",
            ("YES", UIArt.Red, () => menu.ResetDataNext()), ("NO", UIArt.Blue, () => menu.ResetDataAbort()), () => menu.ResetDataClose());
        var resetLast = Dialog(settings.Transform, "ResetDataLast", "Are you sure? Every bone and level will be lost.",
            ("RESET", UIArt.Red, () => menu.ResetData()), ("NO", UIArt.Blue, () => menu.ResetDataAbort()), () => menu.ResetDataClose());
        // There is nothing left to refuse at this point, so the panel gets neither a second answer
        // nor a close button; OK is its one way out.
        var resetDone = Dialog(settings.Transform, "ResetDataDone", "Your progress was reset.",
            ("OK", UIArt.Green, () => menu.ResetDataFinal()), default, null);
        // Dialog returns its panel active. This one is hidden here, while the reset panels and the
        // store notice are handed to the menu without being switched off in this method.
        signOut.SetActive(false);

        // A child of the popups canvas rather than of the settings layer, so it can show while
        // settings are closed.
        var storeNotice = Dialog(popups, "StoreNotice", STORE_NOTICE_TEXT, ("OK", UIArt.Green, () => menu.CloseStoreNotice()), default, null);

        // Credits layer.
        var creditsLayer = UIBuild.Fill(popups, "Credits");
        UIBuild.FillImage(creditsLayer.Transform, "CreditsBackground", Palette.Ink.WithAlpha(0.92f));
        var creditsText = UIBuild.Label(creditsLayer.Transform, "CreditsText", CREDITS_TEXT, 56, Palette.Cream, UIBuild.Center, Vector2.Zero, new Vector2(1400, 1100));
        // With the pivot at the top centre, the label's position gives its top edge, so the text
        // starts at the middle of the screen and hangs down. At y = 1700, the maxY set below, the
        // bottom of the 1100-high label would be 600 above the centre.
        creditsText.Rect.Pivot = new Vector2(0.5f, 1f);
        UIBuild.IconButton(creditsLayer.Transform, "CloseCreditsButton", ArtIcon.Close, "", UIArt.Red, UIBuild.TopRight, new Vector2(-95, -95), new Vector2(120, 120), () => menu.CloseCredits());
        var credits = creditsLayer.AddComponent<Credits>(c => { c.text = creditsText; c.rectTransform = creditsText.Rect; c.maxY = 1700f; c.speed = 150f; });

        // Inbox: the button with its unread badge, and the popup above everything else.
        SceneObject inbox = null;
        // The lambda reads inbox when clicked, by which time the next line has set it. Build
        // returns one inactive layer that its own close button hides again, so each opening reuses
        // the same object.
        InboxScreen.Button(t, UIBuild.TopLeft, new Vector2(180, -90), () => inbox.SetActive(true));
        inbox = InboxScreen.Build();

        menu = canvas.AddComponent<UIMainMenu>(m =>
        {
            m.musicToggle = musicToggle; m.sfxToggle = sfxToggle;
            m.settings = settings; m.settingsPopUp = popup; m.signOutPopup = signOut;
            m.resetDataFirst = resetFirst; m.resetDataLast = resetLast; m.resetDataDone = resetDone;
            m.credits = credits; m.versionText = version; m.storeNotice = storeNotice;
            m.anBgSettings = anBg; m.anPopupSettings = anPopup;
            m.m_playButton = click; m.m_settingsButton = click; m.m_genericButton = click; m.m_closeButton = click;
            m.m_acceptButton = click; m.m_denyButton = click;
            m.m_toggleButtonOn = audio.Sound("UIToggleOn"); m.m_toggleButtonOff = audio.Sound("UIToggleOff");
        });
        // UIToggle knows nothing of the menu; these listeners turn its two events into a true or
        // false setting. They come after the assignment of menu, though the lambdas would also
        // work if added earlier.
        musicToggle.OnToggleOn.AddListener(() => menu.SetMusic(true));
        musicToggle.OnToggleOff.AddListener(() => menu.SetMusic(false));
        sfxToggle.OnToggleOn.AddListener(() => menu.SetSfx(true));
        sfxToggle.OnToggleOff.AddListener(() => menu.SetSfx(false));
    }

    private static UIToggle Toggle(Transform parent, string name, Vector2 position)
    {
        var o = UIBuild.Rect(parent, name, UIBuild.Center, position, new Vector2(176, 96));
        // Starts with the "on" sprite whatever the player's setting is; nothing in this method
        // reads that setting.
        var image = o.AddComponent<Image>(i => i.sprite = UIArt.ToggleOn);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        return o.AddComponent<UIToggle>(u => { u.button = button; u.spriteOn = UIArt.ToggleOn; u.spriteOff = UIArt.ToggleOff; });
    }

    /// A question panel with a message, up to two answer buttons and a close button.
    internal static SceneObject Dialog(Transform parent, string name, string message,
        (string Label, Color Color, Action Click) first, (string Label, Color Color, Action Click) second, Action close)
    {
        var panel = UIBuild.PanelImage(parent, name, UIBuild.Center, Vector2.Zero, new Vector2(1000, 560)).SceneObject;
        var p = panel.Transform;
        UIBuild.Label(p, "Message", message, 52, UIArt.Ink, UIBuild.Center, new Vector2(0, 90), new Vector2(800, 240));
        // Passing default for the second answer leaves its Label null, and that alone decides
        // between one and two buttons. An empty label would still count as a second answer.
        bool two = second.Label != null;
        // A lone answer sits in the centre. With two, they stand at -200 and 200, and at 340 wide
        // leave a gap of 60.
        UIBuild.Button(p, "AcceptButton", first.Label, first.Color, UIBuild.Center, new Vector2(two ? -200 : 0, -160), new Vector2(340, 110), first.Click, 44);
        if (two) UIBuild.Button(p, "DenyButton", second.Label, second.Color, UIBuild.Center, new Vector2(200, -160), new Vector2(340, 110), second.Click, 44);
        if (close != null) UIBuild.IconButton(p, "CloseButton", ArtIcon.Close, "", UIArt.Red, UIBuild.TopRight, new Vector2(-70, -70), new Vector2(100, 100), close);
        return panel;
    }
}
