// FirebaseAnalyticsManager: turns event records into analytics events. A record's class name is
// the event name and its public instance fields, in declaration order, the parameters. Until the
// service core has set up Firebase, events and user properties wait here and go out in order.
using System.Reflection;
using Engine;
using Engine.Firebase;
using Services;

namespace Analytics;

public class FirebaseAnalyticsManager : Behaviour
{
    public enum State { Uninitialised = 0, Initialised = 1, Error = 2 }

    public const string OBJECT_NAME = "Analytics Manager";

    public State m_state = State.Uninitialised;
    public List<analytics_event> m_queuedEvents = new();
    public Dictionary<string, string> m_cachedUserProperties = new();
    public Dictionary<Type, List<FieldInfo>> m_typeFields = new();
    private static FirebaseAnalyticsManager s_instance;
    private static readonly BindingFlags s_validBindingFlags = BindingFlags.Public | BindingFlags.Instance;
    public static int MaxStringParameterLength = 100;

    /// The instance; made (surviving scene changes) when none exists.
    public static FirebaseAnalyticsManager Instance
    {
        get
        {
            if (s_instance != null || GameLoop.Current == null) return s_instance;
            s_instance = FindObjectOfType<FirebaseAnalyticsManager>();
            if (s_instance == null) new SceneObject(OBJECT_NAME).AddComponent<FirebaseAnalyticsManager>();
            return s_instance;
        }
    }

    protected override void Awake()
    {
        if (s_instance != null && s_instance != this) { Destroy(SceneObject); return; }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        velomarPlusSystem.OnFirebaseInitialize += OnFirebaseInitialized;
        // Made after the notification (the first one destroyed): Firebase is already up.
        if (velomarPlusSystem.Instance is { m_firebaseInitialized: true }) m_state = State.Initialised;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        velomarPlusSystem.OnFirebaseInitialize -= OnFirebaseInitialized;
        s_instance = null;
    }

    private static FirebaseAnalytics Sink => FirebaseAnalytics.DefaultInstance;

    /// Sends what waited: the queued events in order, then the cached user properties.
    private void OnFirebaseInitialized()
    {
        m_state = State.Initialised;
        var queued = m_queuedEvents.ToList();
        m_queuedEvents.Clear();
        foreach (var evt in queued) EmitEvent(evt);
        var properties = m_cachedUserProperties.ToList();
        m_cachedUserProperties.Clear();
        foreach (var (name, value) in properties) Sink?.SetUserProperty(name, value);
    }

    /// Sends an event record, queues it before initialisation (its fields are read when it goes
    /// out), or drops it in the error state.
    public void EmitEvent(analytics_event evt)
    {
        if (evt == null) return;
        string eventName = evt.GetType().Name;
        if (m_state == State.Error) return;
        if (m_state == State.Uninitialised) { m_queuedEvents.Add(evt); return; }

        var parameters = new FirebaseAnalyticsEventParameters();
        foreach (var field in FieldsOf(evt.GetType()))
        {
            object value = field.GetValue(evt);
            if (field.FieldType.IsArray)
            {
                if (value is not Array array) continue;
                var declared = field.FieldType.GetElementType();
                for (int i = 0; i < array.Length; i++)
                {
                    object element = array.GetValue(i);
                    var type = declared == typeof(object) ? element?.GetType() ?? declared : declared;
                    parameters.AddBaseTypeParam(field.Name + "_" + i, type, element);
                }
                continue;
            }
            if (!parameters.AddBaseTypeParam(field.Name, field.FieldType, value))
            {
                Log.Error("Invalid parameter type " + field.FieldType.FullName + ". Analytic " + eventName + " will not be sent!");
                return;
            }
        }
        Sink?.LogEvent(eventName, parameters.Parameters.ToArray());
    }

    public void SetUserProperty(string name, string value)
    {
        switch (m_state)
        {
            case State.Uninitialised: m_cachedUserProperties[name] = value; break;
            case State.Initialised: Sink?.SetUserProperty(name, value); break;
        }
    }

    /// Sets the analytics user id at once, whatever the state.
    public void SetFirebaseUserID(string firebase_user_id) => Sink?.SetUserId(firebase_user_id);

    /// Logs a screen view at once, whatever the state.
    public void SetCurrentScreen(string name)
        => Sink?.LogEvent(FirebaseAnalytics.EventScreenView,
            new Parameter(FirebaseAnalytics.ParameterScreenName, name ?? ""),
            new Parameter(FirebaseAnalytics.ParameterScreenClass, "login"));

    /// A record type's public instance fields in declaration order (metadata order), cached.
    private List<FieldInfo> FieldsOf(Type type)
    {
        if (!m_typeFields.TryGetValue(type, out var fields))
            m_typeFields[type] = fields = type.GetFields(s_validBindingFlags).OrderBy(f => f.DeclaringType == type ? 1 : 0).ThenBy(f => f.MetadataToken).ToList();
        return fields;
    }
}
