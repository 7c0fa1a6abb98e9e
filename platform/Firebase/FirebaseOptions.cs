// FirebaseOptions: what an app needs to reach its project: the API key, application id and
// project id, and the base URL of each service. A null or empty endpoint means the service's
// public Google endpoint; a local backend or an emulator is named by its base URL (the paths
// under it are the same as Firebase's, see FirebaseEndpoints).
namespace Engine.Firebase;

public sealed class FirebaseOptions
{
    /// The project's web API key (sent as "key=" on every Identity Toolkit and Remote Config call; never logged).
    public string ApiKey { get; set; }
    /// "1:<project number>:<platform>:<hex>".
    public string AppId { get; set; }
    public string ProjectId { get; set; }

    /// Base of the Identity Toolkit v1 API, e.g. "http://127.0.0.1:9099/identitytoolkit.googleapis.com".
    public string IdentityToolkitEndpoint { get; set; }
    /// Base of the Secure Token API (ID token refresh), e.g. "http://127.0.0.1:9099/securetoken.googleapis.com".
    public string SecureTokenEndpoint { get; set; }
    /// Base of the callable functions: "B" gives B/PROJECT/REGION/NAME; a URL holding "{region}"
    /// and "{project}" (such as "https://{region}-{project}.cloudfunctions.net") gives URL/NAME.
    public string FunctionsEndpoint { get; set; }
    public string FunctionsRegion { get; set; } = "us-central1";
    /// Base of the Remote Config API, e.g. "https://firebaseremoteconfig.googleapis.com".
    public string RemoteConfigEndpoint { get; set; }
    /// Where analytics lines are POSTed (the full URL); empty: kept in the data folder only.
    public string AnalyticsEndpoint { get; set; }

    /// Folder for the app's files (the signed-in user, analytics and crash files, cached config).
    /// Null: Application.DataPath.
    public string DataFolder { get; set; }
    /// Whole seconds each request may take before its task fails.
    public int TimeoutSeconds { get; set; } = FirebaseEndpoints.DEFAULT_TIMEOUT_SECONDS;
    /// Keep the signed-in user across runs (its refresh token in a file readable by the user only).
    public bool PersistUser { get; set; } = true;

    public FirebaseOptions Clone() => (FirebaseOptions)MemberwiseClone();

    internal string ResolvedDataFolder => string.IsNullOrEmpty(DataFolder) ? Application.DataPath : DataFolder;
}
