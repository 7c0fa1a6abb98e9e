// DependencyStatus: the answer of the dependency check (FirebaseApp.CheckAndFixDependenciesAsync).
// The numbers are fixed: callers store and compare them.
namespace Engine.Firebase;

public enum DependencyStatus
{
    /// Everything the apps need is configured.
    Available = 0,
    UnavailableDisabled = 1,
    /// A setting is present but unusable (a plain-http endpoint off this machine, a malformed id).
    UnavailableInvalid = 2,
    /// A setting the apps need (API key, application id, project id) is missing.
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    /// The check has not completed, or failed for another reason.
    UnavailableOther = 7,
}
