// velomarPlusSystem: the root of the account-and-services layer. One instance lives on an
// object of the first scene and survives every scene change; everything else reaches it
// through Instance.
//
// This file holds the whole data model; behaviour is split by concern over partial files:
//   .Lifecycle     creation, start, dependency check, Firebase set-up, auth state, destruction
//   .RemoteConfig  the one remote-configuration fetch of the run
//   .Country       the country look-up
//   .PlayedDays    install version and played-day counting
//   .VendorId      the installation id from the Firebase utilities plugin
//   .Language      device language, language names and translations
//   .Errors        the error table, last error, prechecks (and ErrorType, AuthErrorMessageWrapper)
//   .Credentials   the shared sign-in record, password encryption and hashing, installed apps
//   .Auth          authentication operations and cloud functions
//   .Screens       screen entry points
//   .DeepLinks, .Push   deep links and push messages
// Nested types have their own files (velomarPlusSystem.YieldTask.cs and so on).
using Engine;
using Engine.Firebase;

namespace Services;

public partial class velomarPlusSystem : Behaviour
{
    // ---- configuration (from the service settings; scene values set by the first scene) ---

    /// URL of the maker's subscription-agreement page.
    public string subAgreement;
    /// URL of the maker's privacy page.
    public string privacyLink;
    /// Scene value: the game's name, sent to cloud functions and written as the installed mark.
    public string gameName;
    /// Scene value: the URL that verification and reset e-mails link to.
    public string actionLink;
    /// Scene value: the URL opened by the support buttons.
    public string supportLink;
    /// Scene values: the game's store package identifiers.
    public string androidPackageName, iosPackageName;

    // ---- singleton and notifications ------------------------------------------------------

    private static velomarPlusSystem s_instance;

    public static event DeepLinkActivatedHandler DeepLinkActivated;
    public static event FirebaseTokenReceivedHandler FirebaseTokenReceived;
    public static event FirebaseMessageReceivedHandler FirebaseMessageReceived;
    /// Raised once, when the Firebase apps are set up.
    public static event FirebaseInitializeHandler OnFirebaseInitialize;
    /// Raised once, after fetched remote configuration was activated.
    public static event RemoteConfigFetchHandler OnRemoteConfigFetch;

    // ---- Firebase -------------------------------------------------------------------------

    /// Cloud-functions client of the "Secondary" app.
    public FirebaseFunctions functions;
    /// Authentication client of the "Secondary" app; null before start-up and after destruction.
    public FirebaseAuth auth;
    /// Last known user per Firebase app name.
    public Dictionary<string, FirebaseUser> userByAuth = new();
    public bool m_remoteConfigInit;
    public bool m_remoteConfigCompleted;
    public bool m_firebaseInitialized;
    /// The current user of the "Secondary" app, or null.
    public FirebaseUser user;

    // ---- deep links -----------------------------------------------------------------------

    public string m_deepLinkUrl = "";
    public ScreenOrientation m_savedOrientation;
    public List<string> m_queuedDeepLink = new();

    // ---- last error, credentials, sign-in state --------------------------------------------

    public string m_lastError = "";
    /// Key of the stored password's encryption (16 bytes, from the service settings).
    public byte[] savedKey = new byte[16];
    public string m_customToken;
    /// The QV id of this installation.
    public string m_vendorId;
    public int m_vendorIdScope;
    /// App prefix of the push-token upload when it is given none; nothing sets it.
    public static string AppIdentifier { get; set; }
    public string m_lastEmailLink = "";
    /// Result of the last e-mail-link sign-in: 0 pending, 1 success, -1 failure.
    public int m_codeProcessEmailLink;
    public static string k_email_link_key = "email_link";
    public static string k_verification_source = "verification_source";
    /// 1 when verification was reached from the loading screen.
    public int m_fromLoading;

    private Action _showFaqsCallback, _pauseGameInteraction, _unpauseGameInteraction;
    public Action showFaqsCallback { get => _showFaqsCallback; set => _showFaqsCallback = value; }
    public Action pauseGameInteraction { get => _pauseGameInteraction; set => _pauseGameInteraction = value; }
    public Action unpauseGameInteraction { get => _unpauseGameInteraction; set => _unpauseGameInteraction = value; }

    public AuthError m_lastErrorCode;
    /// Result of the dependency check; unavailable-other until it completes.
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public Dictionary<AuthError, AuthErrorMessageWrapper> errorCodesDict = new();
    private bool m_isInit;
    public bool IsInit => m_isInit;

    // ---- country and played days ----------------------------------------------------------

    public const string COUNTRYKEY = "country";
    public const string INSTALLVERSIONKEY = "install_version";
    public string m_countryCode;
    public int lastPlayedDay;
    public int rollingPlayedDay;
    public const string LASTPLAYEDDAYSTRING = "lastPlayedDay";
    public const string ROLLINGPLAYEDDAYSTRING = "rollingPlayedDay";

    // ---- delegate types of the static events -----------------------------------------------

    public delegate void DeepLinkActivatedHandler(bool processed, string url);
    public delegate void FirebaseTokenReceivedHandler(string token);
    public delegate void FirebaseMessageReceivedHandler(string id, IDictionary<string, string> data, bool opened);
    public delegate void FirebaseInitializeHandler();
    public delegate void RemoteConfigFetchHandler();
}
