// The maker's functions through the callable protocol: the e-mail code flow from request to
// signed-in account, the code's limits, the custom token for the game's password hash, and
// who may delete whom.
using System.Security.Cryptography;
using System.Text;
using System.Web;
using LocalBackend;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>
/// Two kinds of refusal are checked here. A wrong code, address or password comes back as a text
/// inside a 200 answer, while a missing, invalid or foreign ID token gives HTTP 401 or 403. Each
/// test starts its own backend, so accounts, mails and send counts do not leak between them.
/// </summary>
public class CallableTests
{
    /// <summary>
    /// The body of a request for a mailed code. With checkEmail set, an address that has no account
    /// is refused; without it, a new address gets a code too, which is how a new player signs up.
    /// </summary>
    private static object CodeRequest(string email, bool checkEmail = false) => new
    {
        email, languageCode = "en", vendorId = "v-1", gateActive = false, url = "https://example.com/action",
        androidPackageName = "a.b", iosPackageName = "a.b", gameName = "BoneRoll", checkEmail,
    };

    /// <summary>
    /// Takes the one-time code out of a mailed or returned link, with its URL encoding undone.
    /// </summary>
    private static string OobCodeOf(string link) => HttpUtility.ParseQueryString(new Uri(link).Query)["oobCode"];

    /// The game's stored password: HMAC-SHA256 of the password keyed by the lower-cased address.
    private static string GameHash(string email, string password) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(email.ToLowerInvariant()), Encoding.UTF8.GetBytes(password)));

    [Fact]
    public async Task A_mailed_code_becomes_a_sign_in_link_once()
    {
        await using var b = await BackendFixture.StartAsync();
        Assert.Equal("ok", await b.ResponseAsync("sendLinkEmailClient", CodeRequest("New@Player.com")));
        string code = b.LastCodeFor("new@player.com");
        Assert.Matches("^[0-9]{6}$", code);
        // The short code may appear in the log, but the code inside the sign-in link, checked
        // below, must not.
        Assert.Contains(b.LogLines, line => line.Contains(code));

        string link = await b.ResponseAsync("getLinkCode", new { email = "new@player.com", code, gameName = "BoneRoll" });
        Assert.StartsWith(b.B + "/__/auth/action?mode=signIn&oobCode=", link);
        Assert.DoesNotContain(b.LogLines, line => line.Contains(OobCodeOf(link)));
        // Exchanging a code uses it up: the same correct code is refused the second time.
        Assert.Equal("error", await b.ResponseAsync("getLinkCode", new { email = "new@player.com", code, gameName = "BoneRoll" }));

        // A wrong address must not use up the link, since the next call signs in with the same
        // code. That call writes the address as NEW@, so case must not matter either.
        var (_, mismatch) = await b.AccountsAsync("signInWithEmailLink", new { email = "other@player.com", oobCode = OobCodeOf(link) });
        Assert.Equal("INVALID_EMAIL : The email provided does not match the sign-in email address.", BackendFixture.ErrorOf(mismatch));
        var (status, signIn) = await b.AccountsAsync("signInWithEmailLink", new { email = "NEW@player.com", oobCode = OobCodeOf(link) });
        Assert.Equal(200, status);
        Assert.True((bool)signIn["isNewUser"]);
        var (_, lookup) = await b.AccountsAsync("lookup", new { idToken = (string)signIn["idToken"] });
        // Signing in through a mailed link proves ownership of the address, so the new account
        // counts as verified from the start.
        Assert.True((bool)lookup["users"][0]["emailVerified"]);
        // The successful sign-in did use up the link, so a repeat with the right address fails.
        Assert.Equal("INVALID_OOB_CODE", BackendFixture.ErrorOf((await b.AccountsAsync("signInWithEmailLink", new { email = "new@player.com", oobCode = OobCodeOf(link) })).Body));

        // Now that the account exists, the login screen's request (checkEmail) is answered too.
        Assert.Equal("ok", await b.ResponseAsync("sendLinkEmail", CodeRequest("new@player.com", checkEmail: true)));
        string again = await b.ResponseAsync("getLinkCode", new { email = "new@player.com", code = b.LastCodeFor("new@player.com"), gameName = "BoneRoll" });
        var (_, second) = await b.AccountsAsync("signInWithEmailLink", new { email = "new@player.com", oobCode = OobCodeOf(again) });
        Assert.False((bool)second["isNewUser"]);
        // The second sign-in must find the account made by the first, with the same id, and not
        // create another.
        Assert.Equal((string)signIn["localId"], (string)second["localId"]);
    }

    [Fact]
    public async Task Codes_are_refused_when_wrong_too_often_expired_replaced_or_asked_for_too_often()
    {
        await using var b = await BackendFixture.StartAsync();
        const string email = "limits@y.z";
        // Both refusals concern other addresses, so they take nothing from the send limit of the
        // address tested below.
        Assert.Equal("error", await b.ResponseAsync("sendLinkEmailClient", CodeRequest("unknown@y.z", checkEmail: true)));
        Assert.Equal("error", await b.ResponseAsync("sendLinkEmailClient", CodeRequest("not-an-address")));

        await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email));
        string code = b.LastCodeFor(email);
        // The mailed code is random and could be 000000 itself, so the wrong guess is chosen to
        // differ from it.
        string wrong = code == "000000" ? "111111" : "000000";
        for (int i = 0; i < 5; i++)
            Assert.Equal("error", await b.ResponseAsync("getLinkCode", new { email, code = wrong, gameName = "g" }));
        // After five wrong tries even the right code is refused: the guesses have spent it.
        Assert.Equal("error", await b.ResponseAsync("getLinkCode", new { email, code, gameName = "g" }));

        await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email));
        string expiring = b.LastCodeFor(email);
        // 16 minutes outlast the code but stay within the hour, so the two codes sent before this
        // still count towards the send limit at the end.
        b.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("error", await b.ResponseAsync("getLinkCode", new { email, code = expiring, gameName = "g" }));

        await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email));
        string older = b.LastCodeFor(email);
        await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email));
        string newer = b.LastCodeFor(email);
        // Two random codes can come out equal, and then the older text is also the valid newer
        // one. Without this guard the test would fail on that rare draw.
        if (older != newer) Assert.Equal("error", await b.ResponseAsync("getLinkCode", new { email, code = older, gameName = "g" }));
        // Compared with "error" because the link holds a random code. The refused try just before
        // must not have spoilt the newer code.
        Assert.NotEqual("error", await b.ResponseAsync("getLinkCode", new { email, code = newer, gameName = "g" }));

        // Four codes were sent within the hour; six more are allowed, then none until it has passed.
        for (int i = 0; i < 6; i++) Assert.Equal("ok", await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email)));
        Assert.Equal("error", await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email)));
        // The last codes were sent just before this, so 61 minutes put all the earlier ones
        // outside the hour.
        b.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("ok", await b.ResponseAsync("sendLinkEmailClient", CodeRequest(email)));
    }

    [Fact]
    public async Task Custom_token_answers_only_the_right_address_and_password_hash()
    {
        await using var b = await BackendFixture.StartAsync();
        string hash = GameHash("Saved@Player.com", "hunter22");
        // The hash itself is registered as the account's password, as the game does; the typed
        // password hunter22 is not what the account knows. GameHash lower-cases the address, so
        // Saved@ and saved@ give the same value.
        var (uid, _, _) = await b.SignUpAsync("saved@player.com", hash);

        // Three ways to be wrong: the hash of another password, the right password unhashed, and
        // the right hash for an address without an account. All get the same answer, so a caller
        // cannot learn which part was wrong.
        Assert.Equal("error", await b.ResponseAsync("customToken", new { email = "saved@player.com", password = GameHash("saved@player.com", "hunter23") }));
        Assert.Equal("error", await b.ResponseAsync("customToken", new { email = "saved@player.com", password = "hunter22" }));
        Assert.Equal("error", await b.ResponseAsync("customToken", new { email = "nobody@player.com", password = hash }));

        string token = await b.ResponseAsync("customToken", new { email = "SAVED@player.com", password = hash });
        // The token is no ID token yet; it has to be exchanged here, and the lookup then shows
        // that it leads to the existing account.
        var (_, signIn) = await b.AccountsAsync("signInWithCustomToken", new { token });
        Assert.False((bool)signIn["isNewUser"]);
        var (_, lookup) = await b.AccountsAsync("lookup", new { idToken = (string)signIn["idToken"] });
        Assert.Equal(uid, (string)lookup["users"][0]["localId"]);
    }

    [Fact]
    public async Task Delete_user_deletes_the_caller_and_nobody_else()
    {
        await using var b = await BackendFixture.StartAsync();
        var (alice, aliceToken, _) = await b.SignUpAsync("alice@y.z");
        var (bob, bobToken, _) = await b.SignUpAsync("bob@y.z");

        // Without a token the caller is unknown, so the answer is 401, even though the uid in the
        // body exists.
        var (anonymous, refused) = await b.CallAsync("deleteUser", new { uid = alice });
        Assert.Equal(401, anonymous);
        Assert.Equal("UNAUTHENTICATED", (string)refused["error"]["status"]);
        // Bob is signed in but names Alice: 403, because the token decides whose account may go,
        // not the uid in the body.
        var (foreign, denied) = await b.CallAsync("deleteUser", new { uid = alice }, bobToken);
        Assert.Equal(403, foreign);
        Assert.Equal("PERMISSION_DENIED", (string)denied["error"]["status"]);
        // Checks that neither refused call deleted the account before answering.
        Assert.Equal(200, (await b.AccountsAsync("lookup", new { idToken = aliceToken })).Status);

        Assert.Equal("ok", await b.ResponseAsync("deleteUser", new { uid = bob }, bobToken));
        // Bob's token was issued before the deletion and has not been changed; the lookup must
        // still notice that its user no longer exists.
        Assert.Equal("USER_NOT_FOUND", BackendFixture.ErrorOf((await b.AccountsAsync("lookup", new { idToken = bobToken })).Body));
        Assert.Equal(200, (await b.AccountsAsync("lookup", new { idToken = aliceToken })).Status);
    }

    [Fact]
    public async Task Mail_functions_answer_the_game_s_texts_and_check_the_caller()
    {
        await using var b = await BackendFixture.StartAsync();
        var (_, token, _) = await b.SignUpAsync("verify@y.z");
        var request = new { email = "verify@y.z", languageCode = "en", linkOption = "https://example.com/done", vendorId = "v", gateActive = false, gameName = "g" };

        // The address in the body is not enough: without a token the answer is 401, and with the
        // token of another account it is 403. The two function names checked here apply the same
        // rule.
        Assert.Equal(401, (await b.CallAsync("sendVerificationEmailClient2", request)).Status);
        var (_, other, _) = await b.SignUpAsync("other@y.z");
        Assert.Equal(403, (await b.CallAsync("sendVerificationEmail", request, other)).Status);
        Assert.Equal("ok", await b.ResponseAsync("sendVerificationEmailClient2", request, token));
        var verifyMail = b.Host.ReadOutbox().Last(m => m.Kind == Outbox.VERIFICATION);
        Assert.Equal(OobCodeOf(verifyMail.Link), verifyMail.LinkCode);
        string verify = verifyMail.Link;
        // Opening the link is what verifies the address, and it works once: the second visit gets
        // 400.
        using (var page = await b.Http.GetAsync(verify)) Assert.Equal(200, (int)page.StatusCode);
        using (var again = await b.Http.GetAsync(verify)) Assert.Equal(400, (int)again.StatusCode);
        // The token dates from before the verification, so the lookup must read the account's
        // present state and not what held when the token was issued.
        Assert.True((bool)(await b.AccountsAsync("lookup", new { idToken = token })).Body["users"][0]["emailVerified"]);

        // An unknown address is answered with a full sentence inside a 200, unlike the plain
        // "error" of the code functions, so the exact text is part of the contract.
        Assert.Equal("Error: There is no user record corresponding to the provided email.",
            await b.ResponseAsync("sendResetPasswordEmail", new { email = "nobody@y.z", languageCode = "en", vendorId = "v" }));
        Assert.Equal("ok", await b.ResponseAsync("sendResetPasswordEmailClient2", new { email = "VERIFY@y.z", languageCode = "en", vendorId = "v", linkOption = "x", gameName = "g" }));
        string reset = b.Host.ReadOutbox().Last(m => m.Kind == Outbox.PASSWORD_RESET).Link;
        // Unlike verification, a reset needs a new password and is therefore completed by posting
        // the form behind the link.
        using (var form = await b.Http.PostAsync(b.B + "/__/auth/action", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["mode"] = "resetPassword", ["oobCode"] = OobCodeOf(reset), ["newPassword"] = "brand-new",
        }))) Assert.Equal(200, (int)form.StatusCode);
        // The form received the password as plain text, while the game signs in with the hash.
        // This passes only if the reset stores the password in the game's hashed form.
        Assert.NotEqual("error", await b.ResponseAsync("customToken", new { email = "verify@y.z", password = GameHash("verify@y.z", "brand-new") }));

        // A token that is present but not valid refuses even the functions that need none.
        Assert.Equal(401, (await b.CallAsync("saveFeedback", new { feedback = "hi" }, "not-a-token")).Status);
        Assert.Equal(404, (await b.CallAsync("noSuchFunction", new { })).Status);
    }

    [Fact]
    public async Task Feedback_and_push_tokens_are_stored()
    {
        await using var b = await BackendFixture.StartAsync();
        // The feedback text holds a quote and an SQL command. It must come back from the table
        // unchanged, which needs it to be passed as a parameter and not pasted into the statement.
        Assert.Equal("ok", await b.ResponseAsync("saveFeedback", new
        {
            email = (string)null, languageCode = "es", vendorId = "v-9", feedback = "Robert'); DROP TABLE users;--", sentiment = 1,
            application = "com.example.boneroll", appVersion = "0.1.0",
        }));
        var push = new { prefix = "br", app_version = "0.1.0", sdk_version = "1.0.167", installer = "desktop", email = (string)null,
            vendor_id = "v-9", scope_vendor_id = 2, fcm_token = "tok-1", language = "es", debug = false };
        // Uses CallAsync because this function puts a code beside the response text, and
        // ResponseAsync would drop it.
        var (_, first) = await b.CallAsync("updateFcmToken", push);
        Assert.Equal("ok", (string)first["result"]["response"]);
        Assert.Equal(200, (int)first["result"]["code"]);
        // Same vendor id with a new token: the row is replaced, not added, so the table ends with
        // one row holding tok-2.
        await b.CallAsync("updateFcmToken", push with { fcm_token = "tok-2" });

        await using var connection = new SqliteConnection($"Data Source={Path.Combine(b.Host.StateDirectory, "backend.db")}");
        connection.Open();
        Assert.Equal("Robert'); DROP TABLE users;--", BackendDatabase.Scalar(connection, "SELECT feedback FROM feedback"));
        // SQLite integers arrive as long, so the expected value has to be 1L; a boxed int 1 would
        // not be equal.
        Assert.Equal(1L, BackendDatabase.Scalar(connection, "SELECT sentiment FROM feedback"));
        Assert.Equal("tok-2", BackendDatabase.Scalar(connection, "SELECT fcm_token FROM push_tokens WHERE vendor_id = 'v-9'"));
        Assert.Equal(1L, BackendDatabase.Scalar(connection, "SELECT COUNT(*) FROM push_tokens"));
    }
}
