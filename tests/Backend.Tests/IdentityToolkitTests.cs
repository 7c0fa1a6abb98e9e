// The account paths as a client meets them over HTTP: a password account's whole life, the
// error strings in the order the cloud checks them, and the API key.
using System.Text.Json.Nodes;

namespace Backend.Tests;

public class IdentityToolkitTests
{
    [Fact]
    public async Task Password_account_lives_and_dies_like_the_cloud_s()
    {
        await using var b = await BackendFixture.StartAsync();
        var (status, signUp) = await b.AccountsAsync("signUp", new { email = "Ann@Example.com", password = "secret-1" });
        Assert.Equal(200, status);
        Assert.Equal("ann@example.com", (string)signUp["email"]);
        Assert.Equal("3600", (string)signUp["expiresIn"]);
        string uid = (string)signUp["localId"];

        var (_, signIn) = await b.AccountsAsync("signInWithPassword", new { email = "ANN@example.com", password = "secret-1" });
        Assert.Equal(uid, (string)signIn["localId"]);
        Assert.True((bool)signIn["registered"]);

        var (_, lookup) = await b.AccountsAsync("lookup", new { idToken = (string)signIn["idToken"] });
        var user = lookup["users"][0];
        Assert.Equal(uid, (string)user["localId"]);
        Assert.False((bool)user["emailVerified"]);
        Assert.Matches("^[0-9]+$", (string)user["createdAt"]);
        Assert.Null(user["passwordHash"]);

        var (refreshStatus, refresh) = await b.PostAsync($"{b.B}/securetoken.googleapis.com/v1/token?key={BackendFixture.ACCOUNTS_KEY}",
            new { grant_type = "refresh_token", refresh_token = (string)signUp["refreshToken"] });
        Assert.Equal(200, refreshStatus);
        Assert.Equal(uid, (string)refresh["user_id"]);
        Assert.Equal("Bearer", (string)refresh["token_type"]);
        Assert.Equal((string)refresh["id_token"], (string)refresh["access_token"]);

        var (deleteStatus, deleted) = await b.AccountsAsync("delete", new { idToken = (string)refresh["id_token"] });
        Assert.Equal(200, deleteStatus);
        Assert.Equal("identitytoolkit#DeleteAccountResponse", (string)deleted["kind"]);
        Assert.Equal("USER_NOT_FOUND", BackendFixture.ErrorOf((await b.AccountsAsync("lookup", new { idToken = (string)signIn["idToken"] })).Body));
        Assert.Equal("INVALID_REFRESH_TOKEN", BackendFixture.ErrorOf((await b.PostAsync(
            $"{b.B}/securetoken.googleapis.com/v1/token?key={BackendFixture.ACCOUNTS_KEY}",
            new { grant_type = "refresh_token", refresh_token = (string)signUp["refreshToken"] })).Body));
        Assert.Equal("EMAIL_NOT_FOUND", BackendFixture.ErrorOf((await b.AccountsAsync("signInWithPassword", new { email = "ann@example.com", password = "secret-1" })).Body));
        Assert.NotEqual(uid, (await b.SignUpAsync("ann@example.com")).Uid);
    }

    [Fact]
    public async Task Mailed_sign_in_links_work_once_each_and_older_ones_stay_valid()
    {
        await using var b = await BackendFixture.StartAsync();
        var request = new { requestType = "EMAIL_SIGNIN", email = "Link@Y.z", continueUrl = "https://example.com/finish", canHandleCodeInApp = true };
        var (status, sent) = await b.AccountsAsync("sendOobCode", request);
        Assert.Equal(200, status);
        Assert.Equal("link@y.z", (string)sent["email"]);
        Assert.Null(sent["oobCode"]);
        await b.AccountsAsync("sendOobCode", request);
        var mails = b.Host.ReadOutbox().Where(m => m.Kind == LocalBackend.Outbox.SIGN_IN_LINK).ToList();
        Assert.Equal(2, mails.Count);
        Assert.DoesNotContain(b.LogLines, line => line.Contains(mails[0].LinkCode) || line.Contains(mails[1].LinkCode));

        foreach (var mail in mails)
        {
            var (ok, signIn) = await b.AccountsAsync("signInWithEmailLink", new { email = "link@y.z", oobCode = mail.LinkCode });
            Assert.Equal(200, ok);
            Assert.Equal(mail == mails[0], (bool)signIn["isNewUser"]);
            Assert.Equal("INVALID_OOB_CODE", BackendFixture.ErrorOf((await b.AccountsAsync("signInWithEmailLink", new { email = "link@y.z", oobCode = mail.LinkCode })).Body));
        }
    }

    public static TheoryData<string, object, string> Errors => new()
    {
        { "signUp", new { password = "secret-1" }, "MISSING_EMAIL" },
        { "signUp", new { email = "x@y.z" }, "MISSING_PASSWORD" },
        { "signUp", new { email = "no-at-sign", password = "1" }, "INVALID_EMAIL" },
        { "signUp", new { email = "taken@y.z", password = "1" }, "EMAIL_EXISTS" },   // existence before strength
        { "signUp", new { email = "new@y.z", password = "12345" }, "WEAK_PASSWORD : Password should be at least 6 characters" },
        { "signInWithPassword", new { email = "taken@y.z", password = "wrong-one" }, "INVALID_PASSWORD" },
        { "signInWithPassword", new { email = "nobody@y.z", password = "secret-1" }, "EMAIL_NOT_FOUND" },
        { "lookup", new { }, "MISSING_ID_TOKEN" },
        { "lookup", new { idToken = "not.a.token" }, "INVALID_ID_TOKEN" },
        { "sendOobCode", new { email = "x@y.z" }, "MISSING_REQ_TYPE" },
        { "sendOobCode", new { requestType = "EMAIL_SIGNIN" }, "MISSING_EMAIL" },
        { "signInWithEmailLink", new { oobCode = "abc" }, "MISSING_EMAIL" },
        { "signInWithEmailLink", new { email = "x@y.z", oobCode = "abc" }, "INVALID_OOB_CODE" },
        { "signInWithCustomToken", new { }, "MISSING_CUSTOM_TOKEN" },
        { "signInWithCustomToken", new { token = "garbage" }, "INVALID_CUSTOM_TOKEN : Invalid assertion format" },
    };

    [Theory, MemberData(nameof(Errors))]
    public async Task Errors_are_the_cloud_s_strings_in_its_order(string method, object body, string expected)
    {
        await using var b = await BackendFixture.StartAsync();
        await b.SignUpAsync("taken@y.z");
        var (status, answer) = await b.AccountsAsync(method, body);
        Assert.Equal(400, status);
        Assert.Equal(expected, BackendFixture.ErrorOf(answer));
        Assert.Equal(expected, (string)answer["error"]["errors"][0]["message"]);
        Assert.Equal(400, (int)answer["error"]["code"]);
    }

    [Fact]
    public async Task Every_api_path_wants_the_configured_key()
    {
        await using var b = await BackendFixture.StartAsync();
        var (missing, body) = await b.AccountsAsync("signUp", new { email = "x@y.z", password = "secret-1" }, key: null);
        Assert.Equal(403, missing);
        Assert.Equal("The request is missing a valid API key.", BackendFixture.ErrorOf(body));
        Assert.Equal(400, (await b.AccountsAsync("signUp", new { email = "x@y.z", password = "secret-1" }, key: BackendFixture.GAME_KEY)).Status);
        Assert.Equal(403, (await b.PostAsync($"{b.B}/securetoken.googleapis.com/v1/token", new { grant_type = "refresh_token" })).Status);
        Assert.Equal(400, (await b.PostAsync($"{b.B}/firebaseremoteconfig.googleapis.com/v1/projects/p/namespaces/firebase:fetch?key=wrong", new { })).Status);
        Assert.Null(b.Host.ReadOutbox().FirstOrDefault());
    }

    [Fact]
    public async Task Refresh_takes_a_form_body_and_names_its_errors()
    {
        await using var b = await BackendFixture.StartAsync();
        var (_, _, refreshToken) = await b.SignUpAsync("form@y.z");
        string url = $"{b.B}/securetoken.googleapis.com/v1/token?key={BackendFixture.ACCOUNTS_KEY}";

        using var form = await b.Http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken,
        }));
        var answer = JsonNode.Parse(await form.Content.ReadAsStringAsync());
        Assert.Equal("3600", (string)answer["expires_in"]);
        Assert.Equal(refreshToken, (string)answer["refresh_token"]);

        Assert.Equal("MISSING_GRANT_TYPE", BackendFixture.ErrorOf((await b.PostAsync(url, new { refresh_token = refreshToken })).Body));
        Assert.Equal("INVALID_GRANT_TYPE", BackendFixture.ErrorOf((await b.PostAsync(url, new { grant_type = "password", refresh_token = refreshToken })).Body));
        Assert.Equal("INVALID_REFRESH_TOKEN", BackendFixture.ErrorOf((await b.PostAsync(url, new { grant_type = "refresh_token", refresh_token = "AAAA" })).Body));
    }
}
