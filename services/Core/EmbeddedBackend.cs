// EmbeddedBackend: the local backend started inside the game when the settings leave endpoints
// to it, on 127.0.0.1 with a free port, its state in the data folder. One per process; stopped
// at the end of the run.
using Engine;
using LocalBackend;

namespace Services;

public static class EmbeddedBackend
{
    private static readonly object s_gate = new();
    private static Task<LocalBackendHost> s_host;

    /// The running backend, or null.
    public static LocalBackendHost Host => s_host is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// Starts the backend (once) with the settings' keys and gives its base URL.
    public static async Task<string> Start(ServiceSettings settings)
    {
        Task<LocalBackendHost> starting;
        lock (s_gate)
        {
            if (s_host == null || s_host.IsFaulted || s_host.IsCanceled)
                s_host = LocalBackendHost.StartAsync(new LocalBackendOptions
                {
                    DataDirectory = Application.DataPath,
                    ContentDirectory = Application.ContentPath,
                    AccountsApiKey = settings.Secondary.ApiKey,
                    AccountsProjectId = settings.Secondary.ProjectId,
                    GameApiKey = settings.Default.ApiKey,
                    GameProjectId = settings.Default.ProjectId,
                    CountryLookupSecret = settings.CountryLookupSecret,
                    FunctionsRegion = settings.Endpoints.FunctionsRegion,
                    Log = message => Log.Info("[local services] " + message),
                });
            starting = s_host;
        }
        var host = await starting.ConfigureAwait(false);
        return host.BaseUrl;
    }

    /// Stops the backend, waiting at most `timeoutSeconds`.
    public static void Stop(int timeoutSeconds = 3)
    {
        Task<LocalBackendHost> running;
        lock (s_gate) { running = s_host; s_host = null; }
        if (running is not { IsCompletedSuccessfully: true }) return;
        try { running.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(timeoutSeconds)); }
        catch (Exception e) { Log.Warning("The local services did not stop cleanly: " + e.GetBaseException().Message); }
    }
}
