// BundleSources: where a landing bundle may come from and go. A variant's file name and URL
// arrive through remote configuration, so they are checked before anything is fetched or
// written: the name must be a plain file name (it can only name a file in the variants
// folder), and only https URLs are fetched, or plain http to this machine's own backend.
using System.Net;

namespace Services.Bundles;

public static class BundleSources
{
    public const int MAX_FILE_NAME_LENGTH = 100;
    /// The downloaded variants' folder inside the data folder.
    public const string VARIANT_FOLDER = "LandingVariants";

    /// True for a plain file name: no folders, "..", drive or root, control characters or
    /// characters file systems treat specially.
    public static bool IsSafeFileName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MAX_FILE_NAME_LENGTH) return false;
        if (name == "." || name.Contains("..") || name.Trim() != name) return false;
        foreach (char c in name)
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return !Path.IsPathRooted(name) && Path.GetFileName(name) == name;
    }

    /// The saved variant's path, or null when the name is not a safe file name.
    public static string VariantPath(string dataFolder, string name)
        => IsSafeFileName(name) ? Path.Combine(dataFolder, VARIANT_FOLDER, name) : null;

    /// True for an https URL, or an http URL to a loopback address (the local backend).
    public static bool IsAllowedUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
    }
}
