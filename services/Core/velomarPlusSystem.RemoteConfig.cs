// Remote configuration: one fetch per run, always from the server, activated when it succeeds.
// The routine marks itself completed on every way out (failure, an exception, or no fetch at
// all when Firebase is unavailable), because the loading screen waits for that mark.
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Firebase;

namespace Services;

public partial class velomarPlusSystem
{
    /// The string value of a key in the game's remote configuration, as Remote Config reports
    /// it ("" before anything was fetched or without Firebase).
    public static string GetRemoteConfigString(string key)
    {
        try { return FirebaseRemoteConfig.DefaultInstance?.GetValue(key).StringValue ?? ""; }
        catch (Exception e) { Log.Warning($"Remote config value \"{key}\" unavailable: {e.Message}"); return ""; }
    }

    /// Fetches the remote configuration (the argument is ignored: every fetch goes to the server).
    public IEnumerator StartFetch(bool bypassCacheTime)
    {
        try
        {
            var config = FirebaseRemoteConfig.DefaultInstance;
            var fetch = config.FetchAsync(TimeSpan.Zero);
            while (!fetch.IsCompleted) yield return null;
            yield return FetchComplete(config);
        }
        finally { m_remoteConfigCompleted = true; }
    }

    private IEnumerator FetchComplete(FirebaseRemoteConfig config)
    {
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                var activation = config.ActivateAsync();
                while (!activation.IsCompleted) yield return null;
                m_remoteConfigInit = true;
                OnRemoteConfigFetch?.Invoke();
                Log.Info("[RemoteConfig] Fetch completed. Fetch time = "
                         + info.FetchTime.ToString("dd / MM / yyyy hh: mm:ss tt zzz", CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure:
                Log.Error("error remote config fetch");
                break;
            case LastFetchStatus.Pending:
                Log.Error("error remote config fetch pending");
                break;
        }
    }
}
