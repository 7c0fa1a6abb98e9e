// AccountScreens: lays out the sign-in screens of the service layer (login, sign-up,
// verification with its six code fields, password reset) and wires them to their controllers.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Services;

namespace Game.Flow.Screens;

/// <summary>
/// Builds each account screen in code and returns its layer object together with the controller
/// placed on it. Each Build method follows the same path: AccountUI.Layer gives a layer and a
/// panel, the controls are put on the panel, and the AddComponent callback then hands them to the
/// controller's fields. The class keeps no state between calls, so calling a method again builds
/// another screen. Input behaviour lies with the controllers; what is set here is layout, the first
/// visible state and the links between fields.
/// </summary>
public static class AccountScreens
{
    /// <summary>
    /// Sizes the field arrays and the loop in BuildVerification, but the row's start (-425) and
    /// step (170) are fixed numbers there. Six centres run evenly from -425 to 425; five would end
    /// at 255 and leave the row off centre, so change them together.
    /// </summary>
    public const int CODE_LENGTH = 6;
    private static readonly Vector2 PanelSize = new(1200, 960);

    public static (SceneObject Screen, loginScreen Login) BuildLogin(Transform parent)
    {
        var (layer, p) = AccountUI.Layer(parent, "LoginScreen", PanelSize);
        AccountUI.Label(p, "Title", "LoginTitle", 72, UIArt.Ink, new Vector2(0, 360), new Vector2(1000, 110));
        AccountUI.Label(p, "Info", "LoginInfo", 38, UIArt.Ink, new Vector2(0, 250), new Vector2(1000, 110));
        var email = AccountUI.Input(p, "EmailInput", "EmailPlaceholder", new Vector2(-30, 120), new Vector2(880, 110));
        // The marks sit right of the input on the same height: the input is centred at -30 and 880
        // wide, so it ends at 410, 60 units before the marks' centre. Move both together.
        var (tick, cross) = AccountUI.Marks(p, "Email", new Vector2(470, 120));
        var error = AccountUI.ErrorLine(p, "EmailError", new Vector2(0, 40), new Vector2(1000, 60));
        var send = AccountUI.Button(p, "LoginButton", "SendCode", UIArt.Orange, new Vector2(0, -80), new Vector2(560, 130), 50);
        var signUp = AccountUI.Link(p, "SignUpButton", "ToSignUp", new Vector2(0, -220), new Vector2(900, 70));
        var forgot = AccountUI.Link(p, "ForgotPasswordButton", "ForgotPassword", new Vector2(0, -310), new Vector2(900, 70), 32);
        var close = AccountUI.Close(p);
        var login = layer.AddComponent<loginScreen>(s =>
        {
            s.loginText = email; s.loginTextTick = tick; s.loginTextCross = cross; s.loginButton = send;
            s.signupButton = signUp; s.forgotPassword = forgot; s.closeButton = close;
            // There is no password field here, so both error fields share one line, and a message
            // written through either replaces the other's. loginApp is the panel, while the
            // controller itself sits on the layer around it.
            s.errorEmailText = error; s.errorPassText = error; s.loginApp = p.SceneObject;
        });
        return (layer, login);
    }

    /// <summary>
    /// The popup is not built here but only passed on to the controller, so the caller must have it
    /// ready first.
    /// </summary>
    public static (SceneObject Screen, signUpScreen SignUp) BuildSignUp(Transform parent, popupInfoScreen popup)
    {
        var (layer, p) = AccountUI.Layer(parent, "SignUpScreen", PanelSize);
        AccountUI.Label(p, "Title", "SignUpTitle", 68, UIArt.Ink, new Vector2(0, 390), new Vector2(1000, 100));
        var email = AccountUI.Input(p, "EmailInput", "EmailPlaceholder", new Vector2(-30, 270), new Vector2(880, 100));
        var (tick, cross) = AccountUI.Marks(p, "Email", new Vector2(470, 270));
        var confirm = AccountUI.Input(p, "ConfirmInput", "ConfirmPlaceholder", new Vector2(-30, 150), new Vector2(880, 100));
        var (confirmTick, confirmCross) = AccountUI.Marks(p, "Confirm", new Vector2(470, 150));
        // Fills the gap between two inputs exactly: the confirm input ends at 100, this line takes
        // 100 down to 50, and the password input begins at 50. Making any of the three taller
        // makes them overlap.
        var error = AccountUI.ErrorLine(p, "EmailError", new Vector2(0, 75), new Vector2(1000, 50));
        var password = AccountUI.Input(p, "PasswordInput", "PasswordPlaceholder", new Vector2(-30, 0), new Vector2(880, 100), InputField.ContentType.Password);
        var eye = UIBuild.Button(p, "EyeButton", "", UIArt.Blue, UIBuild.Center, new Vector2(470, 0), new Vector2(80, 80), null);
        var eyeOpen = UIBuild.Label(eye.Transform, "EyeOpen", "o", 40, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(80, 80)).SceneObject;
        var eyeClose = UIBuild.Label(eye.Transform, "EyeClose", "-", 40, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(80, 80)).SceneObject;
        // Both eye labels lie on the same spot of the button, so only one should be active. The
        // closed one shows first, matching the password field, which starts with its text hidden.
        eyeOpen.SetActive(false);
        // The order matters: the controller's four rule fields are filled by index from this
        // array. ToArray runs the lazy Select at once, so each row is built a single time. Rows
        // are 520 wide and centred at -270 and 270, which leaves 20 units between the columns.
        var rules = new[] { ("RuleLength", new Vector2(-270, -95)), ("RuleLettersDigits", new Vector2(270, -95)), ("RuleCase", new Vector2(-270, -150)), ("RuleSpecial", new Vector2(270, -150)) }
            .Select(r => Rule(p, r.Item1, r.Item2)).ToArray();
        var raw = UIBuild.Label(p, "ErrorText", "", 24, AccountUI.Muted, UIBuild.Center, new Vector2(0, -205), new Vector2(1000, 50));
        raw.Bold = false;
        var send = AccountUI.Button(p, "SignUpButton", "SignUp", UIArt.Orange, new Vector2(0, -285), new Vector2(520, 110), 48);
        var toLogin = AccountUI.Link(p, "LoginButton", "ToLogin", new Vector2(0, -375), new Vector2(900, 60));
        var privacy = AccountUI.Link(p, "PrivacyButton", "Privacy", new Vector2(-250, -440), new Vector2(460, 50), 28);
        var terms = AccountUI.Link(p, "TermsButton", "Terms", new Vector2(250, -440), new Vector2(460, 50), 28);
        var close = AccountUI.Close(p);
        var signUp = layer.AddComponent<signUpScreen>(s =>
        {
            s.loginText = email; s.loginTextTick = tick; s.loginTextCross = cross;
            s.loginTextConfirm = confirm; s.loginTextConfirmTick = confirmTick; s.loginTextConfirmCross = confirmCross;
            s.passwordText = password; s.passwordEye = eye; s.btnEyeOpen = eyeOpen; s.btnEyeClose = eyeClose;
            s.signupButton = send; s.loginButton = toLogin; s.privacyButton = privacy; s.termsButton = terms; s.closeButton = close;
            s.errorText = raw; s.errorEmailText = error; s.errorPassText = error; s.popupInfo = popup;
            s.minimumLength = rules[0]; s.alphanumeric = rules[1]; s.caseSensitive = rules[2]; s.specialCharacters = rules[3];
            // These are AccountUI.TERMS keys for the popup's wording, not the finished text.
            s.EMAIL_ALREADY_USED_TITLE = AccountUI.TERMS + "EmailUsedTitle"; s.EMAIL_ALREADY_USED_PROMPT = AccountUI.TERMS + "EmailUsedPrompt";
            s.EMAIL_ALREADY_USED_OK = AccountUI.TERMS + "Ok";
        });
        // Linked from top to bottom once the inputs exist; the password field is the last and gets
        // no NextField.
        email.NextField = confirm;
        confirm.NextField = password;
        return (layer, signUp);
    }

    /// One password rule: its text and three marks (a dot while unknown, tick, cross).
    private static conditionCheck Rule(Transform panel, string term, Vector2 position)
    {
        // The term serves twice, as the row's object name and as the key of its text.
        var row = UIBuild.Rect(panel, term, UIBuild.Center, position, new Vector2(520, 50));
        AccountUI.Label(row.Transform, "Text", term, 30, UIArt.Ink, new Vector2(30, 0), new Vector2(440, 50), TextAlign.Left).Bold = false;
        // The three marks share this point. Being 34 wide they end at -218, and the text, 440 wide
        // around 30, starts at -190, so they stay clear of each other.
        var at = new Vector2(-235, 0);
        var well = UIBuild.Image(row.Transform, "Well", UIArt.Green, UIArt.Disc, UIBuild.Center, at, new Vector2(34, 34)).SceneObject;
        // Despite its name this is the neutral grey disc, the only mark left active at the start;
        // the cross for a failed rule is errorRed.
        var wrong = UIBuild.Image(row.Transform, "Wrong", new Color(0.7f, 0.7f, 0.7f), UIArt.Disc, UIBuild.Center, at, new Vector2(34, 34)).SceneObject;
        var red = UIBuild.Image(row.Transform, "ErrorRed", Color.White, UIArt.Cross, UIBuild.Center, at, new Vector2(34, 34)).SceneObject;
        well.SetActive(false);
        red.SetActive(false);
        return row.AddComponent<conditionCheck>(c => { c.well = well; c.wrong = wrong; c.errorRed = red; });
    }

    public static (SceneObject Screen, verificationScreen Verification) BuildVerification(Transform parent, popupInfoScreen popup)
    {
        var (layer, p) = AccountUI.Layer(parent, "VerificationScreen", PanelSize);
        // The login and sign-up bars have the same place and size and differ in colour, so the
        // controller is given both to choose from.
        var loginBar = UIBuild.Image(p, "LoginProgressBar", UIArt.Blue, UIArt.Rounded, UIBuild.Top, new Vector2(0, -40), new Vector2(600, 20)).SceneObject;
        var signUpBar = UIBuild.Image(p, "SignUpProgressBar", UIArt.Orange, UIArt.Rounded, UIBuild.Top, new Vector2(0, -40), new Vector2(600, 20)).SceneObject;
        AccountUI.Label(p, "Title", "VerificationTitle", 72, UIArt.Ink, new Vector2(0, 350), new Vector2(1000, 110));
        AccountUI.Label(p, "Info", "VerificationInfo", 38, UIArt.Ink, new Vector2(0, 255), new Vector2(1000, 70));
        // Starts empty because the address is known only at run time; the controller receives the
        // label as emailText.
        var address = UIBuild.Label(p, "EmailText", "", 40, UIArt.Blue, UIBuild.Center, new Vector2(0, 185), new Vector2(1000, 70));
        var fields = new InputField[CODE_LENGTH];
        var jumps = new JumpToNextInputField[CODE_LENGTH];
        for (int i = 0; i < CODE_LENGTH; i++)
        {
            // Object names count from 1 (CodeField1 to CodeField6) while the arrays count from 0.
            // Fields are 140 wide at a step of 170, so 30 units separate them.
            var field = AccountUI.Input(p, "CodeField" + (i + 1), null, new Vector2(-425 + i * 170, 55), new Vector2(140, 150), InputField.ContentType.Alphanumeric, 80);
            field.TextComponent.Alignment = TextAlign.Center;
            field.OnFocusSelectAll = false;   // the caret after the character: retyping it still moves on
            var highlight = UIBuild.Image(field.Transform, "Highlight", UIArt.Blue, UIArt.Rounded, UIBuild.Bottom, new Vector2(0, 12), new Vector2(100, 10)).SceneObject;
            highlight.SetActive(false);
            // Null for the first field, which has nothing before it. Declared inside the loop, so
            // each callback captures its own neighbour.
            var previous = i > 0 ? fields[i - 1] : null;
            var jump = field.SceneObject.AddComponent<JumpToNextInputField>(j => { j.previousInputField = previous; j.purpleHighlight = highlight; j.m_inputField = field; });
            // The filter needs the jump component, and that needs the field, hence this order:
            // field, jump, filter.
            field.EditFilter = new BlockDuplicateCharacterFilter(jump);
            field.CharacterLimit = 1;
            // The link forward is set from the later field, since the next one does not exist yet
            // when a field is built. The last field keeps no NextField.
            if (previous != null) previous.NextField = field;
            fields[i] = field;
            jumps[i] = jump;
        }
        var error = UIBuild.Label(p, "ErrorText", "", 30, UIArt.Red, UIBuild.Center, new Vector2(0, -50), new Vector2(1000, 50));
        var verify = AccountUI.Button(p, "VerifyButton", "Verify", UIArt.Orange, new Vector2(0, -140), new Vector2(520, 120), 50);
        var resendPanel = UIBuild.Rect(p, "EmailResendPanel", UIBuild.Center, new Vector2(0, -260), new Vector2(900, 70));
        var resend = AccountUI.Link(resendPanel.Transform, "ResendButton", "Resend", Vector2.Zero, new Vector2(900, 70));
        // Covers the same place as the resend panel, so the two are meant to be shown in turn; the
        // resend link is visible first.
        var sent = AccountUI.Label(p, "PopupEmailSent", "CodeSent", 34, UIArt.Green, new Vector2(0, -260), new Vector2(900, 70)).SceneObject;
        sent.SetActive(false);
        var logOut = AccountUI.Link(p, "LogOutButton", "UseAnotherAddress", new Vector2(0, -350), new Vector2(900, 60), 32);
        var back = AccountUI.Close(p);
        var screen = layer.AddComponent<verificationScreen>(s =>
        {
            // The names mislead: codeVerify is the Verify button, while clickVerify gets the close
            // button.
            s.passCodeInputFields = fields; s.codeVerify = verify; s.logOut = logOut; s.clickVerify = back; s.resendButton = resend;
            s.emailText = address; s.errorText = error; s.emailResendPanel = resendPanel; s.popupEmailSent = sent;
            s.loginProgressBar = loginBar; s.signUpProgressBar = signUpBar; s.popupInfo = popup;
            s.INVALID_CODE_TITLE = AccountUI.TERMS + "InvalidCodeTitle"; s.INVALID_CODE_BODY = AccountUI.TERMS + "InvalidCodeBody";
            s.TRY_LATER_OK = AccountUI.TERMS + "Ok";
        });
        // The screen needs the fields and each jump needs the screen, so this reference can only
        // be filled in after both exist. Without this loop codeScreen would stay unset.
        foreach (var j in jumps) j.codeScreen = screen;
        return (layer, screen);
    }

    public static (SceneObject Screen, screenReset Reset) BuildReset(Transform parent)
    {
        var (layer, p) = AccountUI.Layer(parent, "ResetScreen", PanelSize);
        AccountUI.Label(p, "Title", "ResetTitle", 72, UIArt.Ink, new Vector2(0, 360), new Vector2(1000, 110));
        // Holds only what belongs to asking for the link. The title and the Back button are
        // children of the outer panel, so they stay visible when the controller swaps this panel
        // for the confirmation.
        var passPanel = UIBuild.Fill(p, "ResetPassPanel");
        var q = passPanel.Transform;
        AccountUI.Label(q, "Info", "ResetInfo", 38, UIArt.Ink, new Vector2(0, 240), new Vector2(1000, 130));
        var email = AccountUI.Input(q, "EmailInput", "EmailPlaceholder", new Vector2(0, 100), new Vector2(880, 110));
        var error = AccountUI.ErrorLine(q, "EmailError", new Vector2(0, 20), new Vector2(1000, 60));
        var send = AccountUI.Button(q, "ResetButton", "SendLink", UIArt.Orange, new Vector2(0, -110), new Vector2(520, 130), 50);
        var confirmation = UIBuild.Fill(p, "ResetConfirmationPanel");
        AccountUI.Label(confirmation.Transform, "Info", "ResetSent", 44, UIArt.Green, new Vector2(0, 80), new Vector2(1000, 200));
        // Hidden at first, so the screen opens on the email form.
        confirmation.SetActive(false);
        var back = AccountUI.Button(p, "BackButton", "Back", UIArt.Blue, new Vector2(0, -330), new Vector2(400, 110), 44);
        var reset = layer.AddComponent<screenReset>(s =>
        {
            s.loginText = email; s.errorText = error; s.clickReset = send; s.backButton = back;
            s.resetPassPanel = passPanel; s.resetConfirmationPanel = confirmation;
        });
        return (layer, reset);
    }
}
