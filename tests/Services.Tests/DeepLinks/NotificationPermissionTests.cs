// The notification-permission routine: the desktop reports "allowed" without a prompt, the
// status goes to analytics only when it changed, and a prompt left open is recorded as pending.
using Engine;
using Engine.Storage;
using Services;
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Runs the services' permission coroutine on a test bed and judges it by the log, the analytics
/// events and the stored values. The first test uses the desktop's own platform object; the second
/// puts PromptingPlatform into the static NotificationPermission.Current and restores the old one
/// when done.
/// </summary>
public class NotificationPermissionTests
{
    /// <summary>
    /// Plays a platform whose user answers late. With FramesOpen at 3, the first three polls of the
    /// request return pending and the fourth returns allowed. The counter belongs to the platform
    /// and is not reset by a new request.
    /// </summary>
    private sealed class PromptingPlatform : NotificationPermission
    {
        public int FramesOpen = 3;
        private int _asked;
        public override NotificationPermissionStatus Status => NotificationPermissionStatus.NotRequested;
        public override Request StartRequest()
            => new(() => _asked++ < FramesOpen ? NotificationPermissionStatus.RequestPending : NotificationPermissionStatus.Allowed);
    }

    [Fact]
    public void The_desktop_reports_allowed_once_and_never_prompts()
    {
        using var bed = new ServicesTestBed();
        bed.WaitForCore();

        // The second run finds the status stored by the first, so the "already allowed" line
        // appears twice but the change from -1 to 1 and its event only once.
        for (int run = 0; run < 2; run++)
        {
            var routine = bed.Core.StartCoroutine(bed.Core.RequestNotificationPermissions());
            Assert.True(bed.StepUntil(() => routine.IsDone));
        }

        Assert.Equal(2, bed.Log.Count("Notification permissions already allowed; will not request them!"));
        Assert.Equal(1, bed.Log.Count("Notification permissions changed from -1 to 1; analytics will be sent!"));
        Assert.False(bed.Log.Contains("Requesting notification permission..."));
        var report = Assert.Single(bed.Events("notification_permissions"));
        Assert.Equal(1, (int)report["status"]);
        // No prompt was shown, so the attempt number stays 0.
        Assert.Equal(0, (int)report["attempt"]);
        Assert.Equal(1, Store.GetInt(velomarPlusSystem.KEY_NOTIFICATION_PERMISSIONS_STATUS));
    }

    [Fact]
    public void A_prompt_that_stays_open_is_recorded_as_pending_with_the_attempt_number()
    {
        using var bed = new ServicesTestBed();
        bed.WaitForCore();
        var previous = NotificationPermission.Current;
        // Must be in place before the coroutine starts, or the desktop would answer "allowed" at
        // once.
        NotificationPermission.Current = new PromptingPlatform();
        try
        {
            var routine = bed.Core.StartCoroutine(bed.Core.RequestNotificationPermissions(0.5f));
            Assert.True(bed.StepUntil(() => routine.IsDone));
        }
        finally { NotificationPermission.Current = previous; }

        Assert.True(bed.Log.Contains("Notification permissions have not been requested yet; will request them!"));
        Assert.Equal(1, bed.Log.Count("Notification permissions request status changed while waiting for user input!"));
        Assert.True(bed.Log.Contains("Notification permissions allowed!"));
        Assert.Equal(1, Store.GetInt(velomarPlusSystem.KEY_NOTIFICATION_PERMISSIONS_ATTEMPT));
        var report = Assert.Single(bed.Events("notification_permissions"));
        // The single event carries the pending status 4, although the log also shows the prompt
        // ending as allowed. The attempt is 1 because a prompt was really opened.
        Assert.Equal(4, (int)report["status"]);
        Assert.Equal(1, (int)report["attempt"]);
    }
}
