// GameServices: the account-and-services layer's part of a game run. Before the window opens,
// the service settings are read and, when they leave endpoints to it, the local backend starts
// in the background; the service core waits for it (never longer than its time-out) when it
// checks its dependencies. Both happen off the main thread. At the end of the run pending analytics are written and the
// backend stops.
using Engine;
using Engine.Firebase;
using Services;

namespace App;

public static class GameServices
{
    public static void Start(string servicesUrl)
    {
        string content = Application.ContentPath, data = Application.DataPath;
        ServiceStartup.Begin(() => Load(content, data, servicesUrl), EmbeddedBackend.Start);
    }

    /// Reads the settings and says what is wrong with them (runs off the main thread).
    public static ServiceSettings Load(string contentFolder, string dataFolder, string servicesUrl)
    {
        var problems = new List<string>();
        var settings = ServiceSettings.Load(contentFolder, dataFolder, servicesUrl, problems);
        foreach (var problem in problems) Log.Warning(problem);
        Log.Info(settings.ToString());
        return settings;
    }

    public static void Stop()
    {
        try
        {
            var analytics = FirebaseApp.GetInstance(FirebaseApp.DEFAULT_APP_NAME) != null ? FirebaseAnalytics.DefaultInstance : null;
            analytics?.FlushAsync().Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) { Log.Warning("Analytics could not be written at exit: " + e.GetBaseException().Message); }
        EmbeddedBackend.Stop();
        FirebaseApp.DisposeAll();
    }
}
