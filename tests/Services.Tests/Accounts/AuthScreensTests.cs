// The sign-in screens' rules as the player meets them: the live address check, the sign-up
// confirmation and password rules, the code fields, wrong codes, resends and resets, each
// through the screen's own controls against the local backend (or a stand-in for answers the
// backend never gives).
using Engine;
using Engine.UI;
using Services;
using TestSupport;
using Xunit;

namespace Services.Tests.Accounts;

/// <summary>
/// Works the login, sign-up, verification and reset screens inside a running game and checks what
/// they show, which controls they enable and which analytics events they record. A test creates an
/// AccountsTestBed, opens a screen with one of the helpers, sets or types its fields, then steps
/// frames until the expected outcome appears. Assigning a field's text is the short way to run the
/// live checks, while TypeInto, TypeCode and Click go through simulated input. Events are read back
/// from the bed's data folder, so their counts add up over the whole test.
/// </summary>
public class AuthScreensTests
{
    /// <summary>
    /// WaitForGame comes first because the menu and the service must exist before a screen can be
    /// shown. The two frames let the screen come up before a test touches its controls.
    /// </summary>
    private static loginScreen OpenLogin(AccountsTestBed bed)
    {
        bed.WaitForGame();
        bed.Service.ShowLogin();
        bed.Host.Step(2);
        return bed.Menu.loginScreenScript;
    }

    /// <summary>
    /// Works like OpenLogin, but takes the script from the sign-up subscreen object.
    /// </summary>
    private static signUpScreen OpenSignUp(AccountsTestBed bed)
    {
        bed.WaitForGame();
        bed.Service.ShowSignUp();
        bed.Host.Step(2);
        return bed.Menu.signupSubscreen.GetComponent<signUpScreen>();
    }

    /// The verification screen for an address that awaits its code (as after a restart).
    private static verificationScreen OpenVerification(AccountsTestBed bed, string pendingAddress)
    {
        bed.WaitForGame();
        // Writing the address into the store replaces a real code request, so no mail goes out and
        // the outbox holds no code for it. Tests that need a genuine code use
        // SignInFlowTests.OpenVerificationFromSignUp instead. The address must be stored before
        // the screen opens.
        bed.StoreOfRun.SetString("email_link", pendingAddress);
        bed.Menu.ToVerificationScreen();
        bed.Host.Step(2);
        return bed.Menu.verificationScreen.GetComponent<verificationScreen>();
    }

    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+bones@mail.example.org", true)]
    [InlineData("Player@example.com", false)]          // upper case fails the live check
    [InlineData("player@example", false)]
    [InlineData("player@@example.com", false)]
    [InlineData("player@-example.com", false)]
    [InlineData("player.@example.com", false)]
    [InlineData("", false)]
    public void The_login_button_follows_the_live_address_check(string address, bool valid)
    {
        using var bed = new AccountsTestBed();
        var login = OpenLogin(bed);
        // The field may already be empty, so "x" goes in first: the next assignment is then a real
        // change even in the empty row, and the check has run before the tick and cross are read.
        login.loginText.text = "x";
        login.loginText.text = address;
        Assert.Equal(valid, login.loginButton.IsInteractable());
        Assert.Equal(valid, login.loginTextTick.ActiveSelf);
        Assert.Equal(!valid, login.loginTextCross.ActiveSelf);
    }

    [Theory]
    [InlineData("", "MissingEmail", "SDKLocalization/Error_MissingEmail")]
    [InlineData("no-at-sign", "InvalidEmail", "SDKLocalization/Error_InvalidEmail")]
    public void A_rejected_address_shows_its_error_and_counts_an_attempt(string address, string error, string term)
    {
        using var bed = new AccountsTestBed();
        var login = OpenLogin(bed);
        login.loginText.text = address;
        // Called directly because the login button is disabled for both of these addresses, so a
        // click could not submit them.
        login.adminDetails();                          // Enter in the field submits the same way
        Assert.True(login.errorEmailText.SceneObject.ActiveSelf);
        Assert.Equal(Engine.Localization.LocalizationManager.Get(term), login.errorEmailText.text);
        Assert.Equal(error, bed.Service.m_lastError);
        var attempt = bed.Events("login_attempt").Single();
        Assert.Equal(0, attempt.Int("is_success"));
        Assert.Equal(error, attempt.Str("auth_error_message"));
        // The number in the event and the menu's own counter must agree: both are 1 after the
        // first rejected submit.
        Assert.Equal(1, attempt.Int("number_of_login_attempts"));
        Assert.Equal(1, bed.Menu.m_numberOfLoginAttempts);
    }

    [Fact]
    public void An_unknown_address_on_login_stays_on_login_with_the_notice()
    {
        using var bed = new AccountsTestBed();
        var login = OpenLogin(bed);
        // The address is well formed, so it passes the live check, the button is enabled and the
        // request really reaches the backend.
        bed.TypeInto(login.loginText, "nobody@example.com");
        bed.Click(login.loginButton);
        // The spinning wheel covers the request, so its end marks the moment when the outcome can
        // be read.
        Assert.True(bed.StepUntil(() => !bed.Menu.IsSpinningWheelActive()));
        Assert.True(login.IsActiveAndEnabled);                      // still there, can try again
        Assert.False(bed.Menu.verificationScreen.ActiveSelf);
        Assert.True(bed.Menu.errorPopup.SceneObject.ActiveSelf);    // a general failure: the notice
        Assert.True(login.signupButton.IsInteractable() && login.forgotPassword.IsInteractable() && login.closeButton.IsInteractable());
        Assert.Equal("Failure", bed.Events("login_attempt").Last().Str("auth_error_message"));
        Assert.True(bed.StepUntil(() => !bed.Menu.errorPopup.SceneObject.ActiveSelf));   // the notice goes by itself
    }

    [Fact]
    public void The_confirmation_is_checked_again_when_the_address_changes_and_letter_case_counts()
    {
        using var bed = new AccountsTestBed();
        var signUp = OpenSignUp(bed);
        signUp.loginText.text = "player@example.com";
        signUp.loginTextConfirm.text = "player@example.com";
        Assert.True(signUp.signupButton.IsInteractable());
        // Only the address changes here. The untouched confirmation must turn invalid too, which
        // shows that an edit of either field checks the pair again.
        signUp.loginText.text = "player@example.org";
        Assert.True(signUp.loginTextConfirmCross.ActiveSelf);
        Assert.False(signUp.signupButton.IsInteractable());
        signUp.loginText.text = "player@example.com";
        // The two addresses differ only in the capital P, and that is enough to reject the
        // confirmation.
        signUp.loginTextConfirm.text = "Player@example.com";
        Assert.Equal(InputValidity.Invalid, signUp.loginTextConfirmValid);
        Assert.False(signUp.signupButton.IsInteractable());
    }

    [Fact]
    public void Submitting_a_rejected_sign_up_sends_one_attempt_per_rejected_field()
    {
        using var bed = new AccountsTestBed();
        var signUp = OpenSignUp(bed);
        // Called directly because the button cannot be clicked while the fields are empty.
        signUp.signup();                                   // both fields empty: two attempts
        Assert.Equal(2, bed.Events("signup_attempt").Count);
        Assert.True(signUp.loginTextCross.ActiveSelf);
        Assert.True(signUp.loginTextConfirmCross.ActiveSelf);
        Assert.False(bed.Menu.IsSpinningWheelActive());

        // An invalid address with a matching confirmation: one attempt, no request.
        signUp.loginText.text = "not-an-address";
        signUp.loginTextConfirm.text = "player@example.com";
        signUp.signup();
        // The confirmation is a valid address but differs from the first field, and the submit
        // still adds just one attempt: 2 + 1 = 3.
        Assert.Equal(3, bed.Events("signup_attempt").Count);
        Assert.False(bed.Menu.verificationScreen.ActiveSelf);
    }

    /// <summary>
    /// The last column is m_passwordError: 0 accepted, 1 too short, 2 long enough but without both
    /// letters and digits. Length is tested first, so "ab1" gives 1 although it has both kinds.
    /// Mixed case and special characters only light their indicators: "abcdefg1" has neither and
    /// still gives 0.
    /// </summary>
    [Theory]
    [InlineData("abcdefg1", true, true, false, false, 0)]      // eight characters, one digit
    [InlineData("abcdefgh", true, false, false, false, 2)]     // long enough, no digit
    [InlineData("ABCDEFGH", true, false, false, false, 2)]
    [InlineData("ab1", false, true, false, false, 1)]
    [InlineData("", false, false, false, false, 1)]
    [InlineData("Abcdef1!", true, true, true, true, 0)]
    [InlineData("12345678", true, false, false, false, 2)]
    public void The_password_rules_light_their_indicators(string password, bool length, bool letters, bool mixedCase, bool special, int error)
    {
        using var bed = new AccountsTestBed();
        var signUp = OpenSignUp(bed);
        // As in the login test, the "x" makes the empty row a real change, so the rules run for it
        // too.
        signUp.passwordText.text = "x";
        signUp.passwordText.text = password;
        Assert.Equal(length, signUp.minimumLength.well.ActiveSelf);
        Assert.Equal(!length, signUp.minimumLength.wrong.ActiveSelf);
        Assert.Equal(letters, signUp.alphanumeric.well.ActiveSelf);
        Assert.Equal(mixedCase, signUp.caseSensitive.well.ActiveSelf);
        Assert.Equal(special, signUp.specialCharacters.well.ActiveSelf);
        Assert.Equal(error, signUp.m_passwordError);
        Assert.Equal(error == 0, signUp.m_passwordValid);
    }

    /// <summary>
    /// The event's code follows from m_passwordError as its negative minus one: error 1 becomes -2
    /// and error 2 becomes -3. An empty and a short password share -2 and differ only in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("", -2, "Password is empty")]
    [InlineData("ab1", -2, "Password must be longer")]
    [InlineData("abcdefgh", -3, "Password must contain letters and numbers")]
    public void A_weak_password_is_reported_in_the_sign_up_attempt_but_does_not_block_it(string password, int code, string message)
    {
        using var bed = new AccountsTestBed();
        var signUp = OpenSignUp(bed);
        signUp.passwordText.text = "x";
        signUp.passwordText.text = password;
        signUp.loginText.text = "weak@example.com";
        signUp.loginTextConfirm.text = "weak@example.com";
        signUp.signup();
        Assert.True(bed.StepUntil(() => bed.Menu.verificationScreen.ActiveSelf));   // the code was sent all the same
        // The single event reports is_success 0 for the weak password even though the request went
        // through and the verification screen opened.
        var attempt = bed.Events("signup_attempt").Single();
        Assert.Equal(0, attempt.Int("is_success"));
        Assert.Equal(code, attempt.Int("auth_error_code"));
        Assert.Equal(message, attempt.Str("auth_error_message"));
    }

    [Fact]
    public void The_code_fields_move_on_replace_and_go_back()
    {
        using var bed = new AccountsTestBed();
        var screen = OpenVerification(bed, "fields@example.com");
        var f = screen.passCodeInputFields;
        var selected = () => Engine.UI.EventSystem.Current.SelectedObject;
        // Three characters fill fields 0 to 2, so the focus has to rest on index 3 without any
        // further click.
        bed.TypeCode(screen, "123", 3);
        Assert.Equal(f[3].SceneObject, selected());
        Assert.Equal("123", screen.passCodeText);

        bed.Click(f[1]);                                   // the same digit again: on to the next field
        // The extra frames let the field take the character and the focus move before either is
        // read.
        bed.Host.Type("2"); bed.Host.Step(3);
        Assert.Equal("2", f[1].text);
        Assert.Equal(f[2].SceneObject, selected());
        bed.Click(f[1]);                                   // another digit replaces it and moves on
        bed.Host.Type("7"); bed.Host.Step(3);
        Assert.Equal("7", f[1].text);
        Assert.Equal(f[2].SceneObject, selected());
        // Only the middle digit was replaced: 1, 7 and 3 read together.
        Assert.Equal("173", screen.passCodeText);

        bed.Click(f[3]);                                   // Backspace in an empty field goes back
        // Field 3 is empty, so the key clears the 3 in field 2 and takes the focus there. That
        // leaves "17", two of six characters, which keeps the verify button disabled.
        bed.Host.PressKey(Key.Backspace);
        bed.Host.Step(2);
        Assert.Equal("", f[2].text);
        Assert.Equal(f[2].SceneObject, selected());
        Assert.Equal("17", screen.passCodeText);
        Assert.False(screen.codeVerify.IsInteractable());
    }

    [Fact]
    public void A_wrong_code_shows_the_invalid_code_popup_and_leaves_every_way_open()
    {
        using var bed = new AccountsTestBed();
        // This path makes a real code request, so the outbox holds the right code to compare with.
        var verification = SignInFlowTests.OpenVerificationFromSignUp(bed, "wrong.code@example.com");
        string right = bed.LastMail("wrong.code@example.com").Code;
        // The wrong code shares its second character with the right one: retyping a character
        // that a field holds already must move on like any other.
        string wrong = (right[0] == '9' ? "8" : "9") + right[1] + "0000";
        // The first character is picked to differ from the right one, so the code cannot match by
        // chance: 412345 becomes 910000 and 912345 becomes 810000.
        bed.TypeCode(verification, wrong);
        bed.Click(verification.codeVerify);
        // Both conditions are needed: the wheel may stop before the popup is up, and the checks
        // below read the popup.
        Assert.True(bed.StepUntil(() => !bed.Menu.IsSpinningWheelActive() && verification.popupInfo.SceneObject.ActiveSelf));
        Assert.Equal(AuthError.WrongPassword, bed.Service.m_lastErrorCode);
        Assert.Equal(Engine.Localization.LocalizationManager.Get("Accounts/InvalidCodeTitle"), verification.popupInfo.titleText.text);
        // The popup only informs, so OK is the one way to close it.
        Assert.False(verification.popupInfo.m_buttonCancel.SceneObject.ActiveSelf);
        var attempt = bed.Events("verification_attempt").Last();
        Assert.Equal(0, attempt.Int("is_success"));
        Assert.Equal("Wrong Password", attempt.Str("auth_error_message"));
        bed.Click(verification.popupInfo.m_buttonOk);
        Assert.False(verification.popupInfo.SceneObject.ActiveSelf);
        Assert.True(verification.logOut.IsInteractable() && verification.resendButton.IsInteractable());
        Assert.Null(bed.Service.user);

        // The right code still works after a wrong one.
        bed.TypeCode(verification, right);
        bed.Click(verification.codeVerify);
        // Entering a second code over the first attempt must give it whole; the shared second
        // character may be neither dropped nor put into the wrong field.
        Assert.Equal(right, verification.passCodeText);
        Assert.True(bed.StepUntil(() => bed.Service.user != null && !bed.Menu.m_isTransitioning), bed.RecentLog());
    }

    [Fact]
    public void A_sign_in_link_arriving_by_deep_link_signs_in_from_the_verification_screen()
    {
        using var bed = new AccountsTestBed();
        var verification = SignInFlowTests.OpenVerificationFromSignUp(bed, "deep.link@example.com");
        // The mailed link, as the code exchange gives it, opened from outside the game.
        var exchange = bed.Service.GetLinkCode("deep.link@example.com", bed.LastMail("deep.link@example.com").Code);
        // The exchange needs running frames to finish, so it is waited for by stepping; reading
        // Result at once would block the thread that steps them.
        Assert.True(bed.StepUntil(() => exchange.IsCompleted));
        bed.Service.ProcessDeepLink(exchange.Result);
        // ProcessDeepLink only keeps the link. It stays pending until the screen picks it up in a
        // later frame, and the check after the sign-in shows that it was consumed.
        Assert.True(bed.Service.IsEmailLink());
        Assert.True(bed.StepUntil(() => bed.Service.user != null && !bed.Menu.m_isTransitioning && !bed.Menu.verificationScreen.ActiveSelf), bed.RecentLog());
        Assert.False(bed.Service.IsEmailLink());
        var attempt = bed.Events("verification_attempt").Single();
        // Int returns a long, so the expected number is written 1L to make the two tuples the same
        // type.
        Assert.Equal(("DeepLink", 1L), (attempt.Str("verification_mode"), attempt.Int("is_success")));
        // Whoever holds the link can sign in with it, so it must not appear in any logged message.
        Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains(exchange.Result));
    }

    [Fact]
    public void A_link_arriving_while_a_code_sign_in_runs_waits_for_it_to_end()
    {
        using var bed = new AccountsTestBed();
        var verification = SignInFlowTests.OpenVerificationFromSignUp(bed, "busy.link@example.com");
        bed.TypeCode(verification, bed.LastMail("busy.link@example.com").Code);
        bed.Click(verification.codeVerify);
        // The second condition covers a sign-in that finishes before the busy flag is seen, so the
        // wait does not run into its timeout.
        Assert.True(bed.StepUntil(() => verification.m_inProgress || bed.Service.user != null));
        // Set directly, so that a link is pending at exactly this point. Its code is made up and
        // could not sign anyone in.
        bed.Service.m_lastEmailLink = "https://example.com/__/auth/action?mode=signIn&oobCode=late";
        bool takenWhileBusy = false;
        // StepUntil evaluates the condition before each frame, so the lambda doubles as a probe:
        // it notes any frame in which the link is gone while the code sign-in is still busy.
        Assert.True(bed.StepUntil(() =>
        {
            if (verification.m_inProgress && !bed.Service.IsEmailLink()) takenWhileBusy = true;
            return bed.Service.user != null && !bed.Menu.m_isTransitioning && !bed.Menu.verificationScreen.ActiveSelf;
        }));
        Assert.False(takenWhileBusy);                              // it waited while the code sign-in ran
        // Exactly one attempt, made with the typed code, shows that the late link did not start a
        // second one.
        Assert.Equal("CodePass", bed.Events("verification_attempt").Single().Str("verification_mode"));
    }

    [Fact]
    public void Resending_the_code_confirms_and_counts()
    {
        using var bed = new AccountsTestBed();
        var verification = SignInFlowTests.OpenVerificationFromSignUp(bed, "resend@example.com");
        // The sign-up has already sent a mail, so the resend is measured as a difference and not
        // as a total.
        int mails = bed.Backend.ReadOutbox().Count;
        bed.Click(verification.resendButton);
        Assert.True(bed.StepUntil(() => verification.popupEmailSent.ActiveSelf));
        // Success swaps the resend panel for the popup; the refused resend in the next test leaves
        // the panel open.
        Assert.False(verification.emailResendPanel.ActiveSelf);
        Assert.Equal(mails + 1, bed.Backend.ReadOutbox().Count);
        var resend = bed.Events("resend_email_confirmation").Single();
        Assert.Equal(1, resend.Int("is_success"));
        Assert.Equal(1, resend.Int("number_of_confirmations_attempts"));
    }

    [Fact]
    public void A_resend_refused_with_too_many_attempts_shows_the_popup_not_the_notice()
    {
        using var standIn = new CallableStandIn();
        standIn.Fail("sendLinkEmailClient", "RESOURCE_EXHAUSTED", "TOO_MANY_ATTEMPTS_TRY_LATER");
        using var bed = new AccountsTestBed(adjustSettings: s => s.Endpoints.Functions = standIn.BaseUrl);
        var verification = OpenVerification(bed, "busy@example.com");
        bed.Click(verification.resendButton);
        // The event is waited for together with the wheel, so the popup and panel are read only
        // after the attempt has been recorded.
        Assert.True(bed.StepUntil(() => !bed.Menu.IsSpinningWheelActive() && bed.Events("resend_email_confirmation").Count == 1));
        Assert.Contains("TOO_MANY_ATTEMPTS_TRY_LATER", bed.Service.m_lastError);
        Assert.DoesNotContain(" at ", bed.Service.m_lastError);            // shown to players: no stack trace
        Assert.True(verification.popupInfo.SceneObject.ActiveSelf);
        Assert.False(bed.Menu.errorPopup.SceneObject.ActiveSelf);
        Assert.True(verification.emailResendPanel.ActiveSelf);
        Assert.Equal(0, bed.Events("resend_email_confirmation").Single().Int("is_success"));
    }

    /// <summary>
    /// A null and an empty answer must end alike: the call succeeded, but there is no link to sign
    /// in with.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_link_from_the_code_exchange_is_a_failure(string response)
    {
        using var standIn = new CallableStandIn();
        standIn.Respond("getLinkCode", response);
        using var bed = new AccountsTestBed(adjustSettings: s => s.Endpoints.Functions = standIn.BaseUrl);
        var verification = OpenVerification(bed, "empty@example.com");
        bed.TypeCode(verification, "ABC123");
        bed.Click(verification.codeVerify);
        Assert.True(bed.StepUntil(() => bed.Events("verification_attempt").Count == 1));
        Assert.False(verification.m_inProgress);                 // no link was handed on
        Assert.False(bed.Menu.IsSpinningWheelActive());
        Assert.Equal(AuthError.Failure, bed.Service.m_lastErrorCode);
        Assert.True(bed.Menu.errorPopup.SceneObject.ActiveSelf);
        Assert.Equal("Link code error", bed.Events("verification_attempt").Single().Str("auth_error_message"));
    }

    [Fact]
    public void Password_reset_confirms_for_a_known_address_and_names_an_unknown_one()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        // The task is not awaited; the user appearing shows that the account exists.
        bed.Service.CreateUserWithEmailAsync("reset.me@example.com", "Secret123");
        Assert.True(bed.StepUntil(() => bed.Service.user != null));
        bed.Menu.ToResetScreen();
        bed.Host.Step(2);
        var reset = bed.Menu.resetScreen.GetComponent<screenReset>();

        bed.TypeInto(reset.loginText, "nobody@example.com");
        bed.Click(reset.clickReset);
        Assert.True(bed.StepUntil(() => bed.Events("reset_pswd_attempt").Count == 1));
        // The reset names the unknown address with UserNotFound, while the login screen reports
        // the same situation only as a general Failure.
        Assert.Equal(AuthError.UserNotFound, bed.Service.m_lastErrorCode);
        Assert.True(reset.errorText.SceneObject.ActiveSelf);
        Assert.Equal(Engine.Localization.LocalizationManager.Get("SDKLocalization/Error_UserNotFound"), reset.errorText.text);
        Assert.True(reset.resetPassPanel.ActiveSelf);

        // Assigned rather than typed, because the field still holds the first address and typing
        // would add to it.
        reset.loginText.text = "reset.me@example.com";
        bed.Click(reset.clickReset);
        Assert.True(bed.StepUntil(() => bed.Events("reset_pswd_attempt").Count == 2));
        Assert.True(reset.resetConfirmationPanel.ActiveSelf);
        Assert.False(reset.resetPassPanel.ActiveSelf);
        Assert.Equal("password reset", bed.LastMail("reset.me@example.com").Kind);
        var attempts = bed.Events("reset_pswd_attempt");
        // Attempts are counted across failures, so the successful second one carries number 2,
        // while the menu's success counter stands at 1.
        Assert.Equal(("UserNotFound", 0L, 1L), (attempts[0].Str("auth_error_message"), attempts[0].Int("is_success"), attempts[0].Int("number_of_reset_attempts")));
        Assert.Equal(("None", 1L, 2L), (attempts[1].Str("auth_error_message"), attempts[1].Int("is_success"), attempts[1].Int("number_of_reset_attempts")));
        Assert.Equal(1, bed.Menu.m_numberOfResetPswdSuccess);

        // Back while busy is ignored; afterwards it returns to the login screen.
        bed.Menu.ShowSpinningWheel(true);
        // Escape acts as Back. The wheel is switched on by hand to make the menu busy without a
        // request.
        bed.Host.PressKey(Key.Escape);
        Assert.True(reset.IsActiveAndEnabled);
        bed.Menu.ShowSpinningWheel(false);
        bed.Host.PressKey(Key.Escape);
        Assert.False(bed.Menu.resetScreen.ActiveSelf);
        Assert.True(bed.Menu.loginSubscreen.ActiveInHierarchy);
    }

    [Fact]
    public void The_privacy_and_terms_links_open_and_count()
    {
        var opened = new List<string>();
        // The opener is static and outlives the bed, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var opener = Application.SystemOpener;
        // Addresses go into the list instead of a browser, so both their order and their number
        // can be compared.
        Application.SystemOpener = opened.Add;
        try
        {
            using var bed = new AccountsTestBed();
            var signUp = OpenSignUp(bed);
            bed.Click(signUp.privacyButton);
            bed.Click(signUp.privacyButton);
            bed.Click(signUp.termsButton);
            Assert.Equal(new[] { bed.Service.privacyLink, bed.Service.privacyLink, bed.Service.subAgreement }, opened);
            // Each link has its own counter: two privacy clicks record 1 and 2, and the terms
            // click that follows starts at 1 again.
            Assert.Equal(new long[] { 1, 2 }, bed.Events("privacy_clicked").Select(e => e.Int("number_of_privacy_clicks")));
            Assert.Equal(1, bed.Events("terms_clicked").Single().Int("number_of_terms_clicks"));
        }
        finally { Application.SystemOpener = opener; }
    }
}
