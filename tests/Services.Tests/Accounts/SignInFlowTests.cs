// The sign-in by e-mail code as the player meets it: the first start goes into the game, the
// profile button opens the gate, the gate the login screen; the code from the backend's outbox
// typed into the six fields signs the player in and closes the screens over the game. The next
// start keeps the player signed in. Everything runs against the local backend on loopback.
using Engine;
using Engine.UI;
using Services;
using TestSupport;
using Xunit;

namespace Services.Tests.Accounts;

public class SignInFlowTests
{
    private const string ADDRESS = "rolling.player@example.com";

    /// From the main menu to the verification screen of a login with `address`.
    internal static verificationScreen OpenVerificationFromLogin(AccountsTestBed bed, string address)
    {
        bed.WaitForGame();
        bed.Click("ProfileButton");
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        bed.Click("TrySignUpScreen/Panel/LoginButton");
        var login = bed.Menu.loginScreenScript;
        Assert.True(login.IsActiveAndEnabled);
        Assert.False(login.loginButton.IsInteractable());
        bed.TypeInto(login.loginText, address);
        Assert.True(login.loginButton.IsInteractable());
        bed.Click(login.loginButton);
        Assert.True(bed.StepUntil(() => bed.Menu.verificationScreen.ActiveSelf));
        Assert.False(bed.Menu.IsSpinningWheelActive());
        return bed.Menu.verificationScreen.GetComponent<verificationScreen>();
    }

    /// From the main menu to the verification screen of a sign-up with `address` (the code is
    /// sent to any address).
    internal static verificationScreen OpenVerificationFromSignUp(AccountsTestBed bed, string address)
    {
        bed.WaitForGame();
        bed.Service.ShowSignUp();
        bed.Host.Step(2);
        var signUp = bed.Menu.signupSubscreen.GetComponent<signUpScreen>();
        bed.TypeInto(signUp.loginText, address);
        bed.TypeInto(signUp.loginTextConfirm, address);
        bed.Click(signUp.signupButton);
        Assert.True(bed.StepUntil(() => bed.Menu.verificationScreen.ActiveSelf));
        return bed.Menu.verificationScreen.GetComponent<verificationScreen>();
    }

    /// Signs `address` in by code through the sign-up screen, from the main menu back to it.
    internal static void SignInByCode(AccountsTestBed bed, string address)
    {
        var verification = OpenVerificationFromSignUp(bed, address);
        bed.TypeCode(verification, bed.LastMail(address).Code);
        bed.Click(verification.codeVerify);
        Assert.True(bed.StepUntil(() => bed.Service.user != null && !bed.Menu.m_isTransitioning && !bed.Menu.verificationScreen.ActiveSelf), bed.RecentLog());
        Assert.True(bed.Service.user.IsEmailVerified);
    }

    [Fact]
    public void A_player_signs_in_with_the_mailed_code_and_stays_signed_in_on_the_next_start()
    {
        using var log = new LogCapture();
        using var bed = new AccountsTestBed();
        // The account exists already (signed up on another device).
        bed.Backend.ReadOutbox();
        var verification = SignUpThenSignOut(bed);

        verification = OpenVerificationFromLogin(bed, ADDRESS);
        Assert.Equal(ADDRESS, verification.emailText.text);
        var mail = bed.LastMail(ADDRESS);
        Assert.Equal(6, mail.Code.Length);

        bed.TypeCode(verification, mail.Code, 5);
        Assert.False(verification.codeVerify.IsInteractable());          // five characters: not yet
        bed.Host.Type(mail.Code[5].ToString());
        bed.Host.Step(2);
        Assert.Equal(mail.Code, verification.passCodeText);
        Assert.True(verification.codeVerify.IsInteractable());           // the sixth enables verify
        bed.Click(verification.codeVerify);

        Assert.True(bed.StepUntil(() => bed.Service.user != null && !bed.Menu.verificationScreen.ActiveSelf && !bed.Menu.m_isTransitioning));
        Assert.Equal(ADDRESS, bed.Service.user.Email);
        Assert.Equal("MainMenu", bed.SceneName);                            // the screens closed over the game
        Assert.False(bed.Menu.IsSpinningWheelActive());
        Assert.Equal("", bed.Service.GetPendingEmailLink());

        var attempt = bed.Events("login_attempt").Last();
        Assert.Equal(1, attempt.Int("is_success"));
        Assert.Equal("None", attempt.Str("auth_error_message"));
        Assert.Equal(1, attempt.Int("number_of_login_attempts"));
        var shown = bed.Events("verification_screen_shown").Last();
        Assert.Equal("Login", shown.Str("verification_login_or_signup"));
        Assert.Equal(0, shown.Int("is_from_loading"));
        var verified = bed.Events("verification_attempt").Last();
        Assert.Equal(1, verified.Int("is_success"));
        Assert.Equal("CodePass", verified.Str("verification_mode"));
        Assert.Equal("Login", verified.Str("is_login_or_signup"));
        var funnel = bed.Events("total_login_funnel").Last();
        Assert.Equal(new[] { "is_automatic_login", "is_login_success", "number_of_signup_success", "number_of_reset_pswd_success", "login_attempts",
                             "signup_attempts", "reset_pswd_attemts", "number_of_confirmations_attempts", "number_of_privacy_clicks",
                             "number_of_terms_clicks", "is_gate_active", "has_been_previously_logged" }, funnel.Select(p => p.Key));
        Assert.Equal(new long[] { 0, 1, 1, 0, 1, 1, 0, 0, 0, 0, 0, 1 }, funnel.Select(p => (long)p.Value));
        Assert.Equal(1, bed.StoreOfRun.GetInt("previouslyLogged"));
        Assert.Single(bed.Events("login_screen_shown"));
        var gates = bed.Events("gate_shown");
        Assert.Equal(2, gates.Count);                                       // the profile button, twice
        Assert.All(gates, g => Assert.Equal((0L, 1L, 0L, 0L), (g.Int("is_forced"), g.Int("is_inside_game"), g.Int("is_user_logged"), g.Int("is_gate_landing"))));
        Assert.Equal(new[] { "SignUp", "Login" }, bed.Events("gate_closed").Select(g => g.Str("closing_reason")));
        var screens = bed.Events("screen_view").Select(v => v.Str("screen_name")).Distinct().ToList();
        Assert.Equal(new[] { "LoadingScreen", "Gate", "SignUp", "Verification", "profileScreen", "Login" }, screens);

        // The sign-in link is a credential: it reached neither the log nor the analytics file.
        string link = bed.Backend.ReadOutbox().Where(m => m.Link != null).Select(m => m.Link).LastOrDefault();
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains("oobCode="));
        Assert.DoesNotContain("oobCode=", bed.AnalyticsFileText());
        lock (bed.BackendLog) Assert.DoesNotContain(bed.BackendLog, l => l.Contains("oobCode="));
        Assert.Null(link);                                                  // nor the outbox: only the code is mailed

        // The next start: still signed in, straight into the game.
        bed.Restart();
        bed.WaitForGame();
        Assert.Equal(ADDRESS, bed.Service.user?.Email);
        Assert.Equal(1, bed.Events("total_login_funnel").Last().Int("is_automatic_login"));
    }

    /// Signs up ADDRESS through the sign-up screen and the code, then signs out from the profile
    /// screen; the player is left on the login screen over the game.
    private static verificationScreen SignUpThenSignOut(AccountsTestBed bed)
    {
        bed.WaitForGame();
        bed.Click("ProfileButton");
        Assert.True(bed.Menu.trySignUpScreen.ActiveSelf);
        bed.Click("TrySignUpScreen/Panel/SignUpButton");
        var signUp = bed.Menu.signupSubscreen.GetComponent<signUpScreen>();
        Assert.True(signUp.IsActiveAndEnabled);
        bed.TypeInto(signUp.loginText, ADDRESS);
        Assert.False(signUp.signupButton.IsInteractable());
        bed.TypeInto(signUp.loginTextConfirm, ADDRESS);
        Assert.True(signUp.signupButton.IsInteractable());
        bed.Click(signUp.signupButton);
        Assert.True(bed.StepUntil(() => bed.Menu.verificationScreen.ActiveSelf));
        var verification = bed.Menu.verificationScreen.GetComponent<verificationScreen>();
        Assert.True(verification.signUpProgressBar.ActiveSelf);
        Assert.False(verification.loginProgressBar.ActiveSelf);
        bed.TypeCode(verification, bed.LastMail(ADDRESS).Code);
        bed.Click(verification.codeVerify);
        Assert.True(bed.StepUntil(() => bed.Service.user != null && !bed.Menu.m_isTransitioning && !bed.Menu.verificationScreen.ActiveSelf));
        var signUpEvent = bed.Events("signup_attempt").Last();
        Assert.Equal(1, signUpEvent.Int("is_success"));
        Assert.Equal(1, signUpEvent.Int("number_of_signup_attempts"));
        Assert.Equal("SignUp", bed.Events("verification_attempt").Last().Str("is_login_or_signup"));

        // The profile button now opens the account screen; signing out there offers the login.
        bed.Click("ProfileButton");
        Assert.True(bed.Menu.logoutScreen.ActiveSelf);
        Assert.Equal(ADDRESS, bed.Find("ProfileScreen/Panel/UserIdText").GetComponent<Text>().text);
        bed.Click("ProfileScreen/Panel/LogoutButton");
        Assert.Null(bed.Service.user);
        Assert.True(bed.Menu.loginSubscreen.ActiveInHierarchy);
        Assert.Equal("", bed.Events("user_logout").Last().Str("logout_cause"));
        bed.Menu.ResetScreens();
        bed.Host.Step();
        return verification;
    }
}
