// ServiceStartup: makes the service settings of this run final before the service core uses
// them. When an endpoint is left to the embedded local backend, the host's starter brings it up
// off the main thread; once the endpoints are final the game's own Firebase app is configured
// (so analytics calls made before the service core is up already reach it). Ready completes
// (true: the endpoints are usable) as soon as it is up, or false when it fails or takes longer
// than BACKEND_START_TIMEOUT_SECONDS, with one warning. Configured endpoints are asked once for
// the time in the background: when they do not answer, one warning says so (each service then
// fails on its own time-out). The services assembly does not know the backend: the app hands
// in the starter.
using Engine;
using Engine.Firebase;

namespace Services;

public static class ServiceStartup
{
    public const int BACKEND_START_TIMEOUT_SECONDS = 5;

    private static Task<bool> s_ready = Task.FromResult(true);

    /// The settings of this run; read them once Ready has completed.
    public static ServiceSettings Settings => ServiceSettings.Current;

    /// Completes when the settings are final: true when every endpoint can be used.
    public static Task<bool> Ready => s_ready;

    /// Starts the services of this run with settings read off the main thread by `loadSettings`
    /// (reading them costs a frame's worth of time on a cold start). `startEmbeddedBackend`
    /// starts the local backend and gives its base URL; everything runs on the thread pool.
    public static Task<bool> Begin(Func<ServiceSettings> loadSettings, Func<ServiceSettings, Task<string>> startEmbeddedBackend,
                                   int timeoutSeconds = BACKEND_START_TIMEOUT_SECONDS)
        => s_ready = Task.Run(() => Prepare(loadSettings(), startEmbeddedBackend, timeoutSeconds));

    /// Starts the services of this run with these settings.
    public static Task<bool> Begin(ServiceSettings settings, Func<ServiceSettings, Task<string>> startEmbeddedBackend,
                                   int timeoutSeconds = BACKEND_START_TIMEOUT_SECONDS)
        => s_ready = Prepare(settings, startEmbeddedBackend, timeoutSeconds);

    private static Task<bool> Prepare(ServiceSettings settings, Func<ServiceSettings, Task<string>> startEmbeddedBackend, int timeoutSeconds)
    {
        ServiceSettings.Current = settings;
        if (!settings.NeedsEmbeddedBackend)
        {
            _ = ProbeAsync(settings);
            return Task.FromResult(Final(settings));
        }
        if (startEmbeddedBackend == null)
        {
            Warn("no local services are available in this build");
            return Task.FromResult(false);
        }
        var starting = Task.Run(() => startEmbeddedBackend(settings));
        return Task.Run(async () =>
        {
            var first = await Task.WhenAny(starting, Task.Delay(TimeSpan.FromSeconds(timeoutSeconds))).ConfigureAwait(false);
            if (first != starting) { Warn($"the local services did not start within {timeoutSeconds} s"); return false; }
            if (!starting.IsCompletedSuccessfully || string.IsNullOrEmpty(starting.Result))
            {
                Warn("the local services could not start (" + (starting.Exception?.GetBaseException().Message ?? "no address") + ")");
                return false;
            }
            settings.FillEmptyEndpoints(starting.Result);
            Log.Info("Local services at " + starting.Result + ".");
            return Final(settings);
        });
    }

    /// The settings are final: the game's own Firebase app may be made from them.
    private static bool Final(ServiceSettings settings)
    {
        FirebaseApp.DefaultOptions = settings.DefaultOptions();
        return true;
    }

    /// Asks the time endpoint once; warns when the services do not answer.
    private static async Task ProbeAsync(ServiceSettings settings)
    {
        string url = settings.Endpoints.Time;
        if (string.IsNullOrWhiteSpace(url)) return;
        using var request = Engine.Net.HttpRequest.Get(url, settings.TimeoutSeconds);
        await request.Completion.ConfigureAwait(false);
        if (request.Error == null) return;
        string where = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "the configured address";
        Log.Warning($"The services at {where} do not answer ({FirebaseEndpoints.MaskKeys(request.Error)}); "
                    + "accounts and online features are unavailable while they do not. The game plays without them.");
    }

    /// Back to the state before any start-up (tests): the Firebase apps of the run are gone, and
    /// the next start reads its settings again.
    public static void Reset()
    {
        FirebaseApp.DisposeAll();
        FirebaseApp.DefaultOptions = null;
        Engine.Plugins.FirebaseUtilsPlugin.Auth = null;
        s_ready = Task.FromResult(true);
        ServiceSettings.Current = null;
    }

    private static void Warn(string why)
        => Log.Warning("Accounts and online features are off for this run: " + why + ". The game plays without them.");
}
