// The error model: messages and fields of the error table, Firebase's error strings, the last
// error of a finished task, the prechecks and what a screen shows.
using Engine;
using Engine.Firebase;
using Engine.Localization;
using Engine.UI;
using Xunit;
using static Services.velomarPlusSystem;

namespace Services.Tests.Core;

/// <summary>
/// Follows an authentication failure from its code to what the player sees. The core keeps one last
/// error, the pair m_lastErrorCode and m_lastError, which LogTaskCompletion, errorResetEmail,
/// ForceLastError and the prechecks write. SetupLastAuthError turns the recorded code into a line
/// under the e-mail field or a notice, so an error has to be recorded before it can be shown. Tests
/// that need a core run it without a backend, and the Screen class gives them the two places to
/// look at.
/// </summary>
public class ErrorModelTests
{
    private static readonly string[] Terms =
    {
        "SDKLocalization/Error_EmailAlreadyInUse", "SDKLocalization/Error_WrongPassword", "SDKLocalization/Error_InvalidEmail",
        "SDKLocalization/Error_UserNotFound", "SDKLocalization/Error_MissingPassword", "SDKLocalization/Error_MissingEmail",
        "SDKLocalization/Error_NetworkRequestFailed", "SDKLocalization/Error_TooManyRequests", "SDKLocalization/Error_UserDisabled",
    };

    [Fact]
    public void Every_error_term_is_translated_in_every_language()
    {
        var languages = LocalizationManager.AvailableLanguages();
        // Guards the loops below, which would pass without checking anything if the list of
        // languages were empty.
        Assert.Contains("en", languages);
        foreach (var language in languages)
            foreach (var term in Terms)
                Assert.True(LocalizationManager.HasTerm(language, term), $"{language} lacks {term}");
    }

    [Theory]
    [InlineData(AuthError.None, ErrorType.none, "")]
    [InlineData(AuthError.UserNotFound, ErrorType.email, "There is no account with this e-mail address.")]
    [InlineData(AuthError.WrongPassword, ErrorType.password, "The code or password is not correct.")]
    [InlineData(AuthError.NetworkRequestFailed, ErrorType.password, "No connection. Please check your network and try again.")]
    [InlineData(AuthError.Cancelled, ErrorType.password, "Error code: 58")]
    [InlineData(AuthError.InvalidActionCode, ErrorType.password, "Error code: 27")]
    public void Codes_give_their_message_and_field(AuthError code, ErrorType type, string message)
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        // Pins the size of the table, so an added or removed code has to be reflected here.
        Assert.Equal(10, core.errorCodesDict.Count);
        // Cancelled and InvalidActionCode have no sentence of their own: they give "Error code: "
        // and a number, 58 and 27, with password as their type.
        Assert.Equal(message, core.GetHumanErrorMessage(code));
        Assert.Equal(type, core.GetErrorType(code));
    }

    /// <summary>
    /// Matching is case-sensitive and limited to the strings the core knows: the lower-case form
    /// gives Failure, and so does ERROR_TOO_MANY_REQUESTS, although AuthError has a TooManyRequests
    /// member. Null gives Failure too, without an exception.
    /// </summary>
    [Theory]
    [InlineData("ERROR_WRONG_PASSWORD", AuthError.WrongPassword)]
    [InlineData("ERROR_INVALID_ACTION_CODE", AuthError.InvalidActionCode)]
    [InlineData("ERROR_MISSING_EMAIL", AuthError.MissingEmail)]
    [InlineData("error_wrong_password", AuthError.Failure)]
    [InlineData("ERROR_TOO_MANY_REQUESTS", AuthError.Failure)]
    [InlineData(null, AuthError.Failure)]
    public void Firebase_error_strings_match_exactly(string text, AuthError code)
    {
        using var bed = new ServiceCoreBed(backend: false);
        Assert.Equal(code, bed.StartCore().IntenalFirebaseStringToAuthError(text));
    }

    [Fact]
    public void A_finished_task_leaves_its_outcome_as_the_last_error()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();

        // Task.Exception wraps the given exception in an AggregateException of its own, so the
        // three failures lie one level deeper than usual and LogTaskCompletion has to reach
        // through both levels.
        var faulted = Task.FromException(new AggregateException(
            new FirebaseException((int)AuthError.EmailAlreadyInUse, "EMAIL_EXISTS"),
            new InvalidOperationException("plain failure"),
            new FirebaseException((int)AuthError.WeakPassword, "WEAK_PASSWORD")));
        Assert.False(core.LogTaskCompletion(faulted, "User Creation"));
        // The message collects all three failures, but only one code can be kept: the last
        // Firebase exception wins, here WeakPassword over EmailAlreadyInUse.
        Assert.Equal(AuthError.WeakPassword, core.m_lastErrorCode);
        Assert.StartsWith("User Creation encounted an error.", core.m_lastError);
        Assert.Contains("AuthError.EmailAlreadyInUse: ", core.m_lastError);
        Assert.Contains("EMAIL_EXISTS", core.m_lastError);
        Assert.Contains("plain failure", core.m_lastError);
        Assert.Contains("AuthError.WeakPassword: ", core.m_lastError);

        Assert.False(core.LogTaskCompletion(Task.FromCanceled(new CancellationToken(true)), "Sign-in"));
        Assert.Equal((AuthError.Cancelled, "Sign-in canceled."), (core.m_lastErrorCode, core.m_lastError));

        Assert.True(core.LogTaskCompletion(Task.CompletedTask, "Sign-in"));
        Assert.Equal(AuthError.None, core.m_lastErrorCode);

        // An unfinished task gives false and leaves the last error alone; the forced MissingEmail
        // is there to show that. ForceLastError takes the name of the code as the message.
        core.ForceLastError(AuthError.MissingEmail);
        Assert.False(core.LogTaskCompletion(new TaskCompletionSource().Task, "Sign-in"));
        Assert.Equal((AuthError.MissingEmail, "MissingEmail"), (core.m_lastErrorCode, core.m_lastError));
    }

    /// <summary>
    /// The missing account is recognised by the exact text of the answer: with a lower-case "there"
    /// it becomes a plain Failure. The raw answer is kept in the message either way.
    /// </summary>
    [Theory]
    [InlineData("Error: There is no user record corresponding to the provided email.", AuthError.UserNotFound)]
    [InlineData("error", AuthError.Failure)]
    [InlineData("Error: there is no user record corresponding to the provided email.", AuthError.Failure)]
    public void Reset_answers_are_recorded(string response, AuthError code)
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        core.errorResetEmail(response);
        Assert.Equal((code, "encountered an error: " + response), (core.m_lastErrorCode, core.m_lastError));
    }

    /// <summary>
    /// Holds the two places where an error can appear. Both start inactive, so one found active
    /// later was switched on by the core.
    /// </summary>
    private sealed class Screen
    {
        public readonly Text EmailError;
        public readonly errorNotification Notice;
        public Screen()
        {
            EmailError = new SceneObject("errorEmailText").AddComponent<Text>();
            EmailError.SceneObject.SetActive(false);
            Notice = new SceneObject("errorNotification").AddComponent<errorNotification>();
            Notice.SceneObject.SetActive(false);
        }
        public bool LineShown => EmailError.SceneObject.ActiveSelf;
        public bool NoticeShown => Notice.SceneObject.ActiveSelf;
    }

    [Fact]
    public void The_last_error_shows_under_the_email_field_or_as_a_notice()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        var screen = new Screen();

        core.ForceLastError(AuthError.UserNotFound);
        core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
        Assert.True(screen.LineShown);
        Assert.False(screen.NoticeShown);
        Assert.Equal("There is no account with this e-mail address.", screen.EmailError.text);

        // Each round first puts up the e-mail line, since its hiding could not be seen otherwise,
        // then records a general error that must replace the line with the notice.
        foreach (var general in new[] { AuthError.Failure, AuthError.NetworkRequestFailed })
        {
            core.ForceLastError(AuthError.UserNotFound);
            core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
            core.ForceLastError(general);
            // Switched off by hand, so that NoticeShown can only come from the next call and not
            // from an earlier one.
            screen.Notice.SceneObject.SetActive(false);
            core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
            Assert.True(screen.NoticeShown);
            Assert.False(screen.LineShown);
        }

        foreach (var hidden in new[] { AuthError.None, AuthError.WrongPassword, AuthError.Cancelled })
        {
            core.ForceLastError(AuthError.InvalidEmail);
            core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
            Assert.True(screen.LineShown);
            // Sets the code alone and leaves m_lastError as it was: the line must go away because
            // of the code, whatever the message says.
            core.m_lastErrorCode = hidden;
            core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
            Assert.False(screen.LineShown);
        }
    }

    [Theory]
    [InlineData("", true, AuthError.MissingEmail)]
    [InlineData(null, true, AuthError.MissingEmail)]
    [InlineData("player.example.com", true, AuthError.InvalidEmail)]
    [InlineData("two@@example.com", true, AuthError.InvalidEmail)]
    [InlineData("Player.One@Example.com", false, AuthError.TooManyRequests)]
    public void The_email_precheck_records_and_shows_what_is_wrong(string text, bool rejected, AuthError code)
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        var screen = new Screen();
        core.ForceLastError(AuthError.TooManyRequests);   // left alone when the text may be used
        // True means the text was rejected. Empty and null count as missing, a text with no @ or
        // with two as invalid; mixed case passes.
        Assert.Equal(rejected, core.PrecheckLogin(text, screen.EmailError, null, screen.Notice));
        Assert.Equal(code, core.m_lastErrorCode);
        Assert.Equal(code.ToString(), core.m_lastError);
        Assert.Equal(rejected, screen.LineShown);
    }

    [Fact]
    public void The_password_precheck_rejects_only_an_empty_password()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        var screen = new Screen();
        Assert.False(core.PrecheckPassword("x", screen.EmailError, null, screen.Notice));
        Assert.Equal(AuthError.None, core.m_lastErrorCode);
        // Brings up the e-mail line first, so the last assert can show that a password error takes
        // it down again.
        core.ForceLastError(AuthError.InvalidEmail);
        core.SetupLastAuthError(screen.EmailError, null, screen.Notice);
        Assert.True(core.PrecheckPassword("", screen.EmailError, null, screen.Notice));
        Assert.Equal((AuthError.MissingPassword, "MissingPassword"), (core.m_lastErrorCode, core.m_lastError));
        Assert.False(screen.LineShown);
    }
}
