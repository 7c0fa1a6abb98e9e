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

    /// Schemes opened everywhere: web pages and mail.
    private static readonly string[] CommonSchemes = { "http", "https", "mailto" };

    /// Store links that the desktop's own software store answers, per platform. Phone store
    /// links have nothing to open them on a desktop and are refused like any other scheme.
    private static readonly Dictionary<string, string[]> StoreSchemes = new()
    {
        ["Windows"] = new[] { "ms-windows-store" },
        ["OSX"] = new[] { "macappstore", "itms-apps" },
        ["Linux"] = new[] { "appstream" },
    };

    /// URLs longer than this are refused (no real link comes near it).
    public const int MAX_URL_LENGTH = 8 * 1024;

    /// Starts the system opener with the URL as one argument. Replaced by tests.
    public static Action<string> SystemOpener { get; set; } = StartSystemOpener;

    /// Opens a web, mail or desktop-store URL (see OpenableSchemes); anything else is refused
    /// with a warning. Returns whether the URL was handed to the system.
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning($"Refused to open URL \"{Shorten(url)}\": only {string.Join(", ", OpenableSchemes(PlatformName))} URLs are opened.");
            return false;
        }
        try { SystemOpener(url); return true; }
        catch (Exception e) { Log.Warning($"Could not open URL \"{Shorten(url)}\": {e.Message}"); return false; }
    }

    /// The schemes OpenURL hands to the system on a platform ("Linux", "Windows", "OSX").
    public static IReadOnlyList<string> OpenableSchemes(string platformName)
        => CommonSchemes.Concat(StoreSchemes.GetValueOrDefault(platformName) ?? Array.Empty<string>()).ToArray();

    public static bool IsOpenableUrl(string url) => IsOpenableUrl(url, PlatformName);

    public static bool IsOpenableUrl(string url, string platformName)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > MAX_URL_LENGTH || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return OpenableSchemes(platformName).Contains(uri.Scheme.ToLowerInvariant());
    }

    private static string Shorten(string url) => url != null && url.Length > 200 ? url[..200] + "..." : url;

    /// The URL goes to the platform's opener as one argument of a process started directly:
    /// no shell ever reads it, so quotes, spaces or semicolons in it are just characters.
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
