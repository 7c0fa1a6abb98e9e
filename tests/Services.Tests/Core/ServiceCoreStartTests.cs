// The service core's start-up against a real local backend: Firebase set up, remote
// configuration fetched, country looked up, vendor id and analytics ids set; and the ways it
// can fail without leaving anything waiting.
using System.Net;
using System.Net.Sockets;
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Storage;
using Xunit;

namespace Services.Tests.Core;

/// <summary>
/// Runs the service core's start-up on a ServiceCoreBed and checks the state it ends in and what it
/// logged. A test may change the settings while the bed is built, then creates the core with
/// StartCore and steps frames until a flag, value or log line appears. m_remoteConfigCompleted only
/// says that the fetch is over, and m_remoteConfigInit tells whether it succeeded.
/// OnRemoteConfigFetch and OnFirebaseInitialize are static events, so the tests that listen
/// subscribe before the core starts and unsubscribe in a finally block.
/// </summary>
public class ServiceCoreStartTests
{
    [Fact]
    public void Start_up_sets_up_firebase_fetches_config_and_records_the_player()
    {
        using var bed = new ServiceCoreBed();
        int fetched = 0, initialised = 0;
        // The handlers are kept in variables because the finally block must remove the same
        // delegates; a lambda written anew there would not match.
        velomarPlusSystem.RemoteConfigFetchHandler onFetch = () => fetched++;
        velomarPlusSystem.FirebaseInitializeHandler onInit = () => initialised++;
        velomarPlusSystem.OnRemoteConfigFetch += onFetch;
        velomarPlusSystem.OnFirebaseInitialize += onInit;
        try
        {
            var core = bed.StartCore();
            // The asserts below read the configuration, the country and the vendor id, so the wait
            // covers all three and not just the fetch.
            Assert.True(bed.StepUntil(() => core.m_remoteConfigCompleted && core.GetCountryCode() != null && core.GetVendorId() != null));

            Assert.True(core.IsInit);
            Assert.Equal(DependencyStatus.Available, core.dependencyStatus);
            Assert.True(core.m_firebaseInitialized);
            Assert.True(core.m_remoteConfigInit);
            Assert.NotNull(core.auth);
            Assert.NotNull(core.functions);
            Assert.Equal("Secondary", core.auth.App.Name);
            Assert.Equal((1, 1), (fetched, initialised));
            Assert.Contains(bed.Log.Messages, m => m.Message.StartsWith("[RemoteConfig] Fetch completed. Fetch time = "));

            Assert.Equal("ES", core.GetCountryCode());
            Assert.Equal("ES", Store.GetString("country"));
            Assert.Equal(2, core.GetVendorIdScope());
            Assert.Equal(Application.Version, Store.GetString("install_version"));
            // The bed's memory store starts empty, so today is the first day counted.
            Assert.Equal(1, core.GetRollingPlayedDay());
            Assert.Empty(bed.Log.Errors);
            Assert.DoesNotContain(bed.Log.Warnings, w => w.StartsWith("The services at"));
            foreach (var secret in new[] { bed.Settings.Secondary.ApiKey, bed.Settings.Default.ApiKey, bed.Settings.CountryLookupSecret, bed.Settings.PasswordKeyBase64 })
                Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains(secret));

            // What waited for Firebase went out, read back from the analytics file.
            var lines = bed.AnalyticsLines();
            // A property can be written more than once, so the last line wins. One never written
            // gives null, which fails the comparison instead of throwing.
            string Property(string name) => lines.LastOrDefault(l => (string)l["kind"] == "user_property" && (string)l["name"] == name)?["value"]?.ToString();
            Assert.Equal(Application.Version, Property("install_version"));
            Assert.Equal("1", Property("rollingPlayedDay"));
            Assert.Equal(core.GetVendorId(), Property("vendor_id"));
            Assert.Contains(lines, l => (string)l["kind"] == "user_id" && (string)l["value"] == core.GetVendorId());
        }
        finally
        {
            velomarPlusSystem.OnRemoteConfigFetch -= onFetch;
            velomarPlusSystem.OnFirebaseInitialize -= onInit;
        }
    }

    [Fact]
    public void A_second_core_destroys_itself_and_the_first_keeps_its_state()
    {
        using var bed = new ServiceCoreBed();
        var first = bed.StartCore();
        Assert.True(bed.StepUntil(() => first.m_firebaseInitialized));
        var second = new SceneObject("velomarPlusSystem (later scene)");
        // Added by hand, since StartCore would replace bed.Core with the second core.
        second.AddComponent<velomarPlusSystem>();
        bed.Host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, velomarPlusSystem.Instance);
        // Guards against the second core's destruction tearing down the Firebase state that the
        // first still uses.
        Assert.True(first.m_firebaseInitialized);
        Assert.NotNull(first.auth);
    }

    [Fact]
    public void A_stored_country_is_used_and_never_looked_up_again()
    {
        // The look-up endpoint answers nothing: a request there would log an error.
        using var bed = new ServiceCoreBed(s => s.Endpoints.CountryLookup = "http://127.0.0.1:1");
        // This must come after the bed, whose constructor installs a fresh memory store, and
        // before StartCore, so that the core finds the country when it starts.
        Store.SetString("country", "PT");
        var core = bed.StartCore();
        Assert.True(bed.StepUntil(() => core.m_remoteConfigCompleted));
        // The extra frames give an unwanted look-up time to fail and log its error, without which
        // the last assert would prove little.
        bed.Host.Step(30);
        Assert.Equal("PT", core.GetCountryCode());
        Assert.DoesNotContain(bed.Log.Errors, e => e.StartsWith("Error getting country code"));
    }

    [Fact]
    public void A_refused_country_look_up_is_logged_without_the_secret()
    {
        // Only the secret is changed. The endpoint still leads to the local backend, so the
        // look-up gets a refusal and not a connection failure.
        using var bed = new ServiceCoreBed(s => s.CountryLookupSecret = "d3EpzaceXi9jNRPpPG50OHJ5");
        var core = bed.StartCore();
        Assert.True(bed.StepUntil(() => bed.Log.Errors.Any(e => e.StartsWith("Error getting country code: "))));
        Assert.Null(core.GetCountryCode());
        // A failed look-up must leave no key behind, because a stored country is taken as it is on
        // later starts.
        Assert.False(Store.HasKey("country"));
        Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains("d3EpzaceXi9jNRPpPG50OHJ5"));
    }

    [Theory]
    [InlineData("apiKey")]
    [InlineData("endpoint")]
    public void A_failed_dependency_check_runs_on_without_firebase_and_waits_for_nothing(string broken)
    {
        using var bed = new ServiceCoreBed(s =>
        {
            if (broken == "apiKey") s.Secondary.ApiKey = "";
            else s.Endpoints.IdentityToolkit = "";   // left to a backend that was never started
        });
        var core = bed.StartCore();
        // IsInit becomes true even when the dependency check fails; the short limit shows that the
        // core does not hang on the missing services.
        Assert.True(bed.StepUntil(() => core.IsInit, 5));
        Assert.NotEqual(DependencyStatus.Available, core.dependencyStatus);
        Assert.Contains(bed.Log.Errors, e => e == "Could not resolve all Firebase dependencies: " + core.dependencyStatus);
        Assert.False(core.m_firebaseInitialized);
        Assert.Null(core.auth);
        Assert.Null(core.GetVendorId());
        // Fixed: nothing will fetch, so the fetch counts as completed at once.
        Assert.True(core.m_remoteConfigCompleted);
        Assert.False(core.m_remoteConfigInit);
        // Install version and played days are still recorded.
        Assert.Equal(1, core.GetRollingPlayedDay());
        Assert.True(Store.HasKey("install_version"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_start_up_goes_on()
    {
        using var bed = new ServiceCoreBed();
        velomarPlusSystem.RemoteConfigFetchHandler failingFetch = () => throw new InvalidOperationException("fetch listener broke");
        velomarPlusSystem.FirebaseInitializeHandler failingInit = () => throw new InvalidOperationException("init listener broke");
        velomarPlusSystem.OnRemoteConfigFetch += failingFetch;
        velomarPlusSystem.OnFirebaseInitialize += failingInit;
        try
        {
            var core = bed.StartCore();
            Assert.True(bed.StepUntil(() => core.m_remoteConfigCompleted));
            // Both listeners threw, yet initialisation and the fetch still count as done, so an
            // exception in a listener must not escape into the start-up steps.
            Assert.True(core.m_firebaseInitialized);
            Assert.True(core.m_remoteConfigInit);
            Assert.Contains(bed.Log.Messages, m => m.Message.StartsWith("[RemoteConfig] Fetch completed."));
            Assert.Contains(bed.Log.Errors, e => e.Contains("fetch listener broke"));
            Assert.Contains(bed.Log.Errors, e => e.Contains("init listener broke"));
            // The analytics emitter, which listens too, was still told.
            Assert.Equal(Analytics.FirebaseAnalyticsManager.State.Initialised, Analytics.FirebaseAnalyticsManager.Instance.m_state);
        }
        finally
        {
            velomarPlusSystem.OnRemoteConfigFetch -= failingFetch;
            velomarPlusSystem.OnFirebaseInitialize -= failingInit;
        }
    }

    [Fact]
    public void A_backend_that_does_not_start_in_time_turns_the_services_off_with_one_warning()
    {
        // This task is never completed, so only the one-second start limit can end the wait.
        var never = new TaskCompletionSource<string>();
        using var bed = new ServiceCoreBed(backend: false, starter: _ => never.Task, startTimeoutSeconds: 1);
        var started = DateTime.UtcNow;
        var core = bed.StartCore();
        Assert.True(bed.StepUntil(() => core.IsInit, 5));
        // The lower bound shows that the core waits for the starter, the upper one that it gives
        // up near the limit. The limit already runs from the bed's constructor, a little before
        // this clock starts, so somewhat less than one second is in order.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 3);
        Assert.True(core.m_remoteConfigCompleted);
        Assert.Single(bed.Log.Warnings, w => w.StartsWith("Accounts and online features are off for this run"));
        Assert.DoesNotContain(bed.Log.Errors, e => e.StartsWith("Error getting country code"));
    }

    [Fact]
    public void A_hung_backend_leaves_the_fetch_to_its_time_out()
    {
        // A server that accepts connections and never answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<Socket>();
        // Accepted sockets are kept in the list so that the connections stay open until the
        // finally block. Stopping the listener makes the pending accept throw, and the catch then
        // ends the loop.
        _ = Task.Run(async () => { try { while (true) accepted.Add(await listener.AcceptSocketAsync()); } catch { } });
        // The listener asked for port 0, so the system picked a free one and the number is known
        // only after Start.
        string hung = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            using var bed = new ServiceCoreBed(s => { s.PointAllEndpointsAt(hung); s.TimeoutSeconds = 1; });
            var core = bed.StartCore();
            Assert.True(bed.StepUntil(() => core.IsInit, 3));
            // Initialisation needs no answer from the backend, so it succeeds even here; only the
            // requests that follow run into the time-out.
            Assert.True(core.m_firebaseInitialized);
            Assert.True(bed.StepUntil(() => core.m_remoteConfigCompleted, 10));
            Assert.False(core.m_remoteConfigInit);
            Assert.Contains(bed.Log.Errors, e => e == "error remote config fetch");
            Assert.True(bed.StepUntil(() => bed.Log.Warnings.Any(w => w.StartsWith("The services at " + hung + " do not answer")), 5));
            // All endpoints point at the same silent server, yet the warning must appear once and
            // not once per failed request.
            Assert.Single(bed.Log.Warnings, w => w.StartsWith("The services at"));
        }
        finally { listener.Stop(); foreach (var s in accepted) s.Dispose(); }
    }
}
