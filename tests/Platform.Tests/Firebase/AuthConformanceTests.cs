// The Identity Toolkit cases that every backend we talk to must pass the same way: the Firebase
// Authentication emulator and our local backend. Each case goes through FirebaseAuth as the game
// uses it, on a headless host whose frames drain the main-thread queue.
using Xunit;
using Engine.Firebase;
using Xunit.Abstractions;

namespace Platform.Tests.Firebase;

/// <summary>
/// Holds the sign-in cases once and runs them against whichever IAuthBackend a derived class
/// supplies. Each test first asks AuthBackends.Unavailable, which either ends the test early or
/// throws in CI, then creates a FirebaseTestBed and an app pointed at the backend. Calls on
/// FirebaseAuth return tasks, and the bed's Result, Await and Failure carry them to their end and
/// give the value or the expected exception. The backend outlives a single test, so every test
/// makes its own addresses and user ids instead of counting on an empty server.
/// </summary>
public abstract class AuthConformanceTests
{
    private readonly IAuthBackend _backend;
    private readonly ITestOutputHelper _out;

    protected AuthConformanceTests(IAuthBackend backend, ITestOutputHelper output) { _backend = backend; _out = output; }

    /// <summary>
    /// The GUID keeps accounts of different tests apart on the shared backend. The mixed case is
    /// deliberate: the tests expect addresses to come back in lower case.
    /// </summary>
    private static string NewAddress() => $"Player.{Guid.NewGuid():N}@Example.COM";

    /// <summary>
    /// The caller owns the returned bed and must dispose it, which the tests do with "using var _ =
    /// bed".
    /// </summary>
    private (FirebaseTestBed bed, FirebaseAuth auth) Start()
    {
        var bed = new FirebaseTestBed();
        return (bed, FirebaseAuth.GetAuth(bed.MakeApp(AuthBackends.Options(_backend))));
    }

    [Fact]
    public void Sign_up_then_password_sign_in_lookup_and_refresh()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        var (bed, auth) = Start();
        using var _ = bed;
        int changes = 0;
        // Counts the notifications: creating the account makes 1, signing out 2 and signing in
        // again 3.
        auth.StateChanged += (s, e) => { Assert.Same(auth, s); changes++; };
        string address = NewAddress();

        var created = bed.Result(auth.CreateUserWithEmailAndPasswordAsync(address, "secret1"));
        Assert.True(created.IsNewUser);
        Assert.Same(created.User, auth.CurrentUser);
        Assert.Equal(address.ToLowerInvariant(), created.User.Email);
        Assert.False(string.IsNullOrEmpty(created.User.UserId));
        Assert.False(created.User.IsEmailVerified);
        Assert.True(created.User.Metadata.CreationTimestamp > 0);
        Assert.Equal(1, changes);

        string first = bed.Result(created.User.TokenAsync(false));
        // The argument true forces a refresh, while false may return the token already held. The
        // two tokens are not compared with each other, only the user they name.
        string refreshed = bed.Result(created.User.TokenAsync(true));
        Assert.False(string.IsNullOrEmpty(refreshed));
        Assert.Equal(created.User.UserId, FirebaseAuth.UserIdOfToken(refreshed));
        Assert.Equal(created.User.UserId, FirebaseAuth.UserIdOfToken(first));

        auth.SignOut();
        Assert.Null(auth.CurrentUser);
        Assert.Equal(2, changes);

        // The address was stored in lower case and is sent here in upper case, so this passes only
        // if the lookup ignores case.
        var signedIn = bed.Result(auth.SignInWithEmailAndPasswordAsync(address.ToUpperInvariant(), "secret1"));
        Assert.False(signedIn.IsNewUser);
        Assert.Equal(created.User.UserId, signedIn.User.UserId);
        Assert.Equal(3, changes);

        bed.Await(signedIn.User.ReloadAsync());
        Assert.Equal(address.ToLowerInvariant(), auth.CurrentUser!.Email);
        Assert.Equal(3, changes);   // a reload is not a change of user
    }

    /// <summary>
    /// The rows also fix which error wins. In the second one the password is too short and the
    /// address is taken, and EMAIL_EXISTS must be reported. Some server strings carry an
    /// explanation after a colon, which has to arrive unchanged, and a missing custom token shares
    /// its number with a malformed one.
    /// </summary>
    public static TheoryData<string, string, string, string, AuthErrorCode> ErrorCases => new()
    {
        // call, address ("known" = an existing account, "new" = a fresh one), password or code, error string, code
        { "signUp", "known", "another1", "EMAIL_EXISTS", AuthErrorCode.EmailAlreadyInUse },
        { "signUp", "known", "x", "EMAIL_EXISTS", AuthErrorCode.EmailAlreadyInUse },
        { "signUp", "new", "12345", "WEAK_PASSWORD : Password should be at least 6 characters", AuthErrorCode.WeakPassword },
        { "signUp", "no-at-sign", "secret1", "INVALID_EMAIL", AuthErrorCode.InvalidEmail },
        { "signUp", "", "secret1", "MISSING_EMAIL", AuthErrorCode.MissingEmail },
        { "signUp", "new", "", "MISSING_PASSWORD", AuthErrorCode.MissingPassword },
        { "signInWithPassword", "known", "wrong-password", "INVALID_PASSWORD", AuthErrorCode.WrongPassword },
        { "signInWithPassword", "new", "secret1", "EMAIL_NOT_FOUND", AuthErrorCode.UserNotFound },
        { "signInWithCustomToken", "", "not-a-jwt", "INVALID_CUSTOM_TOKEN : Invalid assertion format", AuthErrorCode.InvalidCustomToken },
        { "signInWithCustomToken", "", "", "MISSING_CUSTOM_TOKEN", AuthErrorCode.InvalidCustomToken },
        { "signInWithEmailLink", "known", "not-a-code", "INVALID_OOB_CODE", AuthErrorCode.InvalidActionCode },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Errors_carry_the_servers_string_and_the_auth_error_number(string call, string who, string secret, string text, AuthErrorCode code)
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        var (bed, auth) = Start();
        using var _ = bed;
        string known = NewAddress();
        // The account is made for every row, including those that never use it. Signing out
        // afterwards matters because the last assertion expects no current user after the failed
        // call.
        bed.Result(auth.CreateUserWithEmailAndPasswordAsync(known, "secret1"));
        auth.SignOut();
        // The named markers become real addresses; anything else, such as the empty string, is
        // sent as it stands.
        string address = who switch { "known" => known, "new" => NewAddress(), "no-at-sign" => "player.example.com", _ => who };

        // Custom-token rows ignore the address, and the last arm takes the e-mail link rows, where
        // the secret is a bare code instead of a link.
        Task task = call switch
        {
            "signUp" => auth.CreateUserWithEmailAndPasswordAsync(address, secret),
            "signInWithPassword" => auth.SignInWithEmailAndPasswordAsync(address, secret),
            "signInWithCustomToken" => auth.SignInWithCustomTokenAsync(secret),
            _ => auth.SignInWithEmailLinkAsync(address, secret),
        };
        var e = bed.Failure<FirebaseException>(task);
        Assert.Equal(text, e.ServerMessage);
        // Message equals the server's string exactly, with no prefix added by the client.
        Assert.Equal(text, e.Message);
        Assert.Equal((int)code, e.ErrorCode);
        Assert.Equal(400, e.HttpStatus);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public void A_call_without_an_api_key_is_refused_by_the_server()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        using var bed = new FirebaseTestBed();
        var options = AuthBackends.Options(_backend);
        // An empty key must still lead to a request, since the answer expected below is the
        // server's own 403. That text has no number of its own among the auth errors, so it comes
        // out as the general Failure.
        options.ApiKey = "";
        var e = bed.Failure<FirebaseException>(FirebaseAuth.GetAuth(bed.MakeApp(options)).CreateUserWithEmailAndPasswordAsync(NewAddress(), "secret1"));
        Assert.Equal("The request is missing a valid API key.", e.ServerMessage);
        Assert.Equal(403, e.HttpStatus);
        Assert.Equal((int)AuthErrorCode.Failure, e.ErrorCode);
    }

    [Fact]
    public void Custom_token_sign_in_names_the_user_of_the_token()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        var (bed, auth) = Start();
        using var _ = bed;
        // Twelve hex digits of a GUID make the id new to the backend, which the IsNewUser check on
        // the first sign-in depends on.
        string uid = "uid-" + Guid.NewGuid().ToString("N")[..12];

        var first = bed.Result(auth.SignInWithCustomTokenAsync(_backend.MakeCustomToken(uid)));
        Assert.True(first.IsNewUser);
        Assert.Equal(uid, first.User.UserId);
        Assert.Equal(uid, auth.CurrentUser!.UserId);
        Assert.Null(first.User.Email);

        auth.SignOut();
        // A second token is made for the same uid. The account is found by uid, so this time the
        // user is not new.
        var again = bed.Result(auth.SignInWithCustomTokenAsync(_backend.MakeCustomToken(uid)));
        Assert.False(again.IsNewUser);
        Assert.Equal(uid, again.User.UserId);
    }

    [Fact]
    public void Email_link_sign_in_verifies_the_address_and_uses_the_code_up()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        var (bed, auth) = Start();
        using var _ = bed;
        string address = NewAddress();
        var settings = new ActionCodeSettings { Url = "https://example.com/finish", AndroidPackageName = "com.example.game", IosBundleId = "com.example.game" };

        bed.Await(auth.SendSignInLinkToEmailAsync(address, settings));
        // No mail is read; the backend hands over the code it issued. This must come after the
        // send has completed, or there would be no code yet.
        string code = _backend.LatestSignInCode(address);
        Assert.False(string.IsNullOrEmpty(code), "the backend has a sign-in code for the address");
        // The code is escaped because it becomes a query value, and characters such as + or &
        // would otherwise change its meaning.
        string link = $"https://example.com/__/auth/action?mode=signIn&oobCode={Uri.EscapeDataString(code)}&apiKey=k";
        Assert.True(auth.IsSignInWithEmailLink(link));
        // Having an oobCode is not enough: the mode must be signIn, so a password reset link is
        // turned down.
        Assert.False(auth.IsSignInWithEmailLink("https://example.com/?mode=resetPassword&oobCode=x"));

        // The order matters: the failed attempt with another address comes first, and the same
        // link must still work afterwards, so a mismatch may not use up the code.
        var mismatch = bed.Failure<FirebaseException>(auth.SignInWithEmailLinkAsync(NewAddress(), link));
        Assert.Equal("INVALID_EMAIL : The email provided does not match the sign-in email address.", mismatch.ServerMessage);
        Assert.Equal((int)AuthErrorCode.InvalidEmail, mismatch.ErrorCode);

        var result = bed.Result(auth.SignInWithEmailLinkAsync(address, link));
        Assert.Equal(address.ToLowerInvariant(), result.User.Email);
        Assert.True(result.User.IsEmailVerified);
        Assert.Same(result.User, auth.CurrentUser);

        auth.SignOut();
        // Passes the bare code instead of the link, which the method takes as well. The code was
        // spent by the successful sign-in, so the server refuses it.
        var reused = bed.Failure<FirebaseException>(auth.SignInWithEmailLinkAsync(address, code));
        Assert.Equal("INVALID_OOB_CODE", reused.ServerMessage);
    }

    [Fact]
    public void Delete_signs_out_and_frees_the_address()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        var (bed, auth) = Start();
        using var _ = bed;
        string address = NewAddress();
        var user = bed.Result(auth.CreateUserWithEmailAndPasswordAsync(address, "secret1")).User;
        int changes = 0;
        // Subscribed after the account exists, so the only change counted is the sign-out caused
        // by the deletion.
        auth.StateChanged += (_, _) => changes++;

        bed.Await(user.DeleteAsync());
        Assert.Null(auth.CurrentUser);
        Assert.Equal(1, changes);

        // The user object can still be called after deletion, but the server no longer knows the
        // account: a reload, a forced token refresh and a password sign-in each fail with a
        // different string.
        var gone = bed.Failure<FirebaseException>(user.ReloadAsync());
        Assert.Equal("USER_NOT_FOUND", gone.ServerMessage);
        Assert.Equal((int)AuthErrorCode.UserNotFound, gone.ErrorCode);
        var refresh = bed.Failure<FirebaseException>(user.TokenAsync(true));
        Assert.Equal("INVALID_REFRESH_TOKEN", refresh.ServerMessage);
        var signIn = bed.Failure<FirebaseException>(auth.SignInWithEmailAndPasswordAsync(address, "secret1"));
        Assert.Equal("EMAIL_NOT_FOUND", signIn.ServerMessage);

        // IsNewUser shows that the address was released and a new account made, not the old one
        // revived.
        Assert.True(bed.Result(auth.CreateUserWithEmailAndPasswordAsync(address, "secret2")).IsNewUser);
    }

    [Fact]
    public void The_signed_in_user_is_kept_for_the_next_run_and_its_token_refreshed()
    {
        if (AuthBackends.Unavailable(_backend, _out)) return;
        using var bed = new FirebaseTestBed();
        // Both apps must use the same name for the second to find the first one's user; the random
        // part keeps it apart from other names.
        string name = "kept-" + Guid.NewGuid().ToString("N")[..8];
        var app = bed.MakeApp(AuthBackends.Options(_backend), name);
        var user = bed.Result(FirebaseAuth.GetAuth(app).CreateUserWithEmailAndPasswordAsync(NewAddress(), "secret1")).User;
        // Disposing the app must leave the saved sign-in in place; only SignOut, at the end of the
        // test, removes it.
        app.Dispose();   // the run ends

        var next = bed.MakeApp(AuthBackends.Options(_backend), name);
        // The user is there as soon as GetAuth returns, with nothing awaited in between.
        var restored = FirebaseAuth.GetAuth(next).CurrentUser;
        Assert.NotNull(restored);
        Assert.Equal(user.UserId, restored.UserId);
        Assert.Equal(user.Email, restored.Email);
        string token = bed.Result(restored.TokenAsync(false));
        Assert.Equal(user.UserId, FirebaseAuth.UserIdOfToken(token));

        // Single also checks that the two runs share one file and did not leave one each.
        string file = Directory.GetFiles(Path.Combine(bed.Data.Path, "firebase"), "auth-*.json").Single();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        FirebaseAuth.GetAuth(next).SignOut();
        Assert.False(File.Exists(file));
    }
}

/// <summary>
/// As a class fixture the backend is created once and shared by all cases of this class.
/// </summary>
public sealed class EmulatorAuthTests : AuthConformanceTests, IClassFixture<EmulatorAuthBackend>
{
    public EmulatorAuthTests(EmulatorAuthBackend backend, ITestOutputHelper output) : base(backend, output) { }
}

/// <summary>
/// Inherits the same cases without changes, so a difference between the two backends shows up as a
/// failure in just one of the classes.
/// </summary>
public sealed class LocalBackendAuthTests : AuthConformanceTests, IClassFixture<LocalAuthBackend>
{
    public LocalBackendAuthTests(LocalAuthBackend backend, ITestOutputHelper output) : base(backend, output) { }
}
