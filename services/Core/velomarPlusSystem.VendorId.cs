// The QV id: an installation id from the Firebase utilities plugin, shared by the maker's apps
// of this user, used as the analytics and crash-report user id.
using System.Collections;
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Plugins;

namespace Services;

public partial class velomarPlusSystem
{
    public string GetVendorId() => m_vendorId;

    public int GetVendorIdScope() => m_vendorIdScope;

    public ScreenOrientation GetSavedOrientation() => m_savedOrientation;

    private void RequestQVID()
    {
        var callback = new AndroidPluginQVIDCallback();
        FirebaseUtilsPlugin.getQVID(callback);
        StartCoroutine(WaitForConditionQVID(callback));
    }

    /// Waits for the plugin's answer; one that does not come within PLUGIN_ANSWER_TIMEOUT counts
    /// as the plugin's error (no vendor id in this run) instead of waiting for ever.
    public IEnumerator WaitForConditionQVID(AndroidPluginQVIDCallback callback)
    {
        float start = Time.UnscaledTime;
        while (!callback.IsConditionMet())
        {
            if (Time.UnscaledTime - start > PLUGIN_ANSWER_TIMEOUT)
            {
                Log.Warning($"The installation id did not arrive within {PLUGIN_ANSWER_TIMEOUT:0} s.");
                callback.onError("ERROR_NETWORK_REQUEST_FAILED");
                break;
            }
            yield return null;
        }
        Log.Info("wait for condition qvid: " + callback.GetSuccessResult());
        SetVendorId(callback.GetSuccessResult());
        m_vendorIdScope = FirebaseUtilsPlugin.getVendorIdScope();
        Log.Info("New vendor id scope: " + m_vendorIdScope);
    }

    public void SetVendorId(string id)
    {
        m_vendorId = id;
        var analytics = FirebaseAnalyticsManager.Instance;
        analytics?.SetUserProperty("vendor_id", id);
        analytics?.SetFirebaseUserID(id);
        FirebaseCrashlytics.DefaultInstance?.SetUserId(id);
        ProcessQueuedDeepLinks();
    }
}
