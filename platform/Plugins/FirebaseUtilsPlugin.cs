// FirebaseUtilsPlugin: the maker's Firebase utilities on the desktop.
//   getQVID           the installation id shared by the maker's apps of this user: made once,
//                     kept in the maker's shared folder ("qvid"), reported through the callback
//   getVendorIdScope  2: the id is shared by the maker's apps of this user on this machine
//   processEmailLink  signs in with an e-mail link on the authentication client the service
//                     layer observes (Auth), reporting Firebase's error strings on failure
//   IsEmailLink       whether a URL is an e-mail sign-in link
using Engine.Firebase;

namespace Engine.Plugins;

public static class FirebaseUtilsPlugin
{
    public const string QVID_FILE = "qvid";
    /// The scope of the id: shared by the maker's apps of one user on one machine.
    public const int VENDOR_ID_SCOPE = 2;

    /// The authentication client that e-mail-link sign-ins land on (set when Firebase is up).
    public static FirebaseAuth Auth { get; set; }

    public static void getQVID(IPluginCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Task.Run(() =>
        {
            string id;
            try { id = ReadOrMakeQvid(); }
            catch (Exception e) { callback.onError("Cannot read the installation id: " + e.Message); return; }
            callback.onSuccess(id);
        });
    }

    public static int getVendorIdScope() => VENDOR_ID_SCOPE;

    /// Starts signing in with the link for the address; false (and no callback) when it cannot start.
    public static bool processEmailLink(string email, string url, IPluginCallback callback, bool handleInApp)
    {
        var auth = Auth;
        if (auth == null || callback == null || string.IsNullOrEmpty(email) || string.IsNullOrEmpty(url)) return false;
        Task<AuthResult> signIn;
        try { signIn = auth.SignInWithEmailLinkAsync(email, url); }
        catch (Exception e) { Log.Warning("E-mail link sign-in could not start: " + e.Message); return false; }
        signIn.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) callback.onSuccess(t.Result?.User?.UserId ?? "");
            else callback.onError(ErrorString(t));
        }, TaskScheduler.Default);
        return true;
    }

    /// True when the URL is an e-mail sign-in link. It needs no client: a link the game was
    /// launched with is checked before Firebase is up.
    public static bool IsEmailLink(string url, bool handleInApp) => FirebaseAuth.IsEmailSignInLink(url);

    private static string ErrorString(Task task)
    {
        if (task.IsCanceled) return "ERROR_NETWORK_REQUEST_FAILED";
        var firebase = task.Exception?.Flatten().InnerExceptions.OfType<FirebaseException>().FirstOrDefault();
        return firebase != null ? AuthErrorCodes.ToClientErrorString(firebase.AuthError) : "ERROR_INTERNAL_ERROR";
    }

    private static readonly object QvidGate = new();

    /// The id in the shared folder, made the first time. Two apps starting together agree: the
    /// first rename wins and the other reads the winner's id.
    private static string ReadOrMakeQvid()
    {
        lock (QvidGate)
        {
            string path = Path.Combine(MakerSharedFolder.Ensure(), QVID_FILE);
            if (TryRead(path, out var id)) return id;
            return MakerSharedFolder.WithLock("qvid", () =>
            {
                if (TryRead(path, out var existing)) return existing;
                string made = Guid.NewGuid().ToString("D");
                MakerSharedFolder.WriteAtomically(path, made);
                return made;
            });
        }
    }

    private static bool TryRead(string path, out string id)
    {
        id = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        return Guid.TryParse(id, out _);
    }
}
