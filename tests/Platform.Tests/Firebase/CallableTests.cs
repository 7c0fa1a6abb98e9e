// Callable functions against a loopback server: what is sent ({"data": ...}, the ID token when
// signed in, the URL layout with and without placeholders) and how answers and errors come back.
using System.Text.Json.Nodes;
using Engine.Firebase;
using TestServers;
using Xunit;

namespace Platform.Tests.Firebase;

/// <summary>
/// Calls FirebaseFunctions against a RecordingServer and checks both directions: the recorded
/// request, and the value or FunctionsException the caller gets. Server builds a loopback server
/// that answers the two sign-in requests itself and leaves every other path to the function the
/// test passes in. FakeIdToken supplies the token that this sign-in returns, so a test can later
/// look for the same token in the Authorization header.
/// </summary>
public class CallableTests
{
    /// <summary>
    /// Made once, so the token handed out at sign-in and the one expected in the header are the
    /// same string.
    /// </summary>
    private static readonly string IdToken = FakeIdToken("uid-42");

    /// A server that signs anyone in with a custom token (as uid-42) and answers callables by name.
    private static RecordingServer Server(Func<RecordingServer.Request, RecordingServer.Answer> callable)
    {
        // Paths are matched by their ending, so whatever the client puts in front of the method
        // name does not matter. The sign-in arms come first; the last arm takes everything else as
        // a callable.
        return new RecordingServer
        {
            Handler = r => r.Path switch
            {
                var p when p.EndsWith("accounts:signInWithCustomToken") =>
                    new(200, new JsonObject { ["idToken"] = IdToken, ["refreshToken"] = "r1", ["expiresIn"] = "3600", ["isNewUser"] = false }.ToJsonString()),
                var p when p.EndsWith("accounts:lookup") =>
                    new(200, """{"users":[{"localId":"uid-42","email":"a@b.c","emailVerified":true}]}"""),
                _ => callable(r),
            },
        };
    }

    [Fact]
    public void Data_goes_in_result_comes_out_with_the_callers_id_token()
    {
        // The value of "big" is 2^53 + 1, the first whole number a double cannot hold. It travels
        // as a string in a typed wrapper and must come out as a long, exact to the last digit.
        using var server = Server(r => new(200, """
            {"result":{"response":"ok","n":3,"big":{"@type":"type.googleapis.com/google.protobuf.Int64Value","value":"9007199254740993"},
                       "list":[1.5,true,null,"x"],"nested":{"a":"b"}}}
            """));
        using var bed = new FirebaseTestBed();
        var app = bed.MakeApp(FirebaseTestBed.OptionsFor(server.BaseUrl));
        var call = FirebaseFunctions.GetInstance(app).GetHttpsCallable("sendLinkEmailClient");

        var data = new Dictionary<string, object> { ["email"] = "A@b.c", ["vendorId"] = null, ["gateActive"] = false, ["n"] = 7 };
        var anonymous = bed.Result(call.CallAsync(data));
        var map = Assert.IsType<Dictionary<string, object>>(anonymous.Data);
        Assert.Equal("ok", map["response"]);
        // Whole numbers in the answer become long and fractions double, hence 3L here and 1.5 in
        // the list.
        Assert.Equal(3L, map["n"]);
        Assert.Equal(9007199254740993L, map["big"]);
        Assert.Equal(new List<object> { 1.5, true, null, "x" }, map["list"]);
        Assert.Equal("b", ((Dictionary<string, object>)map["nested"])["a"]);

        // Taken before the sign-in, while the server has seen one request only; Single would fail
        // later on.
        var sent = server.Requests.Single();
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/demo-velomar-accounts/us-central1/sendLinkEmailClient", sent.Path);
        // Compared as text, so null values must be sent instead of left out, and the keys must
        // keep the order in which they were added.
        Assert.Equal("""{"data":{"email":"A@b.c","vendorId":null,"gateActive":false,"n":7}}""", sent.Body);
        Assert.False(sent.Headers.ContainsKey("Authorization"));

        // The callable object was made before the sign-in and is used again, so the token must be
        // looked up at each call. Signing in adds requests of its own, which is why the check
        // below takes the last one.
        bed.Result(FirebaseAuth.GetAuth(app).SignInWithCustomTokenAsync("custom"));
        bed.Result(call.CallAsync(data));
        Assert.Equal("Bearer " + IdToken, server.Requests.Last().Headers["Authorization"]);
    }

    [Fact]
    public void Placeholders_in_the_endpoint_are_filled_in_and_the_name_appended()
    {
        using var server = Server(r => new(200, """{"result":null}"""));
        using var bed = new FirebaseTestBed();
        var options = FirebaseTestBed.OptionsFor(server.BaseUrl);
        // The template names region and project in the opposite order to the default layout, so
        // the path is right only if each placeholder is replaced by its own value.
        options.FunctionsEndpoint = server.BaseUrl + "/fn/{region}/{project}";
        options.FunctionsRegion = "europe-west1";
        var app = bed.MakeApp(options);

        var result = bed.Result(FirebaseFunctions.GetInstance(app).GetHttpsCallable("getLinkCode").CallAsync());
        Assert.Null(result.Data);
        Assert.Equal("/fn/europe-west1/demo-velomar-accounts/getLinkCode", server.Requests.Single().Path);
        // Calling without an argument still sends a data field, holding null.
        Assert.Equal("""{"data":null}""", server.Requests.Single().Body);
        // With no endpoint set, the region becomes part of the host name, before the project.
        Assert.Equal("https://us-east1-p.cloudfunctions.net/f",
                     FirebaseEndpoints.Callable(new FirebaseOptions { ProjectId = "p" }, "us-east1", "f"));
    }

    /// <summary>
    /// When the body holds an error object, its status and message are used. Otherwise the HTTP
    /// status picks the code, so 404 gives NotFound, and the message is put together from the
    /// function's name and the number. A 200 answer without a result counts as an Internal error,
    /// not as a null result.
    /// </summary>
    [Theory]
    [InlineData(400, """{"error":{"message":"email is required","status":"INVALID_ARGUMENT"}}""", FunctionsErrorCode.InvalidArgument, "email is required")]
    [InlineData(401, """{"error":{"message":"Unauthenticated","status":"UNAUTHENTICATED"}}""", FunctionsErrorCode.Unauthenticated, "Unauthenticated")]
    [InlineData(403, """{"error":{"message":"not yours","status":"PERMISSION_DENIED","details":{"uid":"x"}}}""", FunctionsErrorCode.PermissionDenied, "not yours")]
    [InlineData(404, "not json", FunctionsErrorCode.NotFound, "deleteUser: HTTP 404")]
    [InlineData(500, "", FunctionsErrorCode.Internal, "deleteUser: HTTP 500")]
    [InlineData(200, """{"nothing":1}""", FunctionsErrorCode.Internal, "deleteUser: the answer holds no result")]
    public void Errors_carry_the_status_and_the_servers_message(int status, string body, FunctionsErrorCode code, string message)
    {
        using var server = Server(r => new(status, body));
        using var bed = new FirebaseTestBed();
        var app = bed.MakeApp(FirebaseTestBed.OptionsFor(server.BaseUrl));
        var e = bed.Failure<FunctionsException>(FirebaseFunctions.GetInstance(app).GetHttpsCallable("deleteUser").CallAsync(new Dictionary<string, object> { ["uid"] = "x" }));
        Assert.Equal(code, e.ErrorCode);
        Assert.Equal(message, e.Message);
        // Only the PermissionDenied row carries details; they arrive as a dictionary, like
        // ordinary result data.
        if (code == FunctionsErrorCode.PermissionDenied) Assert.Equal("x", ((Dictionary<string, object>)e.Details)["uid"]);
    }

    [Fact]
    public void Nothing_listening_fails_as_unavailable()
    {
        using var bed = new FirebaseTestBed();
        // FreePort gives a port with no server on it, so the connection itself fails and there is
        // no HTTP status to translate; the client must report Unavailable instead.
        var app = bed.MakeApp(FirebaseTestBed.OptionsFor($"http://127.0.0.1:{RecordingServer.FreePort()}"));
        var e = bed.Failure<FunctionsException>(FirebaseFunctions.GetInstance(app).GetHttpsCallable("saveFeedback").CallAsync());
        Assert.Equal(FunctionsErrorCode.Unavailable, e.ErrorCode);
    }

    /// <summary>
    /// Builds the three-part form of a JWT: header, payload and an empty signature, hence the
    /// trailing dot. The uid is pasted into the JSON as it is, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    internal static string FakeIdToken(string uid)
    {
        // JWT parts use the URL form of Base64: no = padding, with - and _ in place of + and /.
        static string B64(string s) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return B64("""{"alg":"none"}""") + "." + B64($$"""{"user_id":"{{uid}}","sub":"{{uid}}"}""") + ".";
    }
}
