// Stand-ins for the Firebase clients until the client library lands in platform/Firebase, with
// the same names (only the members the service core touches). Deleted when the clients merge.
namespace Engine.Firebase;

public enum DependencyStatus
{
    /// <summary>
    /// Available is zero, so an unassigned DependencyStatus reads as Available; set a failure value
    /// explicitly.
    /// </summary>
    Available = 0, UnavailableDisabled = 1, UnavailableInvalid = 2, UnavailableMissing = 3,
    UnavailablePermission = 4, UnavailableUpdateRequired = 5, UnavailableUpdating = 6, UnavailableOther = 7,
}

public class FirebaseOptions
{
    /// <summary>
    /// The initializer covers FunctionsRegion alone; the other strings in this declaration start as
    /// null.
    /// </summary>
    public string ApiKey, AppId, ProjectId, IdentityToolkitEndpoint, SecureTokenEndpoint, FunctionsEndpoint,
        FunctionsRegion = "us-central1", RemoteConfigEndpoint, AnalyticsEndpoint, DataFolder;
    public int TimeoutSeconds = 15;
}

public class FirebaseUser
{
    public string UserId { get; set; }
    public string Email { get; set; }
    public bool IsEmailVerified { get; set; }
    public string DisplayName { get; set; }
}

public class FirebaseApp
{
    public string Name { get; set; }
    public static FirebaseOptions DefaultOptions { get; set; }
    /// <summary>
    /// Null until DefaultOptions is set, then a new object on each read: compare apps by Name,
    /// since two reads are never the same reference.
    /// </summary>
    public static FirebaseApp DefaultInstance => DefaultOptions == null ? null : new FirebaseApp { Name = "[DEFAULT]" };
    /// <summary>
    /// Keeps the name but neither stores the options nor registers the app, so GetInstance with
    /// that name still returns null.
    /// </summary>
    public static FirebaseApp Create(FirebaseOptions options, string name) => new() { Name = name };
    public static FirebaseApp GetInstance(string name) => null;
    /// <summary>
    /// Completes at once with UnavailableOther whatever is passed, so callers take their path for
    /// unavailable services.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(params FirebaseOptions[] alsoRequired)
        => Task.FromResult(DependencyStatus.UnavailableOther);
}

public class AuthResult { public FirebaseUser User; }

public class FirebaseAuth
{
    public FirebaseApp App { get; set; }
    public FirebaseUser CurrentUser { get; set; }
    public event EventHandler StateChanged;
    /// <summary>
    /// Each call makes a separate object with its own CurrentUser and StateChanged handlers, so
    /// keep the returned reference.
    /// </summary>
    public static FirebaseAuth GetAuth(FirebaseApp app) => new() { App = app };
    /// <summary>
    /// The failure travels in the task: the call itself returns normally and
    /// NotImplementedException surfaces on await.
    /// </summary>
    public Task<AuthResult> SignInWithEmailLinkAsync(string email, string link) => Task.FromException<AuthResult>(new NotImplementedException());
    public bool IsSignInWithEmailLink(string link) => false;
    /// <summary>
    /// Setting CurrentUser raises nothing, so assign it before calling this; handlers run
    /// synchronously on the calling thread.
    /// </summary>
    internal void RaiseStateChanged() => StateChanged?.Invoke(this, EventArgs.Empty);
}

public class FirebaseFunctions
{
    public static FirebaseFunctions GetInstance(FirebaseApp app, string region = null) => new();
}

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }
public enum ValueSource { StaticValue = 0, RemoteValue = 1, DefaultValue = 2 }
/// <summary>
/// A new ConfigInfo already reads Success, because that is zero, with FetchTime at
/// DateTime.MinValue; the status alone does not prove that a fetch ran.
/// </summary>
public class ConfigInfo { public LastFetchStatus LastFetchStatus; public DateTime FetchTime; }
public class ConfigValue { public string StringValue { get; set; } = ""; public ValueSource Source { get; set; } }

public class FirebaseRemoteConfig
{
    public static FirebaseRemoteConfig DefaultInstance { get; } = new();
    /// <summary>
    /// Finishes successfully without updating Info.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(false);
    /// <summary>
    /// Ignores the key and returns a fresh ConfigValue, whose Source is StaticValue by default.
    /// </summary>
    public ConfigValue GetValue(string key) => new();
    public ConfigInfo Info { get; } = new();
}

public class Parameter
{
    /// <summary>
    /// Overload resolution picks the type: an int argument binds here, a float to the double
    /// overload.
    /// </summary>
    public Parameter(string name, long value) { }
    public Parameter(string name, double value) { }
    public Parameter(string name, string value) { }
}

public class FirebaseAnalytics
{
    public const string EventScreenView = "screen_view", ParameterScreenName = "screen_name", ParameterScreenClass = "screen_class";
    public static FirebaseAnalytics DefaultInstance { get; } = new();
    public void LogEvent(string name, params Parameter[] parameters) { }
    public void SetUserProperty(string name, string value) { }
    public void SetUserId(string id) { }
}

public class FirebaseCrashlytics
{
    public static FirebaseCrashlytics DefaultInstance { get; } = new();
    public bool ReportUncaughtExceptionsAsFatal { get; set; }
    public void SetUserId(string id) { }
    public void LogException(Exception e) { }
}

/// A failure reported by a Firebase service, with the service's error code.
public class FirebaseException : Exception
{
    public int ErrorCode { get; }
    public FirebaseException(int errorCode, string message) : base(message) { ErrorCode = errorCode; }
}

public static class AuthErrorCodes
{
    /// <summary>
    /// The code is ignored, so callers cannot tell errors apart by this string.
    /// </summary>
    public static string ToClientErrorString(int code) => "ERROR_INTERNAL_ERROR";
}
