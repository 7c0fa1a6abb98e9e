// NotificationPermission: the system's permission to post notifications. A desktop has no
// such prompt: notifications are allowed, and a request ends at once as allowed. Tests and
// other platforms replace Current.
namespace Engine;

public enum NotificationPermissionStatus
{
    NotRequested = 0,
    Allowed = 1,
    Denied = 2,
    DeniedDontAskAgain = 3,
    RequestPending = 4,
    Blocked = 5,
}

public class NotificationPermission
{
    /// The platform's permission (the desktop's by default).
    public static NotificationPermission Current { get; set; } = new();

    /// The permission as it stands.
    public virtual NotificationPermissionStatus Status => NotificationPermissionStatus.Allowed;

    /// Whether the platform asks for an explanation before the prompt.
    public virtual bool ShouldShowRationale => false;

    /// Starts the system prompt; the request's Status is RequestPending while it is open.
    public virtual Request StartRequest() => new(() => NotificationPermissionStatus.Allowed);

    /// A running permission request, read once per frame.
    public sealed class Request
    {
        private readonly Func<NotificationPermissionStatus> _status;
        public Request(Func<NotificationPermissionStatus> status) { _status = status; }
        public NotificationPermissionStatus Status => _status();
    }
}
