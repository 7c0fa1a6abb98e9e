// FirebaseAnalyticsManager: turns event records into analytics events (being built).
using Engine;

namespace Analytics;

public class FirebaseAnalyticsManager : Behaviour
{
    public enum State { Uninitialised = 0, Initialised = 1, Error = 2 }

    private static FirebaseAnalyticsManager s_instance;
    public static FirebaseAnalyticsManager Instance => s_instance;

    public void EmitEvent(analytics_event evt) { }
    public void SetUserProperty(string name, string value) { }
    public void SetFirebaseUserID(string firebase_user_id) { }
    public void SetCurrentScreen(string name) { }
}
