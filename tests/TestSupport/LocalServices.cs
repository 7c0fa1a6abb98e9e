// LocalServices: one real local backend on loopback for a whole test run, with the keys of the
// content folder's service settings and its state in a temporary folder of its own. Tests point
// the service settings' empty endpoints at BaseUrl.
using LocalBackend;

namespace TestSupport;

public static class LocalServices
{
    private static readonly Lazy<LocalBackendHost> s_host = new(Start);

    public static LocalBackendHost Host => s_host.Value;
    public static string BaseUrl => Host.BaseUrl;

    private static LocalBackendHost Start()
    {
        string root = Path.Combine(Path.GetTempPath(), "boneroll-test-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch { /* best effort */ } };
        var options = LocalBackendOptions.FromSettings(Engine.Application.ContentPath, root);
        options.Country = "ES";
        options.Log = _ => { };
        return LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
    }
}
