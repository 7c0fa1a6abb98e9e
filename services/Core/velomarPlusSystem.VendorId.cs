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

    private IEnumerator WaitForConditionQVID(AndroidPluginQVIDCallback callback)
    {
        while (!callback.IsConditionMet()) yield return null;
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
