// What the backend exposes besides accounts: it listens on loopback only, serves the inbox
// folder and nothing outside it, and answers remote configuration, country and time.
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend;

namespace Backend.Tests;

/// <summary>
/// Tests of the bind address and of the settings only construct the fixture, because they need no
/// running host. The others start one and talk to it over HTTP, or over a raw socket where
/// HttpClient would alter the request.
/// </summary>
public class HostingTests
{
    /// <summary>
    /// Covers both wildcard addresses, a LAN address, a host name and an empty string; all must be
    /// refused before anything listens.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("192.168.1.10")]
    [InlineData("example.com")]
    [InlineData("")]
    public async Task Only_loopback_addresses_are_bound(string address)
    {
        await using var b = new BackendFixture();
        var options = b.Options();
        options.BindAddress = address;
        // ThrowsAsync wants exactly ArgumentException, so a derived type would fail. Host stays
        // null in this test, which the fixture's disposal allows for.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => LocalBackendHost.StartAsync(options));
        Assert.Contains("loopback", error.Message);
    }

    [Fact]
    public async Task Listens_on_loopback_and_answers_only_loopback_host_names()
    {
        await using var b = await BackendFixture.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", b.B);
        // The port reported must be the one really bound, since 0 merely asks the system for a
        // free one.
        Assert.NotEqual(0, b.Host.Port);
        Assert.StartsWith("HTTP/1.1 200", await RawGetAsync(b.Host.Port, "/time", host: "localhost"));
        // Both requests reach the same loopback socket and differ in the Host header alone. A
        // foreign name that resolves to loopback must therefore get 400.
        Assert.StartsWith("HTTP/1.1 400", await RawGetAsync(b.Host.Port, "/time", host: "evil.example.com"));
    }

    /// Sends the request line exactly as written (HttpClient would resolve the dot segments).
    private static async Task<string> RawGetAsync(int port, string target, string host = "127.0.0.1")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        // Connection: close makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    [Fact]
    public async Task Inbox_files_are_served_and_nothing_outside_their_folder()
    {
        await using var b = await BackendFixture.StartAsync();
        File.WriteAllText(Path.Combine(b.ContentDirectory, "liveops", "posts", "post-1.json"), "{\"id\":\"post-1\"}");
        // Marker files just outside the served folder, in both the content and the data folder.
        // Any answer that contains the marker shows that a path got out.
        File.WriteAllText(Path.Combine(b.ContentDirectory, "outside.txt"), "TOP-SECRET");
        File.WriteAllText(Path.Combine(b.DataDirectory, "outside.txt"), "TOP-SECRET");

        using (var post = await b.Http.GetAsync(b.B + "/liveops/posts/post-1.json"))
        {
            Assert.Equal(200, (int)post.StatusCode);
            Assert.Equal("{\"id\":\"post-1\"}", await post.Content.ReadAsStringAsync());
        }
        // Spells the way out as plain dots, encoded dots, encoded slashes, a backslash and
        // absolute paths. For example, /liveops/%2e%2e/outside.txt decodes to
        // /liveops/../outside.txt, the marker in the content folder. The double slash leaves a
        // rooted path after the prefix, and Path.Combine drops the folder before a rooted part.
        // The last two aim at the signing key.
        string[] escapes =
        {
            "/liveops/../outside.txt", "/liveops/%2e%2e/outside.txt", "/liveops/..%2foutside.txt", "/liveops/%2e%2e%2foutside.txt",
            "/liveops/posts/../../outside.txt", "/liveops/..%5coutside.txt", "/liveops/%2e%2e/%2e%2e/data/outside.txt",
            "/liveops//" + Path.Combine(b.ContentDirectory, "outside.txt").TrimStart('/'),
            "/liveops/" + Uri.EscapeDataString(Path.Combine(b.ContentDirectory, "outside.txt")),
            "/liveops/../data/LocalBackend/signing-key.pem", "/liveops/../../data/LocalBackend/signing-key.pem",
        };
        foreach (var target in escapes)
        {
            string answer = await RawGetAsync(b.Host.Port, target);
            Assert.DoesNotContain("TOP-SECRET", answer);
            Assert.DoesNotContain("PRIVATE KEY", answer);
            // The missing markers are not enough: an empty 200 or a server error would pass those
            // checks too, so a 4xx status is required.
            Assert.Matches("^HTTP/1.1 4[0-9][0-9] ", answer);
        }
    }

    [Fact]
    public async Task Remote_config_country_and_time_answer_from_their_sources()
    {
        await using var b = await BackendFixture.StartAsync();
        // Written after the backend has started, so the file must be read when the request comes
        // in. The {backend} placeholder has to be replaced with the host's own address, whose port
        // is not known beforehand.
        File.WriteAllText(Path.Combine(b.ContentDirectory, "remote-config.json"),
            "{ \"kvzp_index\": { \"baseUrl\": \"{backend}/liveops/posts/\" }, \"registration_variant\": \"A\" }");
        var (status, config) = await b.PostAsync(
            $"{b.B}/firebaseremoteconfig.googleapis.com/v1/projects/demo-test-game/namespaces/firebase:fetch?key={BackendFixture.GAME_KEY}",
            new { appInstanceId = "i", appId = "1:2:android:3", languageCode = "en" });
        Assert.Equal(200, status);
        Assert.Equal("UPDATE", (string)config["state"]);
        Assert.Equal("A", (string)config["entries"]["registration_variant"]);
        // Config entries are strings, so a nested object arrives as JSON text and has to be parsed
        // a second time.
        Assert.Equal(b.B + "/liveops/posts/", (string)JsonNode.Parse((string)config["entries"]["kvzp_index"])["baseUrl"]);

        using (var country = await b.Http.GetAsync($"{b.B}/GeoIPLookup?secret={Uri.EscapeDataString(BackendFixture.SECRET)}"))
            Assert.Equal("ES", (string)JsonNode.Parse(await country.Content.ReadAsStringAsync())["country"]["iso_code"]);
        using (var refused = await b.Http.GetAsync($"{b.B}/GeoIPLookup?secret=wrong"))
            Assert.Equal(403, (int)refused.StatusCode);

        // The time must come from the injected clock, to the millisecond, which lets the answer be
        // compared exactly.
        b.Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(1_767_000_000_123);
        Assert.Equal("1767000000123", await b.Http.GetStringAsync(b.B + "/time"));
    }

    [Fact]
    public async Task Analytics_lines_are_kept_and_a_bad_batch_is_refused_whole()
    {
        await using var b = await BackendFixture.StartAsync();
        using var ok = await b.Http.PostAsync(b.B + "/analytics/collect", new StringContent("{\"name\":\"a\"}\n{\"name\":\"b\"}\n"));
        Assert.Equal(204, (int)ok.StatusCode);
        // The first line of this batch is valid and the second is not. The file below lacks "c",
        // so the whole batch has to be checked before any line is written.
        using var bad = await b.Http.PostAsync(b.B + "/analytics/collect", new StringContent("{\"name\":\"c\"}\nnot json\n"));
        Assert.Equal(400, (int)bad.StatusCode);
        Assert.Equal(new[] { "{\"name\":\"a\"}", "{\"name\":\"b\"}" }, File.ReadAllLines(Path.Combine(b.Host.StateDirectory, "analytics.jsonl")));
    }

    [Fact]
    public async Task Settings_are_read_from_content_with_the_data_folder_s_file_on_top()
    {
        await using var b = new BackendFixture();
        File.WriteAllText(Path.Combine(b.ContentDirectory, "services.json"), """
            { "secondary": { "apiKey": "content-key", "projectId": "demo-a" }, "default": { "apiKey": "game-key", "projectId": "demo-g" },
              "endpoints": { "functionsRegion": "europe-west1" }, "countryLookupSecret": "s1" }
            """);
        // Overrides a single key. The merge must go into the nested objects: apiKey becomes
        // data-key while projectId beside it keeps demo-a from the content file.
        File.WriteAllText(Path.Combine(b.DataDirectory, "services.json"), """{ "secondary": { "apiKey": "data-key" } }""");
        var options = LocalBackendOptions.FromSettings(b.ContentDirectory, b.DataDirectory);
        // The "secondary" section supplies the accounts settings and "default" the game's.
        Assert.Equal(("data-key", "demo-a", "game-key", "s1", "europe-west1"),
            (options.AccountsApiKey, options.AccountsProjectId, options.GameApiKey, options.CountryLookupSecret, options.FunctionsRegion));
        // The data folder still has its file here, so an overlay alone does not replace the
        // missing content file.
        Assert.Throws<FileNotFoundException>(() => LocalBackendOptions.FromSettings(Path.Combine(b.Root, "no-content"), b.DataDirectory));
    }
}
