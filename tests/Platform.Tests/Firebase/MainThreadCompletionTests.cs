// Firebase calls finish off the main thread but change state and complete on it: a sign-in's
// user, its StateChanged notification and the task's completion all happen inside a frame.
using System.Text.Json.Nodes;
using Engine.Firebase;
using TestServers;
using Xunit;

namespace Platform.Tests.Firebase;

public class MainThreadCompletionTests
{
    [Fact]
    public void A_sign_in_lands_in_a_frame_on_the_main_thread()
    {
        using var server = new RecordingServer
        {
            Handler = r => r.Path.EndsWith("accounts:lookup")
                ? new(200, """{"users":[{"localId":"uid-42","email":"a@b.c","displayName":"Ann"}]}""")
                : new(200, new JsonObject { ["idToken"] = CallableTests.FakeIdToken("uid-42"), ["refreshToken"] = "r", ["expiresIn"] = "3600" }.ToJsonString()),
        };
        using var bed = new FirebaseTestBed();
        var auth = FirebaseAuth.GetAuth(bed.MakeApp(FirebaseTestBed.OptionsFor(server.BaseUrl)));
        int mainThread = Environment.CurrentManagedThreadId;
        int notifiedOn = -1;
        auth.StateChanged += (_, _) => notifiedOn = Environment.CurrentManagedThreadId;

        var signIn = auth.SignInWithCustomTokenAsync("token");
        SpinWait.SpinUntil(() => server.Requests.Count == 2 && bed.Host.Loop.MainThread.Count > 0, 5000);
        Thread.Sleep(20);
        Assert.False(signIn.IsCompleted);   // answered, but no frame ran yet
        Assert.Null(auth.CurrentUser);

        var result = bed.Result(signIn);
        Assert.Equal(mainThread, notifiedOn);
        Assert.Equal(("uid-42", "a@b.c", "Ann"), (result.User.UserId, result.User.Email, result.User.DisplayName));
        Assert.Equal("""{"token":"token","returnSecureToken":true}""", server.Requests[0].Body);
    }
}
