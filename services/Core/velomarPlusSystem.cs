// velomarPlusSystem: the service core of the account-and-services layer. FIRST CUT: only the
// members the game calls (Instance, isSignedIn, SignOut, LogoutMaster), with no Firebase behind
// them. It is created in the first scene and survives every scene change.
using Engine;
using Engine.Storage;

namespace Services;

public class velomarPlusSystem : Behaviour
{
    public static velomarPlusSystem Instance { get; private set; }

    /// Number of sign-outs asked for since start (first cut: nothing else happens).
    public int m_signOutCount;
    public string m_lastLogoutCause = "";

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(SceneObject); return; }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    /// True, unconditionally: the layer does not consult the user here.
    public bool isSignedIn() => true;

    public void SignOut(bool isAutomatic, bool insideGame, string logoutCause)
    {
        Log.Info("Signing out.");
        m_signOutCount++;
        m_lastLogoutCause = logoutCause ?? "";
    }

    /// Logs out of all the maker's apps (first cut: records the time of the logout only).
    public void LogoutMaster()
    {
        Store.SetString("logout_timestamp", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString());
    }
}
