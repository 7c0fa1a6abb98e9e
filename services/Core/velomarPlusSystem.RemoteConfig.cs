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
    /// Every step runs inside this one routine, so that its finally block sees every way out.
    public IEnumerator StartFetch(bool bypassCacheTime)
    {
        try
        {
            var config = FirebaseRemoteConfig.DefaultInstance;
            var fetch = config.FetchAsync(TimeSpan.Zero);
            while (!fetch.IsCompleted) yield return null;
            var info = config.Info;
            var activation = FetchComplete(config, info);
            if (activation == null) yield break;
            while (!activation.IsCompleted) yield return null;
            m_remoteConfigInit = true;
            Raise(OnRemoteConfigFetch, nameof(OnRemoteConfigFetch));
            Log.Info("[RemoteConfig] Fetch completed. Fetch time = "
                     + info.FetchTime.ToString("dd / MM / yyyy hh: mm:ss tt zzz", CultureInfo.InvariantCulture));
        }
        finally { m_remoteConfigCompleted = true; }
    }

    /// Reads how the fetch ended: after a success, the activation to wait for; otherwise null
    /// (with the failure logged).
    private Task FetchComplete(FirebaseRemoteConfig config, ConfigInfo info)
    {
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success: return config.ActivateAsync();
            case LastFetchStatus.Failure: Log.Error("error remote config fetch"); return null;
            default: Log.Error("error remote config fetch pending"); return null;
        }
    }
}
