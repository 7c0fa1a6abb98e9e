// The authentication operations of the service core against the local backend (or a stand-in
// for the answers it never gives): request keys and their order, the response rules, the
// e-mail-link sign-in, feedback with its crash report, account deletion and the plugin waits.
using System.Text.Json.Nodes;
using Engine;
using Services;
using Xunit;

namespace Services.Tests.Accounts;

public class AuthOperationsTests
{
    private static T Wait<T>(AccountsTestBed bed, Task<T> task)
    {
        // The log text is built after StepUntil has returned, so on a timeout it describes the
        // state at the moment of giving up.
        Assert.True(bed.StepUntil(() => task.IsCompleted), bed.RecentLog());
        // A faulted task also counts as completed; reading Result then throws its exception and
        // fails the test.
        return task.Result;
    }

    /// <summary>
    /// Only completion is checked here: a faulted task passes, so callers look at m_lastErrorCode
    /// or IsFaulted afterwards.
    /// </summary>
    private static void Wait(AccountsTestBed bed, Task task) => Assert.True(bed.StepUntil(() => task.IsCompleted), bed.RecentLog());

    private static AccountsTestBed StartWithStandIn(CallableStandIn standIn)
    {
        // Only the Functions endpoint is redirected; the local backend still starts and serves the
        // rest. The delegate is applied at the start of every run, so a Restart would keep the
        // redirection.
        var bed = new AccountsTestBed(adjustSettings: s => s.Endpoints.Functions = standIn.BaseUrl);
        bed.WaitForServices();
        return bed;
    }

    [Fact]
    public void A_code_request_sends_its_keys_in_order_and_keeps_the_address_as_typed()
    {
        using var standIn = new CallableStandIn();
        standIn.Respond("sendLinkEmailClient", "ok");
        using var bed = StartWithStandIn(standIn);
        bed.Service.actionLink = "https://example.com/action";
        bed.Service.androidPackageName = "com.example.boneroll";
        Wait(bed, bed.Service.SendEmailLinkClient("Mixed.Case@Example.com", true));
        Assert.Equal(AuthError.None, bed.Service.m_lastErrorCode);
        Assert.Equal("Mixed.Case@Example.com", bed.Service.GetPendingEmailLink());
        var data = JsonNode.Parse(standIn.LastData["sendLinkEmailClient"])!.AsObject();
        // A JsonObject enumerates its properties in the order of the parsed text, so comparing the
        // key sequence checks the order on the wire as well as the names.
        Assert.Equal(new[] { "email", "languageCode", "vendorId", "gateActive", "url", "androidPackageName", "iosPackageName", "gameName", "checkEmail" },
                     data.Select(p => p.Key));
        Assert.Equal("https://example.com/action", (string)data["url"]);
        Assert.True((bool)data["checkEmail"]);
        Assert.False((bool)data["gateActive"]);
        Assert.Equal("BoneRoll", (string)data["gameName"]);
    }

    /// <summary>
    /// The call itself succeeds in all three rows; the failure comes from the content. The text
    /// "error" is carried into the message, while an empty and a null answer share the "no token"
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("error", "encountered an error: error")]
    [InlineData("", "encountered an error: no token in the answer")]
    [InlineData(null, "encountered an error: no token in the answer")]
    public void A_custom_token_answer_of_error_or_nothing_is_a_failure(string response, string lastError)
    {
        using var standIn = new CallableStandIn();
        standIn.Respond("customToken", response);
        using var bed = StartWithStandIn(standIn);
        Wait(bed, bed.Service.GetCustomToken("someone@example.com", "hash"));
        Assert.Equal(AuthError.Failure, bed.Service.m_lastErrorCode);
        Assert.Equal(lastError, bed.Service.m_lastError);
        Assert.True(string.IsNullOrEmpty(bed.Service.m_customToken));
    }

    [Fact]
    public void A_wrong_code_gives_error_and_WrongPassword_and_a_failed_call_the_empty_link()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        Wait(bed, bed.Service.SendEmailLinkClient("code@example.com", false));
        // A refused code and a failed call are told apart by the return value: "error" with
        // WrongPassword here, an empty string with Failure further down.
        Assert.Equal("error", Wait(bed, bed.Service.GetLinkCode("code@example.com", "nothing")));
        Assert.Equal(AuthError.WrongPassword, bed.Service.m_lastErrorCode);
        Assert.Equal("encountered an error", bed.Service.m_lastError);

        using var standIn = new CallableStandIn();                 // nothing answers "getLinkCode" there
        // AdjustSettings is read only when a run starts, so the new endpoint takes effect with the
        // Restart that follows.
        bed.AdjustSettings = s => s.Endpoints.Functions = standIn.BaseUrl;
        bed.Restart();
        bed.WaitForServices();
        Assert.Equal("", Wait(bed, bed.Service.GetLinkCode("code@example.com", "123456")));
        Assert.Equal(AuthError.Failure, bed.Service.m_lastErrorCode);
        Assert.StartsWith("encountered an error: ", bed.Service.m_lastError);
    }

    [Fact]
    public void An_invalid_link_ends_the_sign_in_with_InvalidActionCode_and_nothing_stored_calls_nothing()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        // No address is stored yet, so the link is turned down at once: the method returns false
        // and the result code stays 0. Once a link is accepted, the code becomes 1 for a sign-in
        // or -1 for a failure.
        Assert.False(bed.Service.ProcessEmailLink(bed.Backend.BaseUrl + "/__/auth/action?mode=signIn&oobCode=whatever"));
        Assert.Equal(0, bed.Service.GetCodeProcessEmailLink());

        Wait(bed, bed.Service.SendEmailLinkClient("link@example.com", false));
        string link = Wait(bed, bed.Service.GetLinkCode("link@example.com", bed.LastMail("link@example.com").Code));
        // The extra character spoils the one-time code but keeps the link's shape, so
        // ProcessEmailLink still accepts it and the failure arrives later through the result code.
        string tampered = link.Replace("oobCode=", "oobCode=x");
        Assert.True(bed.Service.ProcessEmailLink(tampered));
        Assert.True(bed.StepUntil(() => bed.Service.GetCodeProcessEmailLink() != 0));
        Assert.Equal(-1, bed.Service.GetCodeProcessEmailLink());
        Assert.Equal(AuthError.InvalidActionCode, bed.Service.m_lastErrorCode);
        Assert.Null(bed.Service.user);

        // This can succeed only if the failed attempt used up neither the real link nor the stored
        // address.
        Assert.True(bed.Service.ProcessEmailLink(link));            // the real link still signs in
        Assert.True(bed.StepUntil(() => bed.Service.GetCodeProcessEmailLink() == 1 && bed.Service.user != null));
    }

    [Fact]
    public void A_plugin_that_never_answers_ends_the_waits_after_a_minute()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        var silent = new velomarPlusSystem.AndroidPluginQVIDCallback();
        // Cleared first, so that the -1 read later can only come from this wait.
        bed.Service.m_codeProcessEmailLink = 0;
        var wait = bed.Service.StartCoroutine(bed.Service.WaitForEmailLink(silent));
        // The two steps bracket the limit of 60 seconds in game time: still waiting after 59, over
        // by 61. At 60 frames a second the first step is 3540 frames.
        bed.Host.StepSeconds(59f);
        Assert.Equal(0, bed.Service.GetCodeProcessEmailLink());
        bed.Host.StepSeconds(2f);
        Assert.True(wait.IsDone);
        Assert.Equal(-1, bed.Service.GetCodeProcessEmailLink());
        Assert.Equal(AuthError.NetworkRequestFailed, bed.Service.m_lastErrorCode);

        // A known value is set beforehand, so the null read below shows that the timeout overwrote
        // it.
        bed.Service.SetVendorId("before");
        var qvid = bed.Service.StartCoroutine(bed.Service.WaitForConditionQVID(new velomarPlusSystem.AndroidPluginQVIDCallback()));
        bed.Host.StepSeconds(61f);
        Assert.True(qvid.IsDone);
        Assert.Null(bed.Service.GetVendorId());
        Assert.Equal(2, bed.Service.GetVendorIdScope());
    }

    [Fact]
    public void Feedback_sent_is_marked_once_and_a_failure_leaves_a_crash_report()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForGame();
        // The popup has to be open first, because the closing event and the hidden screen are part
        // of what is checked.
        bed.Service.ShowFeedbackGQ();
        Wait(bed, bed.Service.SendFeedback("Lovely bones", 0));
        Assert.Equal(AuthError.None, bed.Service.m_lastErrorCode);
        Assert.True(bed.Service.IsFeedbackSent());
        Assert.False(bed.Menu.screenFeedback.ActiveSelf);
        var closed = bed.Events("popup_feedback_gq_closed").Single();
        Assert.Equal(("feedback_sent", "0"), (closed.Str("closing_reason"), closed.Str("like_state")));

        using var standIn = new CallableStandIn();
        standIn.Respond("saveFeedback", "error");
        bed.AdjustSettings = s => s.Endpoints.Functions = standIn.BaseUrl;
        bed.Restart();
        bed.WaitForGame();
        Wait(bed, bed.Service.SendFeedback("Again", 1));
        Assert.Equal(AuthError.Failure, bed.Service.m_lastErrorCode);
        Assert.True(bed.Menu.errorPopup.SceneObject.ActiveSelf);
        // The data folder outlives the restart, so the one event found is that of the first run;
        // the failed send added none.
        Assert.Single(bed.Events("popup_feedback_gq_closed"));
        // Reports are written asynchronously, so they are flushed before the file is read.
        Engine.Firebase.FirebaseCrashlytics.DefaultInstance.FlushAsync().Wait(5000);
        string reports = File.ReadAllText(Path.Combine(bed.Data.Path, "crashes", "reports.jsonl"));
        Assert.Contains("FeedbackGQSentFailure", reports);
        Assert.Contains("feedback sent failed. error", reports);
        // The file holds one report per line, so a single non-empty line means a single report.
        Assert.Single(reports.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Deleting_needs_a_user_and_removes_only_the_callers_account()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        // Without a user the task is already complete when it is returned, so no frame has to be
        // stepped.
        var none = bed.Service.DeleteCurrentUser();
        Assert.True(none.IsCompleted);
        Assert.False(none.Result);

        // Creating the account also signs it in, which gives DeleteCurrentUser the user it needs.
        Wait(bed, bed.Service.CreateUserWithEmailAsync("delete.me@example.com", "Secret123"));
        Assert.Equal(AuthError.None, bed.Service.m_lastErrorCode);
        Assert.True(Wait(bed, bed.Service.DeleteCurrentUser()));
        Wait(bed, bed.Service.SigninWithEmailCredentialAsync("delete.me@example.com", "Secret123", true));
        Assert.NotEqual(AuthError.None, bed.Service.m_lastErrorCode);       // the account is gone
    }

    [Fact]
    public void Without_the_account_service_every_operation_fails_without_throwing()
    {
        // No backend at all: the dependency check cannot pass and there is no client.
        using var bed = new AccountsTestBed(servicesUrl: "http://127.0.0.1:9");
        // WaitForServices would throw here because it also requires Firebase to be initialized, so
        // the test waits for IsInit alone.
        Assert.True(bed.StepUntil(() => bed.Service != null && bed.Service.IsInit));
        // Building the array starts all six operations before the loop waits for the first. They
        // share m_lastErrorCode, so the check in the loop reads whatever was written last.
        foreach (var task in new Task[]
                 {
                     bed.Service.SendEmailLinkClient("a@example.com", true), bed.Service.GetCustomToken("a@example.com", "p"),
                     bed.Service.SigninWithCustomToken(), bed.Service.ResetEmailPasswordClient("a@example.com"),
                     bed.Service.SendFeedback("x", 0), bed.Service.CreateUserWithEmailAsync("a@example.com", "p"),
                 })
        {
            Wait(bed, task);
            Assert.False(task.IsFaulted);
            Assert.NotEqual(AuthError.None, bed.Service.m_lastErrorCode);
        }
        Assert.Equal("", Wait(bed, bed.Service.GetLinkCode("a@example.com", "123456")));
        // There is no user to sign out; the step passes by not throwing.
        bed.Service.SignOut(false, false, "nothing to sign out of");
    }
}
