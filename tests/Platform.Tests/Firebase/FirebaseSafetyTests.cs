// Time-outs, refused endpoints, masked keys and the dependency check: what keeps a hung or
// misconfigured backend from stalling the game or leaking a key.
using Engine.Firebase;
using TestSupport;
using TestServers;
using Xunit;

namespace Platform.Tests.Firebase;

public class FirebaseSafetyTests
{
    private const string KEY = "AIzaTestKey_0123456789abcdefghijklmnopq";

    [Fact]
    public void A_hung_server_fails_every_kind_of_call_after_the_time_out()
    {
        using var server = new RecordingServer { Handler = _ => new RecordingServer.Answer(200, "{}", TimeSpan.FromSeconds(30)) };
        using var bed = new FirebaseTestBed();
        using var log = new LogCapture();
        var options = FirebaseTestBed.OptionsFor(server.BaseUrl, KEY);
        options.TimeoutSeconds = 1;
        var app = bed.MakeApp(options);

        var started = DateTime.UtcNow;
        var signIn = FirebaseAuth.GetAuth(app).SignInWithEmailAndPasswordAsync("a@b.c", "secret1");
        var call = FirebaseFunctions.GetInstance(app).GetHttpsCallable("customToken").CallAsync(new Dictionary<string, object> { ["email"] = "a@b.c" });
        var fetch = FirebaseRemoteConfig.GetInstance(app).FetchAsync(TimeSpan.Zero);

        var auth = bed.Failure<FirebaseException>(signIn, 10);
        Assert.Equal((int)AuthErrorCode.NetworkRequestFailed, auth.ErrorCode);
        Assert.Null(auth.ServerMessage);
        Assert.Equal(FunctionsErrorCode.DeadlineExceeded, bed.Failure<FunctionsException>(call, 10).ErrorCode);
        bed.Failure<FirebaseException>(fetch, 10);
        Assert.Equal(LastFetchStatus.Failure, FirebaseRemoteConfig.GetInstance(app).Info.LastFetchStatus);
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 5);

        Assert.DoesNotContain(KEY, auth.Message + call.Exception + fetch.Exception + string.Join("\n", log.Messages.Select(m => m.Message)));
    }

    [Theory]
    [InlineData("http://example.com/identitytoolkit.googleapis.com", false)]
    [InlineData("http://10.0.0.5:9099", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("https://identitytoolkit.googleapis.com", true)]
    [InlineData("http://127.0.0.1:9099/identitytoolkit.googleapis.com", true)]
    [InlineData("http://127.8.0.1:9099", true)]
    [InlineData("http://[::1]:9099", true)]
    [InlineData("http://localhost:9099", true)]
    [InlineData("https://{region}-{project}.cloudfunctions.net", true)]
    public void Only_https_or_loopback_endpoints_are_spoken_to(string endpoint, bool allowed)
        => Assert.Equal(allowed, FirebaseEndpoints.Refusal(endpoint) == null);

    [Fact]
    public void A_refused_endpoint_fails_at_once_and_sends_nothing()
    {
        using var bed = new FirebaseTestBed();
        var options = FirebaseTestBed.OptionsFor("http://198.51.100.7:9099", KEY);
        var app = bed.MakeApp(options);

        var e = bed.Failure<FirebaseException>(FirebaseAuth.GetAuth(app).CreateUserWithEmailAndPasswordAsync("a@b.c", "secret1"), 2);
        Assert.Equal((int)AuthErrorCode.NetworkRequestFailed, e.ErrorCode);
        Assert.Contains("must use https", e.Message);
        Assert.DoesNotContain(KEY, e.Message);
        Assert.Contains("key=***", e.Message);
    }

    [Theory]
    [InlineData("https://h/v1/accounts:signUp?key=SECRET", "https://h/v1/accounts:signUp?key=***")]
    [InlineData("http://h/GeoIPLookup?secret=SECRET&x=1", "http://h/GeoIPLookup?secret=***&x=1")]
    [InlineData("http://h/a?x=1&KEY=SECRET#f", "http://h/a?x=1&KEY=***#f")]
    [InlineData("http://h/monkey=SECRET", "http://h/monkey=SECRET")]
    public void Keys_are_masked_in_logged_urls(string url, string masked) => Assert.Equal(masked, FirebaseEndpoints.MaskKeys(url));

    public static TheoryData<string, DependencyStatus> DependencyCases => new()
    {
        { "complete", DependencyStatus.Available },
        { "no api key", DependencyStatus.UnavailableMissing },
        { "no app id", DependencyStatus.UnavailableMissing },
        { "no project id", DependencyStatus.UnavailableMissing },
        { "no default options", DependencyStatus.UnavailableMissing },
        { "plain http off loopback", DependencyStatus.UnavailableInvalid },
        { "secondary without key", DependencyStatus.UnavailableMissing },
    };

    [Theory]
    [MemberData(nameof(DependencyCases))]
    public void The_dependency_check_answers_available_only_with_the_configuration_present(string setup, DependencyStatus expected)
    {
        var saved = FirebaseApp.DefaultOptions;
        try
        {
            var good = FirebaseTestBed.OptionsFor("http://127.0.0.1:1", KEY);
            var secondary = good.Clone();
            var main = good.Clone();
            switch (setup)
            {
                case "no api key": main.ApiKey = ""; break;
                case "no app id": main.AppId = null; break;
                case "no project id": main.ProjectId = " "; break;
                case "no default options": main = null; break;
                case "plain http off loopback": main.RemoteConfigEndpoint = "http://config.example.com"; break;
                case "secondary without key": secondary.ApiKey = null; break;
            }
            FirebaseApp.DefaultOptions = main;
            using var log = new LogCapture();
            var status = FirebaseApp.CheckAndFixDependenciesAsync(secondary).Result;
            Assert.Equal(expected, status);
            Assert.DoesNotContain(KEY, string.Join("\n", log.Messages.Select(m => m.Message)));
            if (expected != DependencyStatus.Available) Assert.Single(log.Warnings);
        }
        finally { FirebaseApp.DefaultOptions = saved; }
    }
}
