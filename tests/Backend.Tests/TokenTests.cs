// Tokens are signed and checked: a token changed in transit, unsigned, from another backend or
// past its hour is refused wherever a token is taken; the signing key outlives a restart and
// only its owner can read it.
using System.Text;
using System.Text.Json.Nodes;

namespace Backend.Tests;

public class TokenTests
{
    private static string Part(JsonObject json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json.ToJsonString())).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static JsonObject PayloadOf(string token)
    {
        string part = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part += new string('=', (4 - part.Length % 4) % 4);
        return JsonNode.Parse(Convert.FromBase64String(part)) as JsonObject;
    }

    /// The same token with its payload changed and the old signature kept.
    private static string Tampered(string token, Action<JsonObject> change)
    {
        var parts = token.Split('.');
        var payload = PayloadOf(token);
        change(payload);
        return parts[0] + "." + Part(payload) + "." + parts[2];
    }

    private static string Unsigned(JsonObject payload) => Part(new JsonObject { ["alg"] = "none", ["typ"] = "JWT" }) + "." + Part(payload) + ".";

    [Fact]
    public async Task Id_tokens_that_were_not_made_here_as_they_are_are_refused()
    {
        await using var b = await BackendFixture.StartAsync();
        var (victim, _, _) = await b.SignUpAsync("victim@y.z");
        var (_, token, _) = await b.SignUpAsync("mallory@y.z");
        Assert.Equal(200, (await b.AccountsAsync("lookup", new { idToken = token })).Status);

        await using var other = await BackendFixture.StartAsync();
        var (_, foreign, _) = await other.SignUpAsync("victim@y.z");

        string[] forged =
        {
            Tampered(token, p => { p["sub"] = victim; p["user_id"] = victim; }),
            Unsigned(PayloadOf(Tampered(token, p => { p["sub"] = victim; p["user_id"] = victim; }))),
            foreign,
        };
        foreach (var idToken in forged)
        {
            Assert.Equal("INVALID_ID_TOKEN", BackendFixture.ErrorOf((await b.AccountsAsync("lookup", new { idToken })).Body));
            Assert.Equal("INVALID_ID_TOKEN", BackendFixture.ErrorOf((await b.AccountsAsync("delete", new { idToken })).Body));
            Assert.Equal(401, (await b.CallAsync("deleteUser", new { uid = victim }, idToken)).Status);
        }

        b.Clock.Advance(TimeSpan.FromSeconds(3601));
        Assert.Equal("INVALID_ID_TOKEN", BackendFixture.ErrorOf((await b.AccountsAsync("lookup", new { idToken = token })).Body));
    }

    [Fact]
    public async Task Custom_tokens_must_be_signed_here_for_the_right_audience_and_in_time()
    {
        await using var b = await BackendFixture.StartAsync();
        string token = b.Host.CreateCustomToken("player-7");

        var (status, first) = await b.AccountsAsync("signInWithCustomToken", new { token, returnSecureToken = true });
        Assert.Equal(200, status);
        Assert.True((bool)first["isNewUser"]);
        Assert.Null(first["localId"]);
        var (_, lookup) = await b.AccountsAsync("lookup", new { idToken = (string)first["idToken"] });
        Assert.Equal("player-7", (string)lookup["users"][0]["localId"]);
        Assert.Null(lookup["users"][0]["email"]);
        Assert.False((bool)(await b.AccountsAsync("signInWithCustomToken", new { token })).Body["isNewUser"]);

        string[] refused =
        {
            Unsigned(PayloadOf(token)),
            Tampered(token, p => p["uid"] = "someone-else"),
            await CustomTokenOfAnotherBackend(),
        };
        foreach (var bad in refused)
            Assert.StartsWith("INVALID_CUSTOM_TOKEN : ", BackendFixture.ErrorOf((await b.AccountsAsync("signInWithCustomToken", new { token = bad })).Body));

        b.Clock.Advance(TimeSpan.FromHours(2));
        Assert.StartsWith("INVALID_CUSTOM_TOKEN : ", BackendFixture.ErrorOf((await b.AccountsAsync("signInWithCustomToken", new { token })).Body));
    }

    private static async Task<string> CustomTokenOfAnotherBackend()
    {
        await using var other = await BackendFixture.StartAsync();
        return other.Host.CreateCustomToken("player-7");
    }

    [Fact]
    public async Task The_signing_key_is_private_and_outlives_a_restart()
    {
        await using var b = await BackendFixture.StartAsync();
        var (_, token, refreshToken) = await b.SignUpAsync("stays@y.z");
        await b.RestartAsync();

        Assert.Equal(200, (await b.AccountsAsync("lookup", new { idToken = token })).Status);
        Assert.Equal(200, (await b.PostAsync($"{b.B}/securetoken.googleapis.com/v1/token?key={BackendFixture.ACCOUNTS_KEY}",
            new { grant_type = "refresh_token", refresh_token = refreshToken })).Status);

        if (!OperatingSystem.IsWindows())
        {
            string state = b.Host.StateDirectory;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(state, "signing-key.pem")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(state));
        }
        // Neither the password nor the refresh token is stored as it was sent.
        byte[] database = File.ReadAllBytes(Path.Combine(b.Host.StateDirectory, "backend.db"));
        string raw = Encoding.Latin1.GetString(database) + string.Concat(Directory.GetFiles(b.Host.StateDirectory, "*-wal").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain("secret-1", raw);
        Assert.DoesNotContain(refreshToken, raw);
    }

    [Fact]
    public async Task A_damaged_signing_key_is_replaced_and_the_accounts_stay()
    {
        await using var b = await BackendFixture.StartAsync();
        var (uid, oldToken, _) = await b.SignUpAsync("kept@y.z");
        string keyFile = Path.Combine(b.Host.StateDirectory, "signing-key.pem");
        await b.Host.DisposeAsync();
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");

        await b.RestartAsync();
        Assert.Equal("INVALID_ID_TOKEN", BackendFixture.ErrorOf((await b.AccountsAsync("lookup", new { idToken = oldToken })).Body));
        var (_, signIn) = await b.AccountsAsync("signInWithPassword", new { email = "kept@y.z", password = "secret-1" });
        Assert.Equal(uid, (string)signIn["localId"]);
        Assert.Equal(200, (await b.AccountsAsync("lookup", new { idToken = (string)signIn["idToken"] })).Status);
        Assert.Contains(b.LogLines, line => line.Contains("signing key could not be read"));
    }
}
