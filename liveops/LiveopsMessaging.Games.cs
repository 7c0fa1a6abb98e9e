// LiveopsMessaging installed apps: which of the maker's other apps (the built-in apps list) are
// installed on this device, for the compare_any and compare_none conditions.
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// The maker's apps: a JSON array of { "id", "android", "ios" }. Configuration of the build.
    public static string BuiltInAppsJson = "[]";

    /// Fills the installed-apps set once.
    public void CacheInstalledGames()
    {
        if (m_cacheGamesValid) return;
        m_cacheGamesValid = true;
        m_games.Clear();
        var apps = LiveopsJson.TryReadGeneral<GameInfo[]>(BuiltInAppsJson, out string error);
        if (apps == null)
        {
            if (error != null) Log.Error("[KVZ+] CacheInstalledGames() failed to read the apps list: " + error);
            return;
        }
        foreach (var app in apps)
            if (app?.id != null && IsAppInstalledInternal(app.android, app.ios)) m_games.Add(app.id);
    }

    /// Asks the KVZ utilities plugin whether the app of this package is installed (on the
    /// desktop it reads the installed-app markers the maker's apps leave in their shared
    /// folder); false when there is no package name or the plugin fails.
    public bool IsAppInstalledInternal(string packageName, string ios_scheme)
    {
        if (string.IsNullOrEmpty(packageName)) return false;
        try { return Engine.Plugins.KvzUtilsPlugin.isAppInstalled(packageName); }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] isAppInstalled failed for " + LiveopsLimits.Quote(packageName) + ": " + e.Message);
            return false;
        }
    }

    public bool HasGameInstalled(string gameName)
    {
        CacheInstalledGames();
        return gameName != null && m_games.Contains(gameName);
    }
}
