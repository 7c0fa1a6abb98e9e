// AuthBackend: a server that speaks the Identity Toolkit protocol, as the conformance cases see
// it: where it is, and the two things a test needs from outside the protocol (a custom token the
// server accepts, and the code of an e-mail sign-in link that was "sent").
using Xunit;
using Engine.Firebase;

namespace Platform.Tests.Firebase;

public interface IAuthBackend
{
    /// Null when the backend could not be started (the reason is in SkipReason).
    string BaseUrl { get; }
    string SkipReason { get; }
    string ApiKey { get; }
    string ProjectId { get; }
    string MakeCustomToken(string uid);
    /// The code of the newest e-mail sign-in link sent to `email`, or null.
    string LatestSignInCode(string email);
}

public static class AuthBackends
{
    /// In CI a backend that cannot start fails the test; elsewhere the test is skipped with the reason.
    public static bool Unavailable(IAuthBackend backend, Xunit.Abstractions.ITestOutputHelper output)
    {
        if (backend.BaseUrl != null) return false;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new Xunit.Sdk.XunitException("Auth backend unavailable in CI: " + backend.SkipReason);
        output.WriteLine("Skipped: " + backend.SkipReason);
        return true;
    }

    public static FirebaseOptions Options(IAuthBackend backend) => FirebaseTestBed.OptionsFor(backend.BaseUrl, backend.ApiKey, backend.ProjectId);
}
