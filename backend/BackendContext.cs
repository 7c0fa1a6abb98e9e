// BackendContext: what every endpoint of the backend reaches: its options, database, accounts,
// tokens, codes, outbox, clock and log, and its base URL once it listens.
namespace LocalBackend;

public sealed class BackendContext : IDisposable
{
    public LocalBackendOptions Options { get; }
    public BackendDatabase Database { get; }
    public AccountStore Accounts { get; }
    public SigningKey SigningKey { get; }
    public TokenService Tokens { get; }
    public SignInCodes SignInCodes { get; }
    public ActionCodes ActionCodes { get; }
    public Outbox Outbox { get; }
    public TimeProvider Clock => Options.Clock;
    public Action<string> Log { get; }

    /// "http://127.0.0.1:PORT", set once the server listens.
    public string BaseUrl { get; internal set; }

    internal BackendContext(LocalBackendOptions options)
    {
        Options = options;
        Log = options.Log ?? (line => Console.WriteLine("[local backend] " + line));
        string folder = options.StateDirectory;
        PrivateFiles.CreateFolder(folder);
        Database = new BackendDatabase(Path.Combine(folder, "backend.db"));
        PrivateFiles.Narrow(Database.FilePath);
        Accounts = new AccountStore(Database, options.Clock);
        SigningKey = SigningKey.LoadOrCreate(folder, Log);
        Tokens = new TokenService(SigningKey, options.AccountsProjectId, options.Clock);
        SignInCodes = new SignInCodes(Database, options.Clock, options.CodeLifetime, options.MaxCodeAttempts, options.MaxCodesPerHour);
        ActionCodes = new ActionCodes(Database, options.Clock, options.LinkLifetime);
        Outbox = new Outbox(Path.Combine(folder, Outbox.FILE_NAME), options.Clock, Log);
    }

    /// The link of an e-mail action ("signIn", "verifyEmail", "resetPassword") with its code.
    public string ActionLink(string mode, string code, string continueUrl = null)
    {
        string link = $"{BaseUrl}/__/auth/action?mode={mode}&oobCode={code}";
        if (!string.IsNullOrEmpty(continueUrl)) link += "&continueUrl=" + Uri.EscapeDataString(continueUrl);
        return link;
    }

    public void Dispose()
    {
        Database.Dispose();
        SigningKey.Dispose();
    }
}
