// Stand-ins for the Firebase clients until the client library lands in platform/Firebase.
// Only the members the service core touches; deleted when the real clients are merged.
namespace Engine.Firebase;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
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
}

public class FirebaseAuth
{
    public FirebaseApp App { get; set; }
    public FirebaseUser CurrentUser { get; set; }
    public event EventHandler StateChanged;
    internal void RaiseStateChanged() => StateChanged?.Invoke(this, EventArgs.Empty);
}

public class FirebaseFunctions
{
    public FirebaseApp App { get; set; }
}
