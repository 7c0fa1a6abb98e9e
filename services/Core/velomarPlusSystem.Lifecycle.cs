// Creation, start, the dependency check, Firebase set-up, the authenticated user and
// destruction of the service core.
using System.Collections;
using Engine;
using Engine.Firebase;
using Engine.Plugins;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    public const string SECONDARY_APP_NAME = "Secondary";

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
        // The first root registers the handlers; it may already be stored when something asked
        // for Instance before this object woke (the lookup stores the object it finds).
        if (s_instance == null || ReferenceEquals(s_instance, this)) SetDeepLinkHandlers();
        if (Instance != this) { Destroy(SceneObject); return; }
        m_savedOrientation = ScreenOrientations.Current;
        DontDestroyOnLoad(SceneObject);
        if (GetComponent<ReliableTimeManager>() == null) SceneObject.AddComponent<ReliableTimeManager>();
    }

    /// Takes the configured links and the password key (once the settings are final).
    private void ApplySettings(ServiceSettings settings)
    {
        if (string.IsNullOrEmpty(subAgreement)) subAgreement = settings.SubscriptionAgreementUrl;
        if (string.IsNullOrEmpty(privacyLink)) privacyLink = settings.PrivacyUrl;
        savedKey = settings.PasswordKey;
    }

    protected override void Start()
    {
        initErrorCodes();
        StartCoroutine(CheckDependencies());
        if (!Store.HasKey(COUNTRYKEY)) StartCountryLookup();
        else m_countryCode = Store.GetString(COUNTRYKEY);
    }

    protected override void OnDestroy()
    {
        if (auth != null)
        {
            auth.StateChanged -= AuthStateChanged;
            if (FirebaseUtilsPlugin.Auth == auth) FirebaseUtilsPlugin.Auth = null;
            auth = null;
        }
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// Waits for the settings to be final, then asks Firebase whether it has what it needs.
    /// Whatever happens, the check completes: the loading screen waits for it.
    private IEnumerator CheckDependencies()
    {
        var ready = ServiceStartup.Ready;
        while (!ready.IsCompleted) yield return null;
        var check = BeginDependencyCheck(ready.IsCompletedSuccessfully && ready.Result);
        if (check != null) while (!check.IsCompleted) yield return null;
        var status = check == null ? DependencyStatus.UnavailableMissing
                   : check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        OnDependencyCheckCompleted(status);
    }

    /// Takes the final settings and starts Firebase's check; null when there is nothing to check.
    private Task<DependencyStatus> BeginDependencyCheck(bool servicesReady)
    {
        try
        {
            var settings = ServiceStartup.Settings;
            ApplySettings(settings);
            if (!servicesReady || settings.NeedsEmbeddedBackend) return null;
            return FirebaseApp.CheckAndFixDependenciesAsync(settings.SecondaryOptions());
        }
        catch (Exception e) { Log.Error("Firebase dependency check failed: " + e.Message); return null; }
    }

    /// Raises one of the layer's notifications without arguments: every listener is called,
    /// and one that fails is logged while the others and the start-up go on.
    private static void Raise(Delegate notification, string name)
    {
        if (notification == null) return;
        foreach (var listener in notification.GetInvocationList())
        {
            try { listener.DynamicInvoke(); }
            catch (System.Reflection.TargetInvocationException e) { Log.Error($"A listener of {name} failed: {e.InnerException}"); }
        }
    }

    private void OnDependencyCheckCompleted(DependencyStatus status)
    {
        dependencyStatus = status;
        m_isInit = true;
        try
        {
            RecordInstallVersion();
            CheckNewDay();
        }
        catch (Exception e) { Log.Error("Recording the install version and played days failed: " + e.Message); }
        if (status == DependencyStatus.Available) InitializeFirebase();
        else
        {
            Log.Error("Could not resolve all Firebase dependencies: " + status);
            // Nothing will fetch in this run; say so, so that nobody waits for the fetch.
            m_remoteConfigCompleted = true;
        }
    }

    private void InitializeFirebase()
    {
        try
        {
            _ = FirebaseApp.DefaultInstance;
            var crashlytics = FirebaseCrashlytics.DefaultInstance;
            if (crashlytics != null) crashlytics.ReportUncaughtExceptionsAsFatal = true;
            var secondary = FirebaseApp.GetInstance(SECONDARY_APP_NAME)
                            ?? FirebaseApp.Create(ServiceStartup.Settings.SecondaryOptions(), SECONDARY_APP_NAME);
            auth = FirebaseAuth.GetAuth(secondary);
            functions = FirebaseFunctions.GetInstance(secondary);
            FirebaseUtilsPlugin.Auth = auth;
            auth.StateChanged += AuthStateChanged;
            AuthStateChanged(auth, EventArgs.Empty);
        }
        catch (Exception e)
        {
            Log.Error("Firebase could not be set up: " + e.Message);
            m_remoteConfigCompleted = true;
            return;
        }
        RequestQVID();
        SetFcmHandlers();
        StartCoroutine(StartFetch(false));
        Raise(OnFirebaseInitialize, nameof(OnFirebaseInitialize));
        m_firebaseInitialized = true;
        ProcessQueuedDeepLinks();
    }

    /// Follows the authentication client's user.
    private void AuthStateChanged(object sender, EventArgs eventArgs)
    {
        var senderAuth = sender as FirebaseAuth;
        if (senderAuth != null)
        {
            string name = senderAuth.App?.Name ?? "";
            user = userByAuth.TryGetValue(name, out var known) ? known : null;
        }
        if (senderAuth == null || senderAuth != auth) return;
        var current = senderAuth.CurrentUser;
        if (ReferenceEquals(current, user)) return;
        if (current == null && user != null) Log.Info("Signed out " + user.UserId);
        user = current;
        userByAuth[senderAuth.App?.Name ?? ""] = current;
        if (current != null) Log.Info("AuthStateChanged Signed in " + current.UserId);
    }

    // ---- read-only services ------------------------------------------------------------------

    /// The layer's version text.
    public static string GetVersionNumber() => "1.0.167";

    public string getUserEmail() => user?.Email;

    public string GetCurrentUserId() => auth?.CurrentUser?.UserId;

    /// True, unconditionally: the layer does not consult the user here.
    public bool isSignedIn() => true;

    /// True, unconditionally.
    public bool isUserValidated() => true;

    public void SetFromLoading(int value) => m_fromLoading = value;

    public int GetFromLoading() => m_fromLoading;
}
