// Creation, start, the dependency check, Firebase set-up, the authenticated user and
// destruction of the service core.
using Engine;
using Engine.Firebase;

namespace Services;

public partial class velomarPlusSystem
{
    /// The singleton; when none is stored, the first live one in the loaded scenes.
    public static velomarPlusSystem Instance
    {
        get
        {
            if (s_instance == null && GameLoop.Current != null) s_instance = FindObjectOfType<velomarPlusSystem>();
            return s_instance;
        }
    }

    /// Deep-link handling (velomarPlusSystem.DeepLinks.cs implements these).
    partial void SetDeepLinkHandlers();
    partial void ProcessQueuedDeepLinks();

    protected override void Awake()
    {
        if (s_instance == null) SetDeepLinkHandlers();
        if (Instance != this) { Destroy(SceneObject); return; }
        m_savedOrientation = ScreenOrientations.Current;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        initErrorCodes();
        BeginDependencyCheck();
        if (!Engine.Storage.Store.HasKey(COUNTRYKEY)) StartCountryLookup();
        else m_countryCode = Engine.Storage.Store.GetString(COUNTRYKEY);
    }

    protected override void OnDestroy()
    {
        if (auth != null) { auth.StateChanged -= AuthStateChanged; auth = null; }
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void BeginDependencyCheck()
    {
        // Placeholder until the Firebase clients land: the check completes on the next frame.
        StartCoroutine(CompleteNextFrame());
        System.Collections.IEnumerator CompleteNextFrame() { yield return null; OnDependencyCheckCompleted(DependencyStatus.UnavailableOther); }
    }

    private void OnDependencyCheckCompleted(DependencyStatus status)
    {
        dependencyStatus = status;
        m_isInit = true;
        RecordInstallVersion();
        CheckNewDay();
        if (status == DependencyStatus.Available) InitializeFirebase();
        else Log.Error("Could not resolve all Firebase dependencies: " + status);
    }

    private void InitializeFirebase()
    {
        // Filled in with the Firebase clients.
        RequestQVID();
        StartCoroutine(StartFetch(false));
        OnFirebaseInitialize?.Invoke();
        m_firebaseInitialized = true;
        ProcessQueuedDeepLinks();
    }

    /// Follows the authentication client's user.
    private void AuthStateChanged(object sender, EventArgs eventArgs)
    {
        if (sender is not FirebaseAuth senderAuth) return;
        string appName = senderAuth.App?.Name ?? "";
        user = userByAuth.TryGetValue(appName, out var known) ? known : null;
        if (senderAuth != auth) return;
        var current = senderAuth.CurrentUser;
        if (ReferenceEquals(current, user)) return;
        if (current == null && user != null) Log.Info("Signed out " + user.UserId);
        user = current;
        userByAuth[appName] = current;
        if (current != null) Log.Info("AuthStateChanged Signed in " + current.UserId);
    }
}
