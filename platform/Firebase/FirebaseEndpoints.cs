// FirebaseEndpoints: the URLs of each service under its configured base, the rule that only
// loopback may be spoken to in plain http, and masking of API keys in anything that is logged.
using System.Net;
using System.Text.RegularExpressions;

namespace Engine.Firebase;

public static partial class FirebaseEndpoints
{
    public const int DEFAULT_TIMEOUT_SECONDS = 15;

    public const string PUBLIC_IDENTITY_TOOLKIT = "https://identitytoolkit.googleapis.com";
    public const string PUBLIC_SECURE_TOKEN = "https://securetoken.googleapis.com";
    public const string PUBLIC_FUNCTIONS = "https://{region}-{project}.cloudfunctions.net";
    public const string PUBLIC_REMOTE_CONFIG = "https://firebaseremoteconfig.googleapis.com";

    public static string IdentityToolkitBase(FirebaseOptions o) => Base(o.IdentityToolkitEndpoint, PUBLIC_IDENTITY_TOOLKIT);
    public static string SecureTokenBase(FirebaseOptions o) => Base(o.SecureTokenEndpoint, PUBLIC_SECURE_TOKEN);
    public static string FunctionsBase(FirebaseOptions o) => Base(o.FunctionsEndpoint, PUBLIC_FUNCTIONS);
    public static string RemoteConfigBase(FirebaseOptions o) => Base(o.RemoteConfigEndpoint, PUBLIC_REMOTE_CONFIG);

    /// BASE/v1/accounts:METHOD?key=K
    public static string Accounts(FirebaseOptions o, string method)
        => $"{IdentityToolkitBase(o)}/v1/accounts:{method}?key={Uri.EscapeDataString(o.ApiKey ?? "")}";

    /// BASE/v1/token?key=K
    public static string Token(FirebaseOptions o)
        => $"{SecureTokenBase(o)}/v1/token?key={Uri.EscapeDataString(o.ApiKey ?? "")}";

    /// The URL of a callable function: BASE/PROJECT/REGION/NAME, or the base with "{region}" and
    /// "{project}" filled in followed by /NAME.
    public static string Callable(FirebaseOptions o, string region, string name)
    {
        string b = FunctionsBase(o);
        region = string.IsNullOrEmpty(region) ? (string.IsNullOrEmpty(o.FunctionsRegion) ? "us-central1" : o.FunctionsRegion) : region;
        string escapedName = Uri.EscapeDataString(name ?? "");
        if (b.Contains("{region}", StringComparison.Ordinal) || b.Contains("{project}", StringComparison.Ordinal))
            return b.Replace("{region}", region, StringComparison.Ordinal).Replace("{project}", o.ProjectId ?? "", StringComparison.Ordinal) + "/" + escapedName;
        return $"{b}/{Uri.EscapeDataString(o.ProjectId ?? "")}/{Uri.EscapeDataString(region)}/{escapedName}";
    }

    /// BASE/v1/projects/PROJECT/namespaces/firebase:fetch?key=K
    public static string RemoteConfigFetch(FirebaseOptions o)
        => $"{RemoteConfigBase(o)}/v1/projects/{Uri.EscapeDataString(o.ProjectId ?? "")}/namespaces/firebase:fetch?key={Uri.EscapeDataString(o.ApiKey ?? "")}";

    private static string Base(string configured, string fallback)
        => (string.IsNullOrWhiteSpace(configured) ? fallback : configured.Trim()).TrimEnd('/');

    /// Null when `url` may be spoken to: https anywhere, http only to this machine (127.0.0.0/8,
    /// ::1, "localhost"). Otherwise the reason it is refused.
    public static string Refusal(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "no endpoint configured";
        // Placeholders are not valid host characters: check the URL as it will be sent.
        string probe = url.Replace("{region}", "region", StringComparison.Ordinal).Replace("{project}", "project", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri)) return $"\"{MaskKeys(url)}\" is not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return IsLoopback(uri) ? null : $"\"{MaskKeys(url)}\" is plain http off this machine; endpoints other than loopback must use https";
        return $"\"{MaskKeys(url)}\" is neither https nor loopback http";
    }

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        string host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// The URL with the value of every "key=" query parameter replaced by "***", for logs and errors.
    public static string MaskKeys(string url) => string.IsNullOrEmpty(url) ? url : KeyParameter().Replace(url, "${p}***");

    [GeneratedRegex(@"(?<p>[?&](?:key|secret)=)[^&#\s""]*", RegexOptions.IgnoreCase)]
    private static partial Regex KeyParameter();
}
