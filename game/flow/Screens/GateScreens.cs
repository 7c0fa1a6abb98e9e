// GateScreens: lays out the service layer's screens that open over the game: the floating
// profile button, the sign-up gate, the profile with its deletion prompt, the feedback popup,
// the scene's own landing screen and the placeholder shown while a landing variant installs.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Services;

namespace Game.Flow.Screens;

/// <summary>
/// Builds the account, feedback and landing screens as trees of UI objects and hands their controls
/// to the screen components that run them. Each Build method returns the root object of its screen,
/// and apart from the inbox, whose state is set elsewhere, these roots come back inactive, so
/// whoever opens a screen must activate it. The inbox has to be built before the gate and the
/// profile, because both take it as an argument. The methods share no state, only the term prefix
/// and the small helpers for badges, choices and button labels.
/// </summary>
public static class GateScreens
{
    /// <summary>
    /// Prefix for terms outside the "Accounts" section. The slash matters: AccountUI.Term leaves a
    /// name containing one alone, so TERMS + "Support" stays "Gates/Support", while a bare "SignUp"
    /// becomes "Accounts/SignUp".
    /// </summary>
    public const string TERMS = "Gates/";

    public static SceneObject BuildProfileButton(Transform parent)
    {
        // UIBuild.Button takes finished text, not a term, so the caption is translated and put in
        // capitals here, at build time.
        var button = UIBuild.Button(parent, "ProfileButton", AccountUI.Text("Profile").ToUpperInvariant(), UIArt.Ink, UIBuild.TopRight, new Vector2(-220, -210), new Vector2(280, 90), null, 36);
        button.SceneObject.AddComponent<screenProfileButton>(s => s.profileButton = button);
        // Starts hidden; the returned object is what a caller switches on.
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }

    /// The inbox popup the gate and the profile open; it stays with the screen root over every scene.
    public static SceneObject BuildInbox()
    {
        var inbox = InboxScreen.Build();
        EngineObject.DontDestroyOnLoad(inbox);
        return inbox;
    }

    /// An unread badge on an inbox button of these screens.
    private static void Badge(Button button)
    {
        // Hangs on the button's own transform, so it moves and hides together with the button. The
        // "0" is only the starting text.
        var badge = UIBuild.Image(button.Transform, "UnreadBadge", UIArt.Red, UIArt.Disc, UIBuild.TopRight, new Vector2(-4, -4), new Vector2(48, 48)).SceneObject;
        UIBuild.Label(badge.Transform, "Count", "0", 28, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(48, 48));
        // The component sits on the button and not on the badge it controls, so switching the
        // badge off does not switch off the component as well.
        button.SceneObject.AddComponent<Velomar.Liveops.Screens.InboxNotification>(n => n.notificationObj = badge);
    }

    /// <summary>
    /// Builds the sign-up gate as an inactive layer over the parent. The controls are made first
    /// and then handed over in one go to screenTrySignUp, which receives popupInbox unchanged; no
    /// click handlers are attached here, so a new button also needs a field in that component.
    /// </summary>
    public static SceneObject BuildGate(Transform parent, SceneObject popupInbox)
    {
        var (layer, p) = AccountUI.Layer(parent, "TrySignUpScreen", new Vector2(1100, 800));
        // AccountUI.Label turns bold on from size 56, so this title at 72 is bold and the info
        // text at 40 is not. Changing a size across that limit changes the weight too.
        AccountUI.Label(p, "Title", "GateTitle", 72, UIArt.Ink, new Vector2(0, 280), new Vector2(960, 110));
        AccountUI.Label(p, "Info", "GateInfo", 40, UIArt.Ink, new Vector2(0, 150), new Vector2(960, 130));
        UIBuild.Image(p, "Bone", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(0, 40), new Vector2(200, 100));
        var signUp = AccountUI.Button(p, "SignUpButton", "SignUp", UIArt.Orange, new Vector2(0, -90), new Vector2(520, 120), 48);
        var login = AccountUI.Link(p, "LoginButton", "GateLogin", new Vector2(0, -210), new Vector2(700, 70));
        // The three small links form one row: their centres are 330 apart and they are 320 wide,
        // which leaves a gap of 10. A longer translation has little room to grow, since Link turns
        // word wrap off.
        var privacy = AccountUI.Link(p, "PrivacyButton", "Privacy", new Vector2(-330, -320), new Vector2(320, 50), 28);
        var agreement = AccountUI.Link(p, "AgreementButton", "Terms", new Vector2(0, -320), new Vector2(320, 50), 28);
        var support = AccountUI.Link(p, "SupportButton", TERMS + "Support", new Vector2(330, -320), new Vector2(320, 50), 28);
        var inbox = AccountUI.Button(p, "InboxButton", TERMS + "Inbox", UIArt.Blue, new Vector2(-420, 330), new Vector2(200, 80), 32);
        Badge(inbox);
        var back = AccountUI.Close(p, "BackButton");
        layer.AddComponent<screenTrySignUp>(g =>
        {
            g.signupButton = signUp; g.loginButton = login; g.backButton = back; g.privacyButton = privacy; g.agreementButton = agreement;
            g.supportButton = support; g.inboxButton = inbox; g.popupInbox = popupInbox;
        });
        return layer;
    }

    /// <summary>
    /// Builds the profile as an inactive layer. The popup for the deletion prompt and the inbox are
    /// made by the caller and only referenced here, so they are not children of this screen. A null
    /// popupInbox is allowed and removes the inbox button from view.
    /// </summary>
    public static SceneObject BuildProfile(Transform parent, popupInfoScreen popup, SceneObject popupInbox)
    {
        var (layer, p) = AccountUI.Layer(parent, "ProfileScreen", new Vector2(1100, 820));
        AccountUI.Label(p, "Title", "ProfileTitle", 68, UIArt.Ink, new Vector2(0, 310), new Vector2(900, 100));
        // Address and version are data, not translations, so they use the plain UIBuild.Label.
        // AccountUI.Label would attach a LocalizedText, which ties the label to a term. Both stay
        // empty until something writes to them.
        var address = UIBuild.Label(p, "UserIdText", "", 40, UIArt.Blue, UIBuild.Center, new Vector2(0, 200), new Vector2(960, 80));
        var version = UIBuild.Label(p, "VersionText", "", 28, AccountUI.Muted, UIBuild.Center, new Vector2(0, 140), new Vector2(960, 50));
        version.Bold = false;
        var signOut = AccountUI.Button(p, "LogoutButton", "SignOut", UIArt.Orange, new Vector2(0, 30), new Vector2(460, 120), 46);
        var help = AccountUI.Button(p, "HelpButton", TERMS + "Help", UIArt.Blue, new Vector2(-250, -110), new Vector2(400, 100), 40);
        var inbox = AccountUI.Button(p, "InboxButton", TERMS + "Inbox", UIArt.Blue, new Vector2(250, -110), new Vector2(400, 100), 40);
        var privacy = AccountUI.Link(p, "PrivacyButton", "Privacy", new Vector2(-250, -220), new Vector2(440, 60), 30);
        var agreement = AccountUI.Link(p, "AgreementButton", "Terms", new Vector2(250, -220), new Vector2(440, 60), 30);
        var delete = AccountUI.Link(p, "DeleteUserButton", TERMS + "DeleteAccount", new Vector2(0, -320), new Vector2(600, 60), 30);
        // Link paints its text blue and has no colour parameter, so the red of the deletion link
        // is set afterwards. This relies on Link naming its text child "Label".
        delete.SceneObject.Transform.Find("Label").SceneObject.GetComponent<Text>().color = UIArt.Red;
        var back = AccountUI.Close(p, "BackButton");
        Badge(inbox);
        // With no inbox popup there is nothing to open, so the whole button is hidden, and its
        // unread badge with it.
        inbox.SceneObject.SetActive(popupInbox != null);
        layer.AddComponent<screenProfile>(s =>
        {
            s.userIdText = address; s.versionNumberText = version; s.logoutButton = signOut; s.backButton = back; s.helpButton = help;
            s.inboxButton = inbox; s.privacyButton = privacy; s.agreementButton = agreement; s.deleteUserButton = delete;
            s.popupInfo = popup; s.popupInbox = popupInbox;
            // These four fields receive full term names such as "Gates/DeleteTitle", not
            // translated text, so the translation still has to be looked up when the prompt is
            // shown.
            s.DELETE_USER_INFO = TERMS + "DeleteTitle"; s.DELETE_USER_PROMPT = TERMS + "DeletePrompt";
            s.DELETE_USER_OK = TERMS + "DeleteOk"; s.DELETE_USER_CANCEL = TERMS + "DeleteCancel";
        });
        return layer;
    }

    /// <summary>
    /// Builds the feedback popup as an inactive layer: a like and a dislike choice, a text field,
    /// and the buttons to send, cancel or close. The result is wired to popupFeedbackGQScreen at
    /// the end, when the parts it refers to exist.
    /// </summary>
    public static SceneObject BuildFeedback(Transform parent)
    {
        var (layer, p) = AccountUI.Layer(parent, "FeedbackScreen", new Vector2(1100, 820));
        var title = AccountUI.Label(p, "TitleText", TERMS + "FeedbackTitle", 64, UIArt.Ink, new Vector2(0, 310), new Vector2(900, 100));
        var info = AccountUI.Label(p, "InfoText", TERMS + "FeedbackInfo", 36, UIArt.Ink, new Vector2(0, 200), new Vector2(960, 110));
        var (likeOff, likeOn) = Choice(p, "Like", new Vector2(-150, 50), UIArt.Green);
        var (dislikeOff, dislikeOn) = Choice(p, "Dislike", new Vector2(150, 50), UIArt.Red);
        // The content type is given because Input defaults to EmailAddress, which does not suit
        // free text. Input also builds a one-line field, so the multi-line mode and the length
        // limit are set on the result.
        var field = AccountUI.Input(p, "FeedbackText", TERMS + "FeedbackPlaceholder", new Vector2(0, -120), new Vector2(900, 150), InputField.ContentType.Standard, 34);
        field.MultiLine = true;
        field.CharacterLimit = FEEDBACK_LIMIT;
        var ok = AccountUI.Button(p, "OkButton", TERMS + "Send", UIArt.Green, new Vector2(200, -300), new Vector2(340, 110), 44);
        var cancel = AccountUI.Button(p, "CancelButton", TERMS + "Cancel", UIArt.Blue, new Vector2(-200, -300), new Vector2(340, 110), 44);
        var close = AccountUI.Close(p);
        layer.AddComponent<popupFeedbackGQScreen>(s =>
        {
            // OK and Cancel are passed as their label texts, found through LabelOf, while the
            // close button and the choices are passed as Button objects.
            s.titleText = title; s.infoText = info; s.okText = LabelOf(ok); s.cancelText = LabelOf(cancel);
            s.closeButton = close; s.likeOff = likeOff; s.likeOn = likeOn; s.dislikeOff = dislikeOff; s.dislikeOn = dislikeOn;
            s.feedbackText = field;
        });
        return layer;
    }

    /// Characters a feedback text may have.
    public const int FEEDBACK_LIMIT = 500;

    /// A choice as two buttons in one place: the outlined "off" look and the filled "on" look.
    private static (Button Off, Button On) Choice(Transform panel, string term, Vector2 position, Color color)
    {
        // Both looks share one position and size, so only one of them should be active at a time.
        // The "on" look is hidden below, which makes the choice start as not taken. The call for
        // "Like" yields LikeOff and LikeOn, both captioned with the term "Gates/Like".
        var off = AccountUI.Button(panel, term + "Off", TERMS + term, new Color(0.75f, 0.72f, 0.68f), position, new Vector2(260, 110), 40);
        var on = AccountUI.Button(panel, term + "On", TERMS + term, color, position, new Vector2(260, 110), 40);
        UIBuild.Image(on.Transform, "Bone", Color.White, UIArt.BoneOn, UIBuild.Top, new Vector2(0, 10), new Vector2(80, 40));
        on.SceneObject.SetActive(false);
        return (off, on);
    }

    /// <summary>
    /// Depends on the button having a child named "Label" that carries a Text. There is no
    /// fallback, so renaming that child in the button builder would make this throw.
    /// </summary>
    private static Text LabelOf(Button button) => button.Transform.Find("Label").SceneObject.GetComponent<Text>();

    /// The scene's own landing screen: used as it is when no landing bundle can be installed.
    public static SceneObject BuildLanding(Transform parent)
    {
        // Fills the parent instead of using AccountUI.Layer, because this is a full screen with
        // its own background and not a panel over a dimmer.
        var screen = UIBuild.Fill(parent, "LandingScreen");
        var s = screen.Transform;
        UIBuild.FillImage(s, "Background", UIArt.Sky);
        AccountUI.Label(s, "Title", TERMS + "LandingTitle", 110, UIArt.Ink, new Vector2(0, 230), new Vector2(1500, 170));
        AccountUI.Label(s, "Info", TERMS + "LandingInfo", 44, UIArt.Ink, new Vector2(0, 90), new Vector2(1300, 110));
        var signUp = AccountUI.Button(s, "SignUpButton", "SignUp", UIArt.Orange, new Vector2(0, -70), new Vector2(560, 130), 52);
        var login = AccountUI.Link(s, "LoginButton", "GateLogin", new Vector2(0, -200), new Vector2(700, 70));
        var skip = AccountUI.Link(s, "TryButton", TERMS + "LandingSkip", new Vector2(0, -290), new Vector2(700, 60), 32);
        screen.AddComponent<landingScreen>(l => { l.signupButton = signUp; l.loginButton = login; l.tryButton = skip; });
        // Switched off only after landingScreen has been added, whereas the layers of the gate,
        // profile and feedback screens are already inactive when they get their component.
        screen.SetActive(false);
        return screen;
    }

    /// The placeholder shown until the landing screen is installed.
    public static SceneObject BuildLandingPlaceholder(Transform parent)
    {
        var screen = UIBuild.Fill(parent, "LoadingScreenForFetch");
        // The same sky colour as the background of BuildLanding, so the backdrop does not change
        // when that screen takes over from this one.
        UIBuild.FillImage(screen.Transform, "Background", UIArt.Sky);
        AccountUI.Label(screen.Transform, "Wait", TERMS + "LandingWait", 48, UIArt.Ink, Vector2.Zero, new Vector2(900, 90));
        var wheel = UIBuild.Image(screen.Transform, "Wheel", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(0, -120), new Vector2(160, 80));
        // The turning "wheel" is the bone picture; the script on it supplies the motion, so
        // nothing here has to update it.
        wheel.SceneObject.AddComponent<SpinningWheelScript>();
        screen.AddComponent<waitForLandingScreen>();
        screen.SetActive(false);
        return screen;
    }

    /// The fonts an installed landing screen's texts are given: the game's bold face for
    /// display texts, the plain face for running text; white on buttons, blue on links.
    public static void SetLandingFonts(mainMenu menu)
    {
        menu.fontVelomaria = FontLibrary.GetFace(bold: true, italic: false);
        menu.fontPT = FontLibrary.GetFace(bold: false, italic: false);
        // Buttons and links get a TextStyle, which carries a colour, where the two fields above
        // take only a font face. The link style leaves Bold unset.
        menu.fontVelomariaButton = new TextStyle { Bold = true, Color = Color.White };
        menu.fontPTLink = new TextStyle { Color = UIArt.Blue };
    }
}
