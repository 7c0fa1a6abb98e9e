// Remote Config against a loopback server: the fetch request, values and their source before
// and after activation, the cache expiration, NO_CHANGE, and a failed fetch.
using System.Text.Json.Nodes;
using Engine.Firebase;
using TestServers;
using Xunit;

namespace Platform.Tests.Firebase;

public class RemoteConfigTests
{
    [Fact]
    public void Fetched_values_are_remote_only_once_activated()
    {
        string state = "UPDATE";
        using var server = new RecordingServer
        {
            Handler = r => new(200, new JsonObject
            {
                ["entries"] = new JsonObject { ["kvzp_index"] = "https://x/index.json", ["flag"] = "true", ["n"] = "12" },
                ["state"] = state, ["templateVersion"] = "1",
            }.ToJsonString()),
        };
        using var bed = new FirebaseTestBed();
        var app = bed.MakeApp(FirebaseTestBed.OptionsFor(server.BaseUrl, "rc-key", "demo-boneroll"));
        var config = FirebaseRemoteConfig.GetInstance(app);
        bed.Await(config.SetDefaultsAsync(new Dictionary<string, object> { ["registration_variant"] = "A", ["n"] = 3, ["ratio"] = 0.5 }));

        Assert.Equal(LastFetchStatus.Pending, config.Info.LastFetchStatus);
        Assert.Equal(("3", ValueSource.DefaultValue), (config.GetValue("n").StringValue, config.GetValue("n").Source));
        Assert.Equal("0.5", config.GetValue("ratio").StringValue);
        Assert.Equal(("", ValueSource.StaticValue), (config.GetValue("kvzp_index").StringValue, config.GetValue("kvzp_index").Source));

        var before = DateTime.UtcNow;
        bed.Await(config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
        Assert.InRange(config.Info.FetchTime, before, DateTime.UtcNow);
        Assert.Equal(ValueSource.StaticValue, config.GetValue("kvzp_index").Source);   // fetched, not yet active

        var sent = server.Requests.Single();
        Assert.Equal("/firebaseremoteconfig.googleapis.com/v1/projects/demo-boneroll/namespaces/firebase:fetch", sent.Path);
        Assert.Equal("?key=rc-key", sent.Query);
        var body = JsonNode.Parse(sent.Body)!;
        Assert.Equal("1:1234567890:android:abcdef0123456789", (string)body["appId"]);
        Assert.False(string.IsNullOrEmpty((string)body["appInstanceId"]));

        Assert.True(bed.Result(config.ActivateAsync()));
        Assert.False(bed.Result(config.ActivateAsync()));   // nothing new
        Assert.Equal(("https://x/index.json", ValueSource.RemoteValue), (config.GetValue("kvzp_index").StringValue, config.GetValue("kvzp_index").Source));
        Assert.True(config.GetValue("flag").BooleanValue);
        Assert.Equal(12, config.GetValue("n").LongValue);
        Assert.Equal(ValueSource.DefaultValue, config.GetValue("registration_variant").Source);
        Assert.Equal(new[] { "flag", "kvzp_index", "n", "ratio", "registration_variant" }, config.Keys);

        // Within the cache expiration nothing is asked; NO_CHANGE keeps the values.
        bed.Await(config.FetchAsync(TimeSpan.FromHours(1)));
        Assert.Single(server.Requests);
        state = "NO_CHANGE";
        bed.Await(config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(2, server.Requests.Count);
        bed.Result(config.ActivateAsync());
        Assert.Equal("https://x/index.json", config.GetValue("kvzp_index").StringValue);
    }

    [Theory]
    [InlineData(500, "{\"error\":{\"message\":\"backend down\"}}", FetchFailureReason.Error)]
    [InlineData(429, "{}", FetchFailureReason.Throttled)]
    [InlineData(200, "not json", FetchFailureReason.Error)]
    public void A_failed_fetch_faults_and_reports_failure_keeping_active_values(int status, string body, FetchFailureReason reason)
    {
        bool fail = false;
        using var server = new RecordingServer
        {
            Handler = _ => fail ? new(status, body) : new(200, "{\"entries\":{\"k\":\"v\"},\"state\":\"UPDATE\"}"),
        };
        using var bed = new FirebaseTestBed();
        var config = FirebaseRemoteConfig.GetInstance(bed.MakeApp(FirebaseTestBed.OptionsFor(server.BaseUrl)));
        bed.Await(config.FetchAsync(TimeSpan.Zero));
        bed.Result(config.ActivateAsync());
        var firstFetch = config.Info.FetchTime;

        fail = true;
        bed.Failure<FirebaseException>(config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, config.Info.LastFetchStatus);
        Assert.Equal(reason, config.Info.LastFetchFailureReason);
        Assert.Equal(firstFetch, config.Info.FetchTime);
        Assert.False(bed.Result(config.ActivateAsync()));
        Assert.Equal(("v", ValueSource.RemoteValue), (config.GetValue("k").StringValue, config.GetValue("k").Source));
    }
}
