// LaunchLink: which links the game opens: its own scheme (boneroll://...) and the web links of
// its campaigns. Anything else given on the command line, or handed over by a later launch, is
// dropped with a warning.
using Engine;

namespace App;

public static class LaunchLink
{
    /// The URL scheme registered for the game (--register-url-scheme).
    public const string SCHEME = "boneroll";
    private static readonly string[] Schemes = { SCHEME, "https", "http" };

    public static bool IsAccepted(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > InstanceChannel.MAX_MESSAGE_BYTES / 4 || url.Any(char.IsControl)) return false;
        // A rooted path reads as an absolute file URI on Unix: a link must begin with its scheme.
        if (url[0] == '/' || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return Schemes.Contains(uri.Scheme.ToLowerInvariant());
    }
}
