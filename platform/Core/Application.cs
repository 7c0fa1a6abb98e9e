// Application: facts about the running program (version, folders, platform), the target
// frame rate, quitting, and opening URLs in the system's browser or mail program.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

public static class Application
{
    public const string AppFolderName = "BoneRoll";

    /// The version text shown to players ("0.1.0").
    public static string Version { get; set; } = "0.1.0";

    /// Where the store, caches and the log file live. See DefaultDataFolder.
    public static string DataPath { get; set; } = DefaultDataFolder();

    /// Where the designer data (levels, sounds, texts, fonts) is read from.
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// "Linux", "Windows" or "OSX".
    public static string PlatformName =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSX" : "Linux";

    public static bool IsMobilePlatform => false;

    /// Frames per second the window host aims for; -1 leaves it to the display.
    public static int TargetFrameRate { get; set; } = 60;

    /// 0: vertical sync off (the target frame rate governs); 1: wait for every display refresh.
    public static int VSyncCount { get; set; }

    public static bool IsPaused => GameLoop.Current?.IsPaused ?? false;

    /// Asks the host to quit after the current frame.
    public static void Quit() => GameLoop.Current?.RequestQuit();

    /// XDG_DATA_HOME (or ~/.local/share) on Linux, the application-data folder elsewhere.
    public static string DefaultDataFolder()
    {
        string root;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
        {
            root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(root, AppFolderName);
    }

    // ---- URLs ---------------------------------------------------------------------------

    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    /// Starts the system opener with the URL as one argument. Replaced by tests.
    public static Action<string> SystemOpener { get; set; } = StartSystemOpener;

    /// Opens an http, https or mailto URL; anything else is refused with a warning.
    /// Returns whether the URL was handed to the system.
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning($"Refused to open URL \"{url}\": only http, https and mailto URLs are opened.");
            return false;
        }
        try { SystemOpener(url); return true; }
        catch (Exception e) { Log.Warning($"Could not open URL \"{url}\": {e.Message}"); return false; }
    }

    public static bool IsOpenableUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return AllowedSchemes.Contains(uri.Scheme.ToLowerInvariant());
    }

    private static void StartSystemOpener(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
