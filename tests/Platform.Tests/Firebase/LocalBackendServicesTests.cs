// The callable, Remote Config and analytics clients against our local backend: the protocols
// as the game speaks them end to end on loopback.
using System.Text.Json.Nodes;
using Engine.Firebase;
using Xunit;

namespace Platform.Tests.Firebase;

public class LocalBackendServicesTests : IClassFixture<LocalAuthBackend>
{
    private readonly LocalAuthBackend _backend;
    public LocalBackendServicesTests(LocalAuthBackend backend) { _backend = backend; }

    [Fact]
    public void A_callable_acting_on_a_user_takes_the_callers_id_token()
    {
        using var bed = new FirebaseTestBed();
        var app = bed.MakeApp(AuthBackends.Options(_backend));
        var auth = FirebaseAuth.GetAuth(app);
        var deleteUser = FirebaseFunctions.GetInstance(app).GetHttpsCallable("deleteUser");

        var anonymous = bed.Failure<FunctionsException>(deleteUser.CallAsync(new Dictionary<string, object> { ["uid"] = "someone" }));
        Assert.Equal(FunctionsErrorCode.Unauthenticated, anonymous.ErrorCode);

        var user = bed.Result(auth.CreateUserWithEmailAndPasswordAsync($"p{Guid.NewGuid():N}@example.com", "secret1")).User;
        var other = bed.Failure<FunctionsException>(deleteUser.CallAsync(new Dictionary<string, object> { ["uid"] = "someone-else" }));
        Assert.Equal(FunctionsErrorCode.PermissionDenied, other.ErrorCode);

        var result = bed.Result(deleteUser.CallAsync(new Dictionary<string, object> { ["uid"] = user.UserId }));
        Assert.Equal("ok", Assert.IsType<Dictionary<string, object>>(result.Data)["response"]);
        Assert.Equal("USER_NOT_FOUND", bed.Failure<FirebaseException>(user.ReloadAsync()).ServerMessage);
    }

    [Fact]
    public void Remote_config_and_analytics_reach_the_backend()
    {
        using var bed = new FirebaseTestBed();
        var options = FirebaseTestBed.OptionsFor(_backend.BaseUrl, LocalAuthBackend.GAME_KEY, "demo-boneroll");
        options.AnalyticsEndpoint = _backend.BaseUrl + "/analytics/collect";
        var app = bed.MakeApp(options);

        var config = FirebaseRemoteConfig.GetInstance(app);
        Assert.True(bed.Result(config.FetchAndActivateAsync()));
        Assert.Equal(("B", ValueSource.RemoteValue), (config.GetValue("registration_variant").StringValue, config.GetValue("registration_variant").Source));
        var index = JsonNode.Parse(config.GetValue("kvzp_index").StringValue)!;
        Assert.Equal(_backend.BaseUrl + "/liveops/posts/", (string)index["baseUrl"]);

        string marker = "marker-" + Guid.NewGuid().ToString("N");
        var analytics = FirebaseAnalytics.GetInstance(app);
        analytics.LogEvent("skip_login", new Parameter("screen_source", marker), new Parameter("is_automatic", 1));
        bed.Await(analytics.FlushAsync());
        string collected = Path.Combine(_backend.DataDirectory, "LocalBackend", "analytics.jsonl");
        Assert.Contains(marker, File.ReadAllText(collected));
    }
}
