// MainMenuScene: builds the scene "MainMenu": the game manager (first time only), the title,
// the play and settings buttons, the settings popup with its toggles, links, credits,
// sign-out and the reset dialogs.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow.Screens;

public static class MainMenuScene
{
    public const string CREDITS_TEXT =
        "BONE ROLL\n\nGame design\nThe Velomar studio team\n\nProgramming\nThe Velomar engineers\n\nArt and sound\nGenerated in the studio\n\nThank you for playing!";

    public const string STORE_NOTICE_TEXT =
        "Your saved progress could not be opened. It is kept as it was, but nothing of this session will be saved.";

    public static void Build(Scene scene)
    {
        GameRoot.Ensure();
        var audio = GameAudio.Current;
        var click = audio.Sound("UIClick");
        var canvas = UIBuild.Canvas("MainMenuCanvas", 0);
        var t = canvas.Transform;
        UIBuild.FillImage(t, "Background", UIArt.Sky, raycast: false);
        UIBuild.Image(t, "Ground", UIArt.Grass, null, UIBuild.Bottom, new Vector2(0, 120), new Vector2(4000, 240));
        UIBuild.Label(t, "Title", "BONE ROLL", 150, UIArt.Ink, UIBuild.Center, new Vector2(0, 260), new Vector2(1400, 200));
        UIBuild.Image(t, "TitleBone", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(0, 110), new Vector2(240, 120));

        UIMainMenu menu = null;
        UIBuild.Button(t, "PlayButton", "PLAY", UIArt.Orange, UIBuild.Center, new Vector2(0, -120), new Vector2(460, 170), () => menu.LoadWorldMenu(), 80);
        UIBuild.Button(t, "SettingsButton", "SETTINGS", UIArt.Blue, UIBuild.TopRight, new Vector2(-200, -90), new Vector2(320, 110), () => menu.OpenSettings(), 40);

        // Settings layer: dimmer and popup.
        var settings = UIBuild.Fill(t, "Settings");
        var (anBg, popup, anPopup) = UIBuild.Popup(settings.Transform, "Settings", new Vector2(1100, 900));
        var p = popup.Transform;
        UIBuild.Label(p, "SettingsTitle", "SETTINGS", 70, UIArt.Ink, UIBuild.Top, new Vector2(0, -80), new Vector2(900, 100));
        UIBuild.Button(p, "CloseButton", "X", UIArt.Red, UIBuild.TopRight, new Vector2(-70, -70), new Vector2(100, 100), () => menu.CloseSettings(), 50);
        UIBuild.Label(p, "MusicLabel", "MUSIC", 48, UIArt.Ink, UIBuild.Center, new Vector2(-200, 230), new Vector2(400, 90), TextAlign.Left);
        var musicToggle = Toggle(p, "MusicToggle", new Vector2(220, 230));
        UIBuild.Label(p, "SoundLabel", "SOUND", 48, UIArt.Ink, UIBuild.Center, new Vector2(-200, 110), new Vector2(400, 90), TextAlign.Left);
        var sfxToggle = Toggle(p, "SoundToggle", new Vector2(220, 110));
        UIBuild.Button(p, "PrivacyButton", "PRIVACY", UIArt.Blue, UIBuild.Center, new Vector2(-260, -20), new Vector2(320, 90), () => menu.OpenPrivacy(), 34);
        UIBuild.Button(p, "TermsButton", "TERMS", UIArt.Blue, UIBuild.Center, new Vector2(80, -20), new Vector2(320, 90), () => menu.OpenTerms(), 34);
        UIBuild.Button(p, "SupportButton", "SUPPORT", UIArt.Blue, UIBuild.Center, new Vector2(-260, -130), new Vector2(320, 90), () => menu.OpenSupport(), 34);
        UIBuild.Button(p, "CreditsButton", "CREDITS", UIArt.Blue, UIBuild.Center, new Vector2(80, -130), new Vector2(320, 90), () => menu.OpenCredits(), 34);
        UIBuild.Button(p, "SignOutButton", "SIGN OUT", UIArt.Orange, UIBuild.Center, new Vector2(-260, -250), new Vector2(320, 90), () => menu.SignOutOpen(), 34);
        UIBuild.Button(p, "ResetButton", "RESET PROGRESS", UIArt.Red, UIBuild.Center, new Vector2(80, -250), new Vector2(320, 90), () => menu.ResetDataOpen(), 30);
        var version = UIBuild.Label(p, "VersionText", "v", 32, UIArt.Ink, UIBuild.Bottom, new Vector2(0, 50), new Vector2(600, 60));

        var signOut = Dialog(settings.Transform, "SignOutPopup", "Sign out of your account?",
            ("YES", UIArt.Green, () => menu.SignOutQV()), ("NO", UIArt.Red, () => menu.SignOutClose()), () => menu.SignOutClose());
        var resetFirst = Dialog(settings.Transform, "ResetDataFirst", "Reset all your progress?",
            ("YES", UIArt.Green, () => menu.ResetDataNext()), ("NO", UIArt.Red, () => menu.ResetDataAbort()), () => menu.ResetDataClose());
        var resetLast = Dialog(settings.Transform, "ResetDataLast", "Are you sure? Every bone and level will be lost.",
            ("RESET", UIArt.Green, () => menu.ResetData()), ("NO", UIArt.Red, () => menu.ResetDataAbort()), () => menu.ResetDataClose());
        var resetDone = Dialog(settings.Transform, "ResetDataDone", "Your progress was reset.",
            ("OK", UIArt.Green, () => menu.ResetDataFinal()), default, null);
        signOut.SetActive(false);

        var storeNotice = Dialog(t, "StoreNotice", STORE_NOTICE_TEXT, ("OK", UIArt.Green, () => menu.CloseStoreNotice()), default, null);

        // Credits layer.
        var creditsLayer = UIBuild.Fill(t, "Credits");
        UIBuild.FillImage(creditsLayer.Transform, "CreditsBackground", new Color(0.1f, 0.1f, 0.15f, 0.95f));
        var creditsText = UIBuild.Label(creditsLayer.Transform, "CreditsText", CREDITS_TEXT, 56, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(1400, 1100));
        creditsText.Rect.Pivot = new Vector2(0.5f, 1f);
        UIBuild.Button(creditsLayer.Transform, "CloseCreditsButton", "X", UIArt.Red, UIBuild.TopRight, new Vector2(-90, -90), new Vector2(110, 110), () => menu.CloseCredits(), 50);
        var credits = creditsLayer.AddComponent<Credits>(c => { c.text = creditsText; c.rectTransform = creditsText.Rect; c.maxY = 1700f; c.speed = 150f; });

        // Inbox: the button with its unread badge, and the popup above everything else.
        SceneObject inbox = null;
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
        musicToggle.OnToggleOn.AddListener(() => menu.SetMusic(true));
        musicToggle.OnToggleOff.AddListener(() => menu.SetMusic(false));
        sfxToggle.OnToggleOn.AddListener(() => menu.SetSfx(true));
        sfxToggle.OnToggleOff.AddListener(() => menu.SetSfx(false));
    }

    private static UIToggle Toggle(Transform parent, string name, Vector2 position)
    {
        var o = UIBuild.Rect(parent, name, UIBuild.Center, position, new Vector2(200, 100));
        var image = o.AddComponent<Image>(i => i.sprite = UIArt.ToggleOn);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        return o.AddComponent<UIToggle>(u => { u.button = button; u.spriteOn = UIArt.ToggleOn; u.spriteOff = UIArt.ToggleOff; });
    }

    /// A confirmation panel with a message, up to two answer buttons and a close button.
    internal static SceneObject Dialog(Transform parent, string name, string message,
        (string Label, Color Color, Action Click) first, (string Label, Color Color, Action Click) second, Action close)
    {
        var panel = UIBuild.Image(parent, name, UIArt.Panel, UIArt.PanelShape, UIBuild.Center, Vector2.Zero, new Vector2(1000, 560), raycast: true).SceneObject;
        var p = panel.Transform;
        UIBuild.Label(p, "Message", message, 52, UIArt.Ink, UIBuild.Center, new Vector2(0, 90), new Vector2(860, 240));
        bool two = second.Label != null;
        UIBuild.Button(p, "AcceptButton", first.Label, first.Color, UIBuild.Center, new Vector2(two ? -200 : 0, -160), new Vector2(320, 110), first.Click, 44);
        if (two) UIBuild.Button(p, "DenyButton", second.Label, second.Color, UIBuild.Center, new Vector2(200, -160), new Vector2(320, 110), second.Click, 44);
        if (close != null) UIBuild.Button(p, "CloseButton", "X", UIArt.Red, UIBuild.TopRight, new Vector2(-60, -60), new Vector2(90, 90), close, 44);
        return panel;
    }
}
