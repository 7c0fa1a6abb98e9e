// LocalAuthBackend: our local backend, started in-process on a free loopback port over a scratch
// data and content folder, for the same conformance cases the emulator passes. Its custom tokens
// are signed by its own key; its sign-in codes are read from its outbox.
using LocalBackend;

namespace Platform.Tests.Firebase;

public sealed class LocalAuthBackend : IAuthBackend, IDisposable
{
    private readonly LocalBackendHost _host;
    private readonly string _root;

    public string BaseUrl { get; }
    public string SkipReason { get; }
    public string ApiKey => "local-accounts-key-0123456789abcdefghijkl";
    public string ProjectId => "demo-velomar-accounts";
    public const string GAME_KEY = "local-game-key-0123456789abcdefghijklmnop";
    public string DataDirectory => Path.Combine(_root, "data");

    public LocalAuthBackend()
    {
        _root = Path.Combine(Path.GetTempPath(), "boneroll-local-auth-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        File.WriteAllText(Path.Combine(_root, "content", "remote-config.json"),
                          """{"registration_variant": "B", "kvzp_index": {"baseUrl": "{backend}/liveops/posts/"}}""");
        try
        {
            _host = LocalBackendHost.StartAsync(new LocalBackendOptions
            {
                DataDirectory = Path.Combine(_root, "data"),
                ContentDirectory = Path.Combine(_root, "content"),
                AccountsApiKey = ApiKey,
                AccountsProjectId = ProjectId,
                GameApiKey = GAME_KEY,
                GameProjectId = "demo-boneroll",
                CountryLookupSecret = "c2VjcmV0LXNlY3JldC1zZWNy",
                Log = _ => { },
            }).GetAwaiter().GetResult();
            BaseUrl = _host.BaseUrl;
        }
        catch (Exception e) { SkipReason = "the local backend did not start: " + e.Message; }
    }

    public string MakeCustomToken(string uid) => _host.CreateCustomToken(uid);

    public string LatestSignInCode(string email)
        => _host.ReadOutbox().LastOrDefault(m => m.Kind == Outbox.SIGN_IN_LINK && string.Equals(m.To, email, StringComparison.OrdinalIgnoreCase))?.LinkCode;

    public void Dispose()
    {
        try { _host?.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch (Exception) { }
        try { Directory.Delete(_root, true); } catch (Exception) { }
    }
}
