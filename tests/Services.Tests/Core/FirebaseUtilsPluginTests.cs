// The desktop Firebase utilities plugin: the installation id shared by the maker's apps, and
// e-mail-link sign-in on the service core's authentication client against the local backend.
using Engine.Firebase;
using Engine.Plugins;
using Xunit;

namespace Services.Tests.Core;

/// <summary>
/// Drives FirebaseUtilsPlugin through its callback objects: a call is started, the bed steps frames
/// until the callback's condition is met, and only then are the result and the error read. Qvid
/// wraps that sequence for the installation id. The id tests need no backend, while the e-mail-link
/// test needs one and a started core, since it reads the link from the local outbox and compares
/// the plugin's result with the core's signed-in user.
/// </summary>
public class FirebaseUtilsPluginTests
{
    private static velomarPlusSystem.AndroidPluginQVIDCallback Qvid(ServiceCoreBed bed)
    {
        var callback = new velomarPlusSystem.AndroidPluginQVIDCallback();
        FirebaseUtilsPlugin.getQVID(callback);
        Assert.True(bed.StepUntil(callback.IsConditionMet, 5));
        return callback;
    }

    [Fact]
    public void The_installation_id_is_made_once_and_shared()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var first = Qvid(bed);
        Assert.Equal("", first.GetLastError());
        Assert.True(Guid.TryParse(first.GetSuccessResult(), out _));
        // Several apps asking at once agree on one id.
        var callbacks = Enumerable.Range(0, 8).Select(_ => new velomarPlusSystem.AndroidPluginQVIDCallback()).ToList();
        // The loop ends when the calls have returned, which does not mean the callbacks are met,
        // so the frames below are still needed. Comparing with the first result also shows that
        // later calls reuse the id already made.
        Parallel.ForEach(callbacks, c => FirebaseUtilsPlugin.getQVID(c));
        Assert.True(bed.StepUntil(() => callbacks.All(c => c.IsConditionMet()), 5));
        Assert.All(callbacks, c => Assert.Equal(first.GetSuccessResult(), c.GetSuccessResult()));
        Assert.Equal(2, FirebaseUtilsPlugin.getVendorIdScope());
    }

    [Fact]
    public void An_unreadable_id_is_reported_as_an_error()
    {
        using var bed = new ServiceCoreBed(backend: false);
        // A folder where the id file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(Path.Combine(MakerSharedFolder.Ensure(), FirebaseUtilsPlugin.QVID_FILE));
        // Qvid insists that the condition is met, so a failure has to complete the callback too:
        // the result stays null and the error is filled.
        var callback = Qvid(bed);
        Assert.Null(callback.GetSuccessResult());
        Assert.False(string.IsNullOrEmpty(callback.GetLastError()));
    }

    [Fact]
    public void An_email_link_signs_in_on_the_core_client_and_a_bad_one_reports_the_error_string()
    {
        using var bed = new ServiceCoreBed();
        var core = bed.StartCore();
        Assert.True(bed.StepUntil(() => core.m_firebaseInitialized));
        // The return value only tells whether the attempt was accepted. An empty address is turned
        // down at once, whereas the wrong code further down returns true and fails through its
        // callback.
        Assert.False(FirebaseUtilsPlugin.processEmailLink("", "x", new velomarPlusSystem.AndroidPluginQVIDCallback(), true));

        string email = $"link-{Guid.NewGuid():N}@example.com";
        bed.Await(core.auth.SendSignInLinkToEmailAsync(email, new ActionCodeSettings { Url = "https://boneroll.example/finish" }));
        // The outbox belongs to a backend shared between beds, so the random address picks out
        // this test's mail and Last takes the newest one.
        string link = TestSupport.LocalServices.Host.ReadOutbox().Last(m => m.To == email).Link;
        Assert.True(FirebaseUtilsPlugin.IsEmailLink(link, true));
        Assert.False(FirebaseUtilsPlugin.IsEmailLink("https://boneroll.example/?utm_source=x", true));

        var callback = new velomarPlusSystem.AndroidPluginQVIDCallback();
        Assert.True(FirebaseUtilsPlugin.processEmailLink(email, link, callback, true));
        Assert.True(bed.StepUntil(callback.IsConditionMet));
        Assert.Equal("", callback.GetLastError());
        Assert.True(bed.StepUntil(() => core.user != null));
        Assert.Equal(email, core.getUserEmail());
        Assert.Equal(core.user.UserId, core.GetCurrentUserId());
        Assert.Equal(callback.GetSuccessResult(), core.GetCurrentUserId());

        var bad = new velomarPlusSystem.AndroidPluginQVIDCallback();
        // A code abc becomes xabc: the link keeps its sign-in shape and is accepted, and the
        // refusal arrives later as the error string.
        Assert.True(FirebaseUtilsPlugin.processEmailLink(email, link.Replace("oobCode=", "oobCode=x"), bad, true));
        Assert.True(bed.StepUntil(bad.IsConditionMet));
        Assert.Equal("ERROR_INVALID_ACTION_CODE", bad.GetLastError());
        Assert.Equal(AuthError.InvalidActionCode, core.IntenalFirebaseStringToAuthError(bad.GetLastError()));
        // The plugin reports from its own thread and logs just after it sets the condition.
        Assert.True(bed.StepUntil(() => bed.Log.Messages.Any(m => m.Message == "ENTER callback onError: ERROR_INVALID_ACTION_CODE")));
    }
}
