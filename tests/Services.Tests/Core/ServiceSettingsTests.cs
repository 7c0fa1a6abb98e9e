// The service settings: the content file, the data folder's file over it key by key, and
// --services over every endpoint; unusable values reported, and no key or secret ever shown.
using Engine;
using TestSupport;
using Xunit;

namespace Services.Tests.Core;

/// <summary>
/// Loads ServiceSettings from the real content file, optionally with a data-folder file and a
/// services URL over it, and checks the merged values along with the list of problems. Load adds a
/// text to that list for unusable input instead of throwing, so a test looks at both the report and
/// the value that survived. Key lengths and the project id come from the content file, so editing
/// that file can fail these tests.
/// </summary>
public class ServiceSettingsTests
{
    private static ServiceSettings Load(string dataJson, string servicesUrl, out List<string> problems)
    {
        using var data = new TempFolder();
        if (dataJson != null) File.WriteAllText(data.File(ServiceSettings.FILE_NAME), dataJson);
        problems = new List<string>();
        // The temporary folder is deleted when this method returns, so everything must be read
        // from it during the call. With null dataJson the folder stays empty, which stands for a
        // player without a settings file.
        return ServiceSettings.Load(Application.ContentPath, data.Path, servicesUrl, problems);
    }

    [Fact]
    public void The_content_file_leaves_every_endpoint_to_the_embedded_backend()
    {
        var s = Load(null, null, out var problems);
        Assert.Empty(problems);
        // The content file leaves its endpoints empty, and empty endpoints are what ask for the
        // embedded backend.
        Assert.True(s.NeedsEmbeddedBackend);
        Assert.Equal(39, s.Secondary.ApiKey.Length);
        Assert.Matches(@"^1:\d+:android:[0-9a-f]+$", s.Secondary.AppId);
        Assert.Equal(16, s.PasswordKey.Length);
        Assert.Equal(24, s.CountryLookupSecret.Length);
        Assert.EndsWith("/subscription-agreement", s.SubscriptionAgreementUrl);
        Assert.EndsWith("/privacy-policy", s.PrivacyUrl);
    }

    [Fact]
    public void The_data_folder_file_overrides_key_by_key()
    {
        var s = Load("""{ "endpoints": { "countryLookup": "https://geo.example.com/" }, "secondary": { "projectId": "my-accounts" } }""", null, out var problems);
        Assert.Empty(problems);
        Assert.Equal("https://geo.example.com/", s.Endpoints.CountryLookup);
        Assert.Equal("my-accounts", s.Secondary.ProjectId);
        Assert.Equal(39, s.Secondary.ApiKey.Length);              // kept from the content file
        // The file names another key of the same endpoints object, and this one keeps its content
        // value: objects are merged, not replaced whole.
        Assert.Equal("", s.Endpoints.IdentityToolkit);
        // The base ends in a slash, yet the built URL has just one before GeoIPLookup.
        Assert.StartsWith("https://geo.example.com/GeoIPLookup?secret=", s.CountryLookupUrl());
    }

    [Fact]
    public void Services_url_points_every_endpoint_at_our_backend_paths()
    {
        // The trailing slash is dropped before the paths are added, so the time endpoint becomes
        // .../time and not ...//time, and Functions gets the bare base.
        var s = Load(null, "https://services.example.com/", out var problems);
        Assert.Empty(problems);
        Assert.False(s.NeedsEmbeddedBackend);
        Assert.Equal("https://services.example.com/identitytoolkit.googleapis.com", s.Endpoints.IdentityToolkit);
        Assert.Equal("https://services.example.com/securetoken.googleapis.com", s.Endpoints.SecureToken);
        Assert.Equal("https://services.example.com", s.Endpoints.Functions);
        Assert.Equal("https://services.example.com/firebaseremoteconfig.googleapis.com", s.Endpoints.RemoteConfig);
        Assert.Equal("https://services.example.com/time", s.Endpoints.Time);
        Assert.Equal("https://services.example.com/analytics/collect", s.Endpoints.Analytics);
        Assert.Equal("https://services.example.com/push", s.Endpoints.Push);
    }

    /// <summary>
    /// The rows fail in different ways: plain http off loopback, a wrong scheme even on loopback, a
    /// key of the wrong size, a number below its range, an empty required key, a number where text
    /// belongs, and JSON that does not parse.
    /// </summary>
    [Theory]
    [InlineData("""{ "endpoints": { "time": "http://time.example.com" } }""", "\"time\" must be an https URL")]
    [InlineData("""{ "endpoints": { "functions": "ftp://127.0.0.1" } }""", "\"functions\" must be an https URL")]
    [InlineData("""{ "passwordKey": "c2hvcnQ=" }""", "\"passwordKey\" must be 16 bytes")]
    [InlineData("""{ "timeoutSeconds": 0 }""", "\"timeoutSeconds\" must be 1 to 120")]
    [InlineData("""{ "secondary": { "apiKey": "" } }""", "\"secondary\" app needs an apiKey")]
    [InlineData("""{ "endpoints": { "time": 5 } }""", "wrong kind")]
    [InlineData("""{ damaged""", "could not be read")]
    public void Unusable_values_are_reported_and_not_used(string dataJson, string problem)
    {
        var s = Load(dataJson, null, out var problems);
        Assert.Contains(problems, p => p.Contains(problem));
        // A rejected endpoint falls back to the content file's empty value, so no unusable URL
        // stays in the settings.
        Assert.Equal("", s.Endpoints.Time);
        Assert.Equal("", s.Endpoints.Functions);
        Assert.Equal("demo-velomar-accounts", s.Secondary.ProjectId);   // the content file still holds
    }

    [Fact]
    public void Plain_http_is_taken_on_loopback_only()
    {
        Assert.True(ServiceSettings.IsAllowedEndpoint("http://127.0.0.1:8080"));
        Assert.True(ServiceSettings.IsAllowedEndpoint("http://localhost:8080/base"));
        Assert.True(ServiceSettings.IsAllowedEndpoint("https://services.example.com"));
        Assert.False(ServiceSettings.IsAllowedEndpoint("http://192.168.1.10:8080"));
        // The host merely begins with the loopback address and is an ordinary domain name, so
        // comparing prefixes would wrongly let it through.
        Assert.False(ServiceSettings.IsAllowedEndpoint("http://127.0.0.1.example.com"));
        Assert.False(ServiceSettings.IsAllowedEndpoint("not a url"));
    }

    [Fact]
    public void Keys_and_the_secret_never_appear_in_the_settings_text()
    {
        var s = Load(null, "https://services.example.com", out _);
        string text = s.ToString();
        foreach (var secret in new[] { s.Secondary.ApiKey, s.Default.ApiKey, s.CountryLookupSecret, s.PasswordKeyBase64 })
            Assert.DoesNotContain(secret, text);
        // Without this, an empty text would pass the checks above.
        Assert.Contains("demo-velomar-accounts", text);
    }
}
