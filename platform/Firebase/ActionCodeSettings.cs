// ActionCodeSettings: where an e-mail sign-in link leads and which app may open it.
namespace Engine.Firebase;

public sealed class ActionCodeSettings
{
    /// The continue URL carried by the link.
    public string Url { get; set; }
    /// The link is opened by the app (always true for e-mail sign-in).
    public bool HandleCodeInApp { get; set; } = true;
    public string AndroidPackageName { get; set; }
    public bool AndroidInstallIfNotAvailable { get; set; }
    public string AndroidMinimumVersion { get; set; }
    public string IosBundleId { get; set; }
}
