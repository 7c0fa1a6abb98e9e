// Push notifications: the stored push token and its upload to the maker's cloud function, the
// analytics of tokens and messages, and the notification-permission routine. On the desktop
// the messaging stand-in (services/Push/DesktopMessaging.cs) brings the token and the
// messages; SetFcmHandlers starts it and gives both to the operations below.
using System.Collections;
using Analytics;
using Engine.Firebase;
using Engine;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    public const string KEY_FCM_TOKEN_CURRENT = "fcm_token_current";
    public const string KEY_FCM_TOKEN_PREVIOUS = "fcm_token_previous";
    public const string KEY_FCM_TOKEN_UPLOADED = "fcm_token_uploaded";
    public const string KEY_NOTIFICATION_PERMISSIONS_STATUS = "notification_permissions_status";
    public const string KEY_NOTIFICATION_PERMISSIONS_ATTEMPT = "notification_permissions_attempt";
    /// The lowest vendor-id scope with which a token may be uploaded.
    public const int MIN_PUSH_VENDOR_ID_SCOPE = 2;
    /// How long the desktop token waits for the vendor id before it is uploaded anyway (and refused).
    public const float PUSH_UPLOAD_WAIT_SECONDS = 60f;

    private DesktopMessaging m_desktopMessaging;

    // ---- token storage -----------------------------------------------------------------

    /// The stored push token; null when there is none.
    public static string GetFcmToken() => Store.HasKey(KEY_FCM_TOKEN_CURRENT) ? Store.GetString(KEY_FCM_TOKEN_CURRENT) : null;

    /// Stores a new token, keeping the one it replaces and clearing the uploaded flag; the same
    /// token again changes nothing.
    public static void SetFcmToken(string token)
    {
        Log.Info("Saving FCM token...");
        string current = GetFcmToken();
        if (token == current) return;
        if (current != null) Store.SetString(KEY_FCM_TOKEN_PREVIOUS, current);
        if (token != null) Store.SetString(KEY_FCM_TOKEN_CURRENT, token);
        else Store.DeleteKey(KEY_FCM_TOKEN_CURRENT);
        Store.SetInt(KEY_FCM_TOKEN_UPLOADED, 0);
        Store.Save();
    }

    // ---- upload ------------------------------------------------------------------------

    /// Uploads the current token through "updateFcmToken"; true only when the cloud took it.
    /// Without a prefix, AppIdentifier is used; without a token, the stored one.
    public async Task<bool> PushFcmToken(string prefix = null, string fcm_token = null, bool analytic = true)
    {
        Log.Info("Pushing FCM token...");
        if (string.IsNullOrEmpty(prefix)) prefix = AppIdentifier;
        if (string.IsNullOrEmpty(prefix))
        {
            Log.Warning("Cannot push FCM token; a prefix must be defined (AppIdentifier is not set)!");
            return false;
        }
        string current = GetFcmToken();
        if (fcm_token == null) fcm_token = current;
        if (string.IsNullOrEmpty(fcm_token))
        {
            Log.Warning("Cannot push FCM token; current token is invalid!");
            return false;
        }
        if (fcm_token != current)
        {
            Log.Warning("Cannot push FCM token; the current token and the given token do not match...");
            return false;
        }
        if (string.IsNullOrEmpty(m_vendorId))
        {
            Log.Warning("Cannot push FCM token; vendor_id is invalid!");
            return false;
        }
        if (m_vendorIdScope < MIN_PUSH_VENDOR_ID_SCOPE)
        {
            Log.Warning("Cannot push FCM token; scope_vendor_id is invalid (<" + m_vendorIdScope + ")!");
            return false;
        }
        try
        {
            if (functions == null) throw new InvalidOperationException("the cloud functions are not set up");
            var data = new Dictionary<string, object>
            {
                ["prefix"] = prefix,
                ["app_version"] = Application.Version,
                ["sdk_version"] = GetVersionNumber(),
                ["installer"] = null,   // no store installs the desktop build
                ["email"] = user?.Email,
                ["vendor_id"] = m_vendorId,
                ["scope_vendor_id"] = m_vendorIdScope,
                ["fcm_token"] = fcm_token,
                ["language"] = GetSystemLanguage(),
                ["debug"] = false,
            };
            var result = await functions.GetHttpsCallable("updateFcmToken").CallAsync(data);
            bool success = result?.Data is IDictionary<string, object> answer
                           && answer.TryGetValue("response", out var response) && response as string == "ok"
                           && answer.TryGetValue("code", out var code) && IsCode200(code);
            if (success)
            {
                Store.SetInt(KEY_FCM_TOKEN_UPLOADED, 1);
                Store.Save();
            }
            if (analytic) await SendFcmTokenReceivedAnalytics();
            return success;
        }
        catch (Exception e)
        {
            Log.Error("Could not upload FCM token: " + e.Message);
            Log.Error(e.StackTrace ?? "");
            Store.SetInt(KEY_FCM_TOKEN_UPLOADED, 0);
            Store.Save();
            return false;
        }
    }

    private static bool IsCode200(object code) => code switch
    {
        long l => l == 200,
        int i => i == 200,
        double d => d == 200,
        string s => s == "200",
        _ => false,
    };

    // ---- analytics ---------------------------------------------------------------------

    /// Emits "fcm_token_received": about the stored token (no token given) or about a token
    /// that just arrived, which is stored first.
    public Task SendFcmTokenReceivedAnalytics(string token = null)
    {
        var record = new fcm_token_received();
        if (token == null)
        {
            record.valid = GetFcmToken() != null;
            record.uploaded = Store.GetInt(KEY_FCM_TOKEN_UPLOADED, 0) == 1;
            record.changed = "null";
            record.refresh = "null";
        }
        else
        {
            string stored = GetFcmToken();
            bool changed = token != stored;
            record.changed = changed ? "True" : "False";
            record.refresh = changed && stored == null ? "True" : "False";
            SetFcmToken(token);
            record.valid = true;
            record.uploaded = Store.GetInt(KEY_FCM_TOKEN_UPLOADED, 0) == 1;
        }
        FirebaseAnalyticsManager.Instance.EmitEvent(record);
        return Task.CompletedTask;
    }

    public static void SendFcmMessageReceivedAnalytics(string id, string deep_link, bool opened)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new fcm_message_received { id = id, deep_link = deep_link, opened = opened });

    // ---- arrival of tokens and messages ------------------------------------------------

    /// Starts the desktop messaging stand-in (once): a token that arrives is stored, reported
    /// and uploaded; a message is reported and its deep link opened.
    public void SetFcmHandlers()
    {
        if (m_desktopMessaging != null) return;
        m_desktopMessaging = SceneObject.AddComponent<DesktopMessaging>();
        m_desktopMessaging.TokenReceived += token => FirebaseTokenReceived?.Invoke(token);
        m_desktopMessaging.MessageReceived += (id, data) => FirebaseMessageReceived?.Invoke(id, data, false);
        FirebaseTokenReceived -= OnDesktopTokenReceived;
        FirebaseTokenReceived += OnDesktopTokenReceived;
        FirebaseMessageReceived -= OnDesktopMessageReceived;
        FirebaseMessageReceived += OnDesktopMessageReceived;
    }

    private static void OnDesktopTokenReceived(string token)
    {
        var core = Instance;
        if (core != null && core.IsActiveAndEnabled) core.StartCoroutine(core.ReportAndUploadToken(token));
    }

    private IEnumerator ReportAndUploadToken(string token)
    {
        yield return new YieldTask(SendFcmTokenReceivedAnalytics(token));
        if (Store.GetInt(KEY_FCM_TOKEN_UPLOADED, 0) == 1) yield break;
        // The token often comes before the vendor id, without which the upload is refused.
        float waited = 0f;
        while (string.IsNullOrEmpty(m_vendorId) && waited < PUSH_UPLOAD_WAIT_SECONDS)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        yield return new YieldTask(PushFcmToken(DesktopPushPrefix(), token, false));
    }

    // The app prefix of the desktop's uploads: AppIdentifier when the game set one, else the
    // game's name, else the application's own name.
    private string DesktopPushPrefix()
        => !string.IsNullOrEmpty(AppIdentifier) ? AppIdentifier : !string.IsNullOrEmpty(gameName) ? gameName : Application.AppFolderName;

    private static void OnDesktopMessageReceived(string id, IDictionary<string, string> data, bool opened)
    {
        string link = data != null && data.TryGetValue(DesktopMessaging.DEEP_LINK_KEY, out var l) ? l : "";
        SendFcmMessageReceivedAnalytics(id, link, opened);
        if (!string.IsNullOrEmpty(link)) Instance?.OnDeepLinkActivated(link);
    }

    // ---- notification permission -------------------------------------------------------

    /// Asks the player for permission to post notifications, unless the question is settled,
    /// and reports the status to analytics when it changed.
    public IEnumerator RequestNotificationPermissions(float delay = 0f)
    {
        var platform = NotificationPermission.Current;
        var status = platform.Status;
        int storedAttempts = Store.GetInt(KEY_NOTIFICATION_PERMISSIONS_ATTEMPT, 0);
        int attempt = storedAttempts + 1;
        switch (status)
        {
            case NotificationPermissionStatus.Allowed:
                SendNotificationPermissionsAnalyticsOnChange(status, storedAttempts);
                Log.Info("Notification permissions already allowed; will not request them!");
                yield break;
            case NotificationPermissionStatus.Denied:
                SendNotificationPermissionsAnalyticsOnChange(status, storedAttempts);
                Log.Info("Notification permissions already denied; will not request them!");
                yield break;
            case NotificationPermissionStatus.RequestPending:
                SendNotificationPermissionsAnalyticsOnChange(status, storedAttempts);
                Log.Warning("Notification permissions pending; did you launch several coroutines?");
                yield break;
            case NotificationPermissionStatus.Blocked:
                SendNotificationPermissionsAnalyticsOnChange(status, storedAttempts);
                Log.Info("Notification permissions blocked; will not request them!");
                yield break;
            case NotificationPermissionStatus.NotRequested:
                Log.Info("Notification permissions have not been requested yet; will request them!");
                break;
        }
        yield return new WaitForSecondsRealtime(delay);
        if (platform.ShouldShowRationale) Log.Info("Notification permissions should be explained; will show a dialog (jk)!");
        Log.Info("Requesting notification permission...");
        var request = platform.StartRequest();
        Store.SetInt(KEY_NOTIFICATION_PERMISSIONS_ATTEMPT, attempt);
        Store.Save();
        var recorded = status;
        while (request.Status == NotificationPermissionStatus.RequestPending)
        {
            if (recorded != NotificationPermissionStatus.RequestPending)
            {
                Log.Info("Notification permissions request status changed while waiting for user input!");
                recorded = NotificationPermissionStatus.RequestPending;
            }
            yield return null;
        }
        switch (request.Status)
        {
            case NotificationPermissionStatus.Allowed: Log.Info("Notification permissions allowed!"); break;
            case NotificationPermissionStatus.Denied:
            case NotificationPermissionStatus.DeniedDontAskAgain: Log.Info("Notification permissions denied!"); break;
            case NotificationPermissionStatus.Blocked: Log.Info("Notification permissions blocked!"); break;
        }
        SendNotificationPermissionsAnalyticsOnChange(recorded, attempt);
    }

    public static void SendNotificationPermissionsAnalytics(NotificationPermissionStatus status, int attempt)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new notification_permissions { status = (int)status, attempt = attempt });

    /// Emits "notification_permissions" only when the status differs from the one last reported.
    public static void SendNotificationPermissionsAnalyticsOnChange(NotificationPermissionStatus status, int attempt)
    {
        int old = Store.GetInt(KEY_NOTIFICATION_PERMISSIONS_STATUS, -1);
        if ((int)status == old) return;
        Log.Info("Notification permissions changed from " + old + " to " + (int)status + "; analytics will be sent!");
        Store.SetInt(KEY_NOTIFICATION_PERMISSIONS_STATUS, (int)status);
        Store.Save();
        SendNotificationPermissionsAnalytics(status, attempt);
    }
}
