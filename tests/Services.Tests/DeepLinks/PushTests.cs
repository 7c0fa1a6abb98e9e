// Push tokens and messages: the stored token, the upload through "updateFcmToken" and its
// rules, the desktop messaging stand-in against the local backend's push service, and the
// analytics of all of them.
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Engine.Storage;
using LocalBackend;
using Services;
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Follows a push token from storage through upload to analytics, and a message from the sender to
/// the game. Most tests step a ServicesTestBed until a task or stored flag is done, then compare
/// the Store, the log, the recorded events and the backend's push_tokens table. Handlers,
/// AppIdentifier, EndpointSource and the console streams are static, so tests that change them
/// restore or clear them in a finally block. The parsing tests at the end need no bed and call
/// DesktopMessaging directly.
/// </summary>
public class PushTests
{
    private const string PREFIX = "boneroll";

    /// <summary>
    /// Storing the same token again must leave the uploaded flag alone, otherwise each start would
    /// upload it anew. A different token moves the old one to the previous key and resets the flag
    /// to 0.
    /// </summary>
    [Fact]
    public void SetFcmToken_keeps_the_previous_token_and_clears_the_uploaded_flag_only_on_change()
    {
        using var bed = new ServicesTestBed(loadCore: false);
        velomarPlusSystem.SetFcmToken("first");
        // Set by hand to stand for a finished upload; without it the checks below could not see
        // whether the flag was kept or cleared.
        Store.SetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED, 1);

        velomarPlusSystem.SetFcmToken("first");
        Assert.Equal(1, Store.GetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED));
        Assert.False(Store.HasKey(velomarPlusSystem.KEY_FCM_TOKEN_PREVIOUS));

        velomarPlusSystem.SetFcmToken("second");
        Assert.Equal("second", velomarPlusSystem.GetFcmToken());
        Assert.Equal("first", Store.GetString(velomarPlusSystem.KEY_FCM_TOKEN_PREVIOUS));
        Assert.Equal(0, Store.GetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED));
    }

    /// <summary>
    /// Each row spoils one precondition and leaves the others valid, so the expected warning names
    /// the very check that refused. In the second row nothing is stored and nothing is given.
    /// </summary>
    [Theory]
    [InlineData(null, "tok", "tok", "v", 2, "Cannot push FCM token; a prefix must be defined")]
    [InlineData(PREFIX, null, null, "v", 2, "Cannot push FCM token; current token is invalid!")]
    [InlineData(PREFIX, "tok", "other", "v", 2, "Cannot push FCM token; the current token and the given token do not match...")]
    [InlineData(PREFIX, "tok", "tok", "", 2, "Cannot push FCM token; vendor_id is invalid!")]
    [InlineData(PREFIX, "tok", "tok", "v", 1, "Cannot push FCM token; scope_vendor_id is invalid (<1)!")]
    public void An_upload_without_what_it_needs_is_refused_without_a_call(string prefix, string stored, string given, string vendorId, int scope, string warning)
    {
        using var bed = new ServicesTestBed();
        bed.WaitForCore();
        // The identifier is static and set by another test, so it is cleared here to keep the
        // null-prefix row from depending on what ran earlier.
        velomarPlusSystem.AppIdentifier = null;
        if (stored != null) velomarPlusSystem.SetFcmToken(stored);
        // Overwritten only after WaitForCore, so that bringing the services up does not replace
        // the row's values.
        bed.Core.m_vendorId = vendorId;
        bed.Core.m_vendorIdScope = scope;

        var upload = bed.Core.PushFcmToken(prefix, given);
        Assert.True(bed.StepUntil(() => upload.IsCompleted));

        // A refusal is a normal result of false, not an exception, and it leaves neither a backend
        // row nor an event.
        Assert.False(upload.Result);
        Assert.Contains(bed.Log.Warnings, w => w.StartsWith(warning));
        Assert.Equal(0, PushTokenRows(bed));
        Assert.Empty(bed.Events("fcm_token_received"));
    }

    [Fact]
    public void A_stored_token_is_uploaded_and_reported()
    {
        using var bed = new ServicesTestBed();
        bed.WaitForCore();
        velomarPlusSystem.SetFcmToken("token-1");

        // No token is passed, so the stored one is used.
        var upload = bed.Core.PushFcmToken(PREFIX);
        Assert.True(bed.StepUntil(() => upload.IsCompleted));

        Assert.True(upload.Result, string.Join("\n", bed.Log.Messages.Select(m => m.Message)));
        Assert.Equal(1, Store.GetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED));
        Assert.Equal(1, PushTokenRows(bed));
        var report = Assert.Single(bed.Events("fcm_token_received"));
        Assert.Equal(1, (int)report["valid"]);
        Assert.Equal(1, (int)report["uploaded"]);
        // This upload is not tied to an arriving token, so both fields hold the text "null"
        // instead of "True" or "False".
        Assert.Equal("null", (string)report["changed"]);
        Assert.Equal("null", (string)report["refresh"]);
    }

    [Fact]
    public void Token_analytics_of_an_arriving_token_say_whether_it_changed()
    {
        using var bed = new ServicesTestBed();
        bed.WaitForCore();

        bed.Core.SendFcmTokenReceivedAnalytics("new");        // nothing stored before: a first token
        // Marks the first token as uploaded, so the next two reports can differ: the repeated
        // token still shows 1, while the replacement shows 0 because a changed token is no longer
        // uploaded.
        Store.SetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED, 1);
        bed.Core.SendFcmTokenReceivedAnalytics("new");        // the same again
        bed.Core.SendFcmTokenReceivedAnalytics("newer");      // a replacement

        var reports = bed.Events("fcm_token_received").Select(r => ((string)r["changed"], (string)r["refresh"], (int)r["uploaded"])).ToList();
        // Each tuple is changed, refresh, uploaded. Only the first token ever seen has refresh
        // "True"; a replacement is changed but has refresh "False".
        Assert.Equal(new[] { ("True", "True", 0), ("False", "False", 1), ("True", "False", 0) }, reports);
    }

    [Fact]
    public void The_desktop_stand_in_gets_a_token_and_a_sent_message_opens_its_deep_link()
    {
        velomarPlusSystem.AppIdentifier = PREFIX;
        var tokens = new List<string>();
        var messages = new List<(string Id, IDictionary<string, string> Data, bool Opened)>();
        var links = new List<(bool, string)>();
        // The delegates are kept in variables so that the finally block removes the same ones it
        // added.
        velomarPlusSystem.FirebaseTokenReceivedHandler onToken = t => tokens.Add(t);
        velomarPlusSystem.FirebaseMessageReceivedHandler onMessage = (id, data, opened) => messages.Add((id, data, opened));
        velomarPlusSystem.DeepLinkActivatedHandler onLink = (p, u) => links.Add((p, u));
        velomarPlusSystem.FirebaseTokenReceived += onToken;
        velomarPlusSystem.FirebaseMessageReceived += onMessage;
        velomarPlusSystem.DeepLinkActivated += onLink;
        try
        {
            // Created after the handlers are attached, because the token arrives while the
            // services start and would otherwise be missed.
            using var bed = new ServicesTestBed(push: true);
            bed.WaitForCore();   // the stand-in starts with Firebase
            // The flag turns 1 only after the token has arrived and been uploaded, so the send
            // below has exactly one game to reach.
            Assert.True(bed.StepUntil(() => Store.GetInt(velomarPlusSystem.KEY_FCM_TOKEN_UPLOADED) == 1));
            string token = Assert.Single(tokens);
            Assert.Equal(token, velomarPlusSystem.GetFcmToken());

            const string link = "boneroll://open?dynamicLinkId=push-1&utm_campaign=news";
            string printed = SendWithTheCommand("--send-push", "New levels!", "--link", link, "--data-dir", bed.Data.Path);
            Assert.Matches("^Sent push message m-[A-Za-z0-9_-]+ to 1 game\\(s\\) through http://127.0.0.1:[0-9]+\\.", printed);
            Assert.True(bed.StepUntil(() => links.Count == 1));

            var message = Assert.Single(messages);
            // The id printed by the sender is the id the game receives, which ties the two ends
            // together.
            Assert.Contains(message.Id, printed);
            Assert.Equal("New levels!", message.Data["body"]);
            Assert.False(message.Opened);
            // The message was not opened by the user, yet its link is still activated, and it is
            // also counted as one dynamic_link_reopen event.
            Assert.Equal((true, link), links[0]);
            var report = Assert.Single(bed.Events("fcm_message_received"));
            Assert.Equal(message.Id, (string)report["id"]);
            Assert.Equal(link, (string)report["deep_link"]);
            Assert.Single(bed.Events("dynamic_link_reopen"));
        }
        finally
        {
            velomarPlusSystem.FirebaseTokenReceived -= onToken;
            velomarPlusSystem.FirebaseMessageReceived -= onMessage;
            velomarPlusSystem.DeepLinkActivated -= onLink;
            velomarPlusSystem.AppIdentifier = null;
        }
    }

    /// <summary>
    /// The backend writes the key to push-sender.json in its state directory, with reading and
    /// writing for the owner only. A request with any other bearer value gets 403, even from the
    /// same machine.
    /// </summary>
    [Fact]
    public void Sending_needs_the_send_key_of_the_data_folder()
    {
        using var bed = new ServicesTestBed(loadCore: false);
        var sender = PushSender.Read(bed.Data.Path);
        Assert.NotNull(sender);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
            File.GetUnixFileMode(Path.Combine(bed.Backend.StateDirectory, "push-sender.json")));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, bed.Backend.BaseUrl + "/push/send")
        { Content = new StringContent("{\"body\":\"hi\"}", Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guessed");
        Assert.Equal(403, (int)http.Send(request).StatusCode);
    }

    [Fact]
    public void Sending_from_the_command_line_without_running_services_says_so()
    {
        // A fresh folder has no running backend, so the command has nothing to send through and
        // must end with EXIT_FAILURE and a message on stderr.
        using var tmp = new TestSupport.TempFolder();
        var stderr = Console.Error;
        var printed = new StringWriter();
        Console.SetError(printed);
        try { Assert.Equal(App.Program.EXIT_FAILURE, App.Program.Main(new[] { "--services-host", "--send-push", "hi", "--data-dir", tmp.Path })); }
        finally { Console.SetError(stderr); }
        Assert.Contains("no local services are running on the data folder", printed.ToString());
    }

    [Fact]
    public void With_the_push_service_down_the_game_goes_on_after_one_warning()
    {
        using var bed = new ServicesTestBed();
        var previous = DesktopMessaging.EndpointSource;
        // Port 0 lets the system choose a free port. Stopping the listener again leaves a number
        // with nothing listening on it, so connections to it fail.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        DesktopMessaging.EndpointSource = () => $"http://127.0.0.1:{port}/push";
        try
        {
            // The endpoint has to be replaced before this call, which starts messaging against the
            // closed port.
            bed.Core.SetFcmHandlers();
            Assert.True(bed.StepUntil(() => bed.Log.Contains("Push messages are not available")));
            // The condition is never met, so StepUntil runs for its full time and its false result
            // is ignored. This gives repeated warnings a chance to appear before they are counted.
            bed.StepUntil(() => false, seconds: 3);   // the retries after 2 s and 5 s
            Assert.Equal(1, bed.Log.Warnings.Count(w => w.StartsWith("Push messages are not available")));
            Assert.DoesNotContain(bed.Log.Errors, e => e.Contains("push", StringComparison.OrdinalIgnoreCase));
        }
        finally { DesktopMessaging.EndpointSource = previous; }
    }

    /// <summary>
    /// A bad item is dropped alone and its neighbours are kept. In the second row the number 3 is
    /// no text value, so message a goes, while b with empty data stays. The third row drops five:
    /// no id, an empty id, no data, a number and null.
    /// </summary>
    [Theory]
    [InlineData("{\"messages\":[{\"id\":\"a\",\"data\":{\"body\":\"x\"}}]}", 1, 0)]
    [InlineData("{\"messages\":[{\"id\":\"a\",\"data\":{\"n\":3}},{\"id\":\"b\",\"data\":{}}]}", 1, 1)]
    [InlineData("{\"messages\":[{\"data\":{}},{\"id\":\"\",\"data\":{}},{\"id\":\"c\"},7,null]}", 0, 5)]
    public void Malformed_messages_are_dropped_with_a_warning_each(string body, int kept, int dropped)
    {
        using var log = new TestSupport.LogCapture();
        Assert.Equal(kept, DesktopMessaging.ParseMessages(body).Count);
        Assert.Equal(dropped, log.Count("Dropped a malformed push message."));
    }

    /// <summary>
    /// Here the envelope itself is wrong, so nothing can be kept. Assert.Throws wants exactly
    /// FormatException, so a JSON parser's own exception must not come through for "not json".
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"messages\":{}}")]
    public void An_answer_that_is_not_a_message_list_fails_the_poll(string body)
    {
        Assert.Throws<FormatException>(() => DesktopMessaging.ParseMessages(body));
    }

    // boneroll --services-host --send-push ..., in this process; what it printed.
    private static string SendWithTheCommand(params string[] args)
    {
        // Console.Out is shared by the whole process, so it is swapped only around the call. The
        // result is trimmed so that patterns can anchor at the first character.
        var stdout = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        try { Assert.Equal(App.Program.EXIT_OK, App.Program.Main(new[] { "--services-host" }.Concat(args).ToArray())); }
        finally { Console.SetOut(stdout); }
        return printed.ToString().Trim();
    }

    /// <summary>
    /// Reads the backend's database file directly, so the count does not rely on what the game says
    /// it uploaded.
    /// </summary>
    private static long PushTokenRows(ServicesTestBed bed)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(bed.Backend.StateDirectory, "backend.db")}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM push_tokens";
        // SQLite returns COUNT(*) as a boxed long, and unboxing it to int would throw.
        return (long)command.ExecuteScalar()!;
    }
}
