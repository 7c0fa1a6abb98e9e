// ServiceStartScene: builds build position 0, the service layer's first scene: the service core
// and the screen root, both kept across scene changes. The root holds the loading screen (which
// plays its intro and decides where the player goes), the sign-in screens, the sign-up gate,
// the profile, the information popup, the error notice, the busy indicator and the fade. When
// a sign-out brings the player back here, the surviving root runs the loading flow again.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Services;

namespace Game.Flow.Screens;

/// <summary>
/// Build makes the service core and the screen root when they are missing; if the root already
/// exists, it is told to return to loading and nothing is rebuilt. On a first run, the screens are
/// created as children of one canvas, where the order of siblings decides what draws on top, so the
/// order of the build calls matters. The mainMenu component is added once the screens exist,
/// because it takes references to them. The private methods each build one piece and return the
/// object or component that Build wires in.
/// </summary>
public static class ServiceStartScene
{
    public const string SCENE_NAME = "VelomarPlus";
    public const string GAME_NAME = "BoneRoll";

    /// Makes the intro clips of the loading screen (tests give it broken or longer ones).
    public static Func<string, int, int, VideoClip> ClipFactory = SplashScene.IntroClip;

    public static void Build(Scene scene)
    {
        // The analytics emitter must listen before the service core sets Firebase up.
        _ = Analytics.FirebaseAnalyticsManager.Instance;
        // The core is checked apart from the root, so an existing one is kept, and gameName is set
        // just when a new one is made.
        if (velomarPlusSystem.Instance == null)
            new SceneObject("velomarPlusSystem").AddComponent<velomarPlusSystem>(s => { s.gameName = GAME_NAME; });
        // Without this return, coming back would build a second root canvas beside the surviving
        // one.
        if (mainMenu.Instance != null) { mainMenu.Instance.ReturnToLoading(); return; }

        // The main menu's popups (600) and the inbox (700) rely on this order being lower than
        // theirs.
        var root = UIBuild.Canvas("mainMenu", 500);
        var t = root.Transform;
        var loading = BuildLoading(t);
        var landing = GateScreens.BuildLanding(t);
        var landingWait = GateScreens.BuildLandingPlaceholder(t);
        var profile = GateScreens.BuildProfileButton(t);

        var popupLayer = UIBuild.Fill(t, "Popups");   // built first, drawn last (moved to the end below)
        // Sign-up, verification and profile all take this one popup, so it must exist before they
        // are built.
        var popup = BuildInfoPopup(popupLayer.Transform);

        var register = UIBuild.Fill(t, "RegisterScreen");
        var (loginObject, login) = AccountScreens.BuildLogin(register.Transform);
        var (signUpObject, signUp) = AccountScreens.BuildSignUp(register.Transform, popup);
        // Each panel needs the other, so the links are set once both exist.
        login.signUpPanel = signUpObject;
        signUp.loginPanel = loginObject;
        // The login panel stays active inside the hidden register screen, so showing that screen
        // shows the login at once.
        loginObject.SetActive(true);
        register.SetActive(false);
        var (verification, _) = AccountScreens.BuildVerification(t, popup);
        var (reset, _) = AccountScreens.BuildReset(t);
        // The gate and the profile screen share this inbox.
        var inbox = GateScreens.BuildInbox();
        var gate = GateScreens.BuildGate(t, inbox);
        var profileScreen = GateScreens.BuildProfile(t, popup, inbox);
        var feedback = GateScreens.BuildFeedback(t);
        // Lifts the popups above the screens built so far. The notice, spinner and fade are
        // created afterwards and so stay above the popups; moving this call below them would cover
        // them.
        popupLayer.Transform.SetAsLastSibling();
        var notice = BuildNotice(t);
        var spinner = BuildSpinner(t);
        // Starts fully transparent and inactive; its animator goes to mainMenu as splashAnimator.
        var fade = UIBuild.FillImage(t, "Fade", new Color(0, 0, 0, 0));
        var fadeAnimator = UIAnimators.Add(fade.SceneObject, "fade");
        fade.SceneObject.SetActive(false);

        var menu = root.AddComponent<mainMenu>(m =>
        {
            m.loadingScreen = loading; m.profileButtonScreen = profile;
            m.registerScreen = register; m.loginSubscreen = loginObject; m.signupSubscreen = signUpObject; m.loginScreenScript = login;
            m.verificationScreen = verification; m.resetScreen = reset; m.trySignUpScreen = gate; m.logoutScreen = profileScreen;
            m.screenFeedback = feedback; m.errorPopup = notice; m.spinningWheel = spinner; m.splashAnimator = fadeAnimator;
            // deleteUserPopup is the shared information popup, not a dialog of its own.
            m.landingScreen = landing; m.loadingScreenForFetch = landingWait; m.deleteUserPopup = popup.SceneObject;
            GateScreens.SetLandingFonts(m);
        });
        // The landing screen is installed from its bundle while the loading screen runs.
        menu.SetLandingScreenVariation();
    }

    private static SceneObject BuildLoading(Transform parent)
    {
        var screen = UIBuild.Fill(parent, "LoadingScreen");
        var s = screen.Transform;
        UIBuild.FillImage(s, "Background", UIArt.Sky);
        UIBuild.Label(s, "Title", "BONE ROLL", 150, UIArt.Ink, UIBuild.Center, new Vector2(0, 120), new Vector2(1400, 200));
        AccountUI.Label(s, "Loading", "Loading", 48, UIArt.Ink, new Vector2(0, -80), new Vector2(800, 80));
        // The fields below are filled by index, so the order here must match: swapping two entries
        // would put a clip in the wrong slot. Each name is also passed to ClipFactory, so it is
        // more than a label.
        var videos = new[]
        {
            Video(s, "VideoPortrait", 180, 320), Video(s, "VideoLandscape", 320, 180),
            Video(s, "VideoPortraitFoldz", 180, 400), Video(s, "VideoPortrailUnfoldz", 200, 240),
            Video(s, "VideoLandscapeFoldz", 400, 180), Video(s, "VideoLandscapeUnfoldz", 240, 200),
        };
        screen.AddComponent<loadingScreen>(l =>
        {
            l.videoPortrait = videos[0]; l.videoLandscape = videos[1]; l.videoPortraitFoldz = videos[2];
            l.videoPortrailUnfoldz = videos[3]; l.videoLandscapeFoldz = videos[4]; l.videoLandscapeUnfoldz = videos[5];
        });
        return screen;
    }

    /// <summary>
    /// The width and height go to the clip alone; the object itself fills its parent. The image
    /// starts disabled, and IntroImage enables it once it has a texture, so no blank white
    /// rectangle covers the loading screen.
    /// </summary>
    private static SceneObject Video(Transform parent, string name, int width, int height)
    {
        var o = UIBuild.Fill(parent, name);
        var image = o.AddComponent<RawImage>(r => { r.color = Color.White; r.RaycastTarget = false; r.Enabled = false; });
        // ClipFactory is called here, so replacing it later does not change players already built.
        // With playOnAwake off, activating the object does not start the video, and unscaled time
        // keeps it independent of the game's time scale.
        o.AddComponent<VideoPlayer>(v => { v.clip = ClipFactory(name, width, height); v.playOnAwake = false; v.timeUpdateMode = VideoTimeUpdateMode.UnscaledGameTime; });
        o.AddComponent<VideoScreen>();
        o.AddComponent<IntroImage>(i => i.image = image);
        o.SetActive(false);
        return o;
    }

    private static popupInfoScreen BuildInfoPopup(Transform parent)
    {
        var (layer, p) = AccountUI.Layer(parent, "PopupInfo", new Vector2(1000, 620));
        var title = UIBuild.Label(p, "TitleText", "", 60, UIArt.Ink, UIBuild.Center, new Vector2(0, 200), new Vector2(860, 100));
        var info = UIBuild.Label(p, "InfoText", "", 40, UIArt.Ink, UIBuild.Center, new Vector2(0, 50), new Vector2(860, 200));
        info.Bold = false;
        // Text and action are left empty because the popup serves several screens. OK stands on
        // the right and cancel on the left, the reverse of the answers in MainMenuScene.Dialog.
        var ok = UIBuild.Button(p, "OkButton", "", UIArt.Green, UIBuild.Center, new Vector2(200, -200), new Vector2(320, 110), null);
        var cancel = UIBuild.Button(p, "CancelButton", "", UIArt.Red, UIBuild.Center, new Vector2(-200, -200), new Vector2(320, 110), null);
        var okText = ButtonLabel(ok);
        var cancelText = ButtonLabel(cancel);
        var close = AccountUI.Close(p);
        return layer.AddComponent<popupInfoScreen>(s =>
        {
            s.titleText = title; s.infoText = info; s.okText = okText; s.cancelText = cancelText; s.closeButton = close;
            s.m_buttonOk = ok; s.m_buttonCancel = cancel;
        });
    }

    /// <summary>
    /// Adds a Text that fills the button and returns it, so that popupInfoScreen can hold the
    /// label. It takes no raycasts, leaving clicks to the button beneath, and does not wrap, so a
    /// long label stays on one line.
    /// </summary>
    private static Text ButtonLabel(Button button)
    {
        var label = UIBuild.Fill(button.Transform, "Label").AddComponent<Text>(x =>
        {
            x.FontSize = 44; x.color = Color.White; x.Alignment = TextAlign.Center; x.VerticalAlignment = VerticalAlign.Middle;
            x.Bold = true; x.RaycastTarget = false; x.WordWrap = false;
        });
        return label;
    }

    /// <summary>
    /// The banner is hidden before it is returned, and the component sits on the banner itself,
    /// next to its animator.
    /// </summary>
    private static errorNotification BuildNotice(Transform parent)
    {
        var banner = UIBuild.Image(parent, "ErrorNotification", UIArt.Red, UIArt.Rounded, UIBuild.Top, new Vector2(0, -110), new Vector2(1300, 120));
        AccountUI.Label(banner.Transform, "Text", "ErrorNotice", 42, Color.White, Vector2.Zero, new Vector2(1240, 110));
        UIAnimators.Add(banner.SceneObject, "notification");
        banner.SceneObject.SetActive(false);
        return banner.SceneObject.AddComponent<errorNotification>();
    }

    private static SceneObject BuildSpinner(Transform parent)
    {
        var layer = UIBuild.Fill(parent, "SpinningWheel");
        UIBuild.FillImage(layer.Transform, "Dimmer", new Color(0, 0, 0, 0.35f));
        var wheel = UIBuild.Image(layer.Transform, "Wheel", Color.White, UIArt.BoneOn, UIBuild.Center, Vector2.Zero, new Vector2(240, 120));
        // The script goes on the wheel and not on the layer, which keeps the dimmer out of its
        // reach; the layer is what gets shown and hidden.
        wheel.SceneObject.AddComponent<SpinningWheelScript>();
        layer.SetActive(false);
        return layer;
    }
}
