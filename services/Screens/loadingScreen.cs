// loadingScreen: the first screen the player sees. While it shows it waits for the service
// core, then decides once: a returning player is signed in from the shared credentials (or
// kept signed in), a player under forced registration is sent to verification or to the
// sign-up gate, and everyone else goes straight into the game. The intro video plays before
// the decision is carried out, then the veil fades in and the target runs.
using System.Collections;
using Analytics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Storage;

namespace Services;

public class loadingScreen : Behaviour
{
    public const string KEY_CREDENTIALS_TIMESTAMP = "credentials_timestamp";
    public const string KEY_LOGOUT_TIMESTAMP = "logout_timestamp";
    /// Real seconds the intro may take to prepare, and to play past its length, before the
    /// flow goes on without it.
    public const float VIDEO_PREPARE_TIMEOUT = 5f;
    public const float VIDEO_END_TIMEOUT = 5f;

    public SceneObject videoPortrait, videoLandscape;
    public SceneObject videoPortraitFoldz, videoPortrailUnfoldz;
    public SceneObject videoLandscapeFoldz, videoLandscapeUnfoldz;
    public VideoPlayer m_videoPlayer;
    /// The shared credentials were read once in this run.
    public bool m_checkedCredentials;
    /// A transition or an automatic sign-in is under way.
    public bool m_inProcess;
    /// The intro failed to prepare or play; the flow does not wait for it.
    public bool m_videoFailed;
    private SceneObject m_chosenVideo;
    private bool m_reportedScreen;

    /// The video object for a screen shape: the portrait set for a portrait screen, the
    /// landscape set otherwise; "Foldz" above a ratio of 2.2, "Unfoldz" below 1.4.
    public SceneObject ChooseVideo(ScreenOrientation orientation, float ratio)
    {
        bool portrait = orientation == ScreenOrientation.Portrait;
        if (ratio > 2.2f) return portrait ? videoPortraitFoldz : videoLandscapeFoldz;
        if (ratio < 1.4f) return portrait ? videoPortrailUnfoldz : videoLandscapeUnfoldz;
        return portrait ? videoPortrait : videoLandscape;
    }

    public static float AspectRatio()
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return Math.Max(w, h) / Math.Min(w, h);
    }

    // Shown at the start of the run and again when a sign-out returns to the first scene.
    protected override void OnEnable()
    {
        m_checkedCredentials = false;
        m_inProcess = false;
        m_videoFailed = false;
        m_reportedScreen = false;
        mainMenu.Instance?.landingScreen?.SetActive(false);
        foreach (var v in new[] { videoPortrait, videoLandscape, videoPortraitFoldz, videoPortrailUnfoldz, videoLandscapeFoldz, videoLandscapeUnfoldz })
            v?.SetActive(false);
        if (m_videoPlayer != null) m_videoPlayer.ErrorReceived -= OnVideoError;
        m_chosenVideo = ChooseVideo(ScreenOrientations.Current, AspectRatio());
        m_videoPlayer = m_chosenVideo?.GetComponentInChildren<VideoPlayer>(true);
        if (m_videoPlayer != null)
        {
            m_videoPlayer.playOnAwake = false;
            m_videoPlayer.targetCamera = Camera.Main;
            m_videoPlayer.ErrorReceived += OnVideoError;
        }
        m_chosenVideo?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (m_videoPlayer != null) m_videoPlayer.ErrorReceived -= OnVideoError;
    }

    private void OnVideoError(VideoPlayer player, string message)
    {
        if (m_videoFailed) return;
        m_videoFailed = true;
        Log.Warning($"Intro video failed ({message}); going on without it.");
    }

    protected override void Update()
    {
        if (!m_reportedScreen) { m_reportedScreen = true; FirebaseAnalyticsManager.Instance.SetCurrentScreen(SceneObject.Name); }
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        if (service == null || !service.IsInit || m_inProcess || (menu != null && menu.m_isTransitioning)) return;

        var user = service.user;
        if (user != null && user.IsEmailVerified)
        {
            var record = ReadSharedRecord(service);
            if (record != null && !string.IsNullOrEmpty(record.timestamp))
            {
                if (string.IsNullOrEmpty(record.username))
                {
                    // A logout written by another of the maker's apps: honoured once.
                    if (Store.GetString(KEY_CREDENTIALS_TIMESTAMP, "") != record.timestamp)
                    {
                        Store.SetString(KEY_CREDENTIALS_TIMESTAMP, record.timestamp);
                        Store.Save();
                        service.SignOut(true, false, "Logged out from hub");
                        return;
                    }
                }
                else if (record.username != user.Email)
                {
                    service.SignOut(true, false, "Different username");
                    return;
                }
            }
            TransitionTo(ToGame);
            return;
        }
        if (user == null && !m_checkedCredentials)
        {
            m_checkedCredentials = true;
            var record = ReadSharedRecord(service);
            if (record != null)
            {
                string stamp = null;
                try { stamp = service.GetLogoutTimeStamp(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The shared logout stamp cannot be read: " + e.Message); }
                if (!string.IsNullOrEmpty(stamp)) { Store.SetString(KEY_LOGOUT_TIMESTAMP, stamp); Store.Save(); }
                if (!string.IsNullOrEmpty(record.username) && !string.IsNullOrEmpty(record.password))
                {
                    string password = service.decryptPassword(record.password);
                    m_inProcess = true;
                    StartCoroutine(AutomaticSignIn(record.username, password));
                    return;
                }
            }
            ChooseLandingOrGame();
            return;
        }
        if (user == null) return;   // the credentials were read already: wait
        ChooseLandingOrGame();      // a user whose address is not verified
    }

    private static readonly System.Text.Json.JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    /// The shared record, or null when there is none or it is not a record.
    private static velomarPlusSystem.Credentials ReadSharedRecord(velomarPlusSystem service)
    {
        try
        {
            string json = service.GetCredentials();
            return string.IsNullOrEmpty(json) ? null : System.Text.Json.JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(json, RecordJson);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken record must not stop the flow: it counts as no record.
            Log.Warning($"The shared credentials record cannot be read ({e.Message}); treated as absent.");
            return null;
        }
    }

    private IEnumerator AutomaticSignIn(string username, string password)
    {
        var service = velomarPlusSystem.Instance;
        yield return new velomarPlusSystem.YieldTask(service.GetCustomToken(username, password));
        bool failed = service.m_lastErrorCode != AuthError.None;
        if (!failed)
        {
            yield return new velomarPlusSystem.YieldTask(service.SigninWithCustomToken());
            failed = service.m_lastErrorCode != AuthError.None;
        }
        // Failures are silent: the player goes where a player without credentials goes.
        m_inProcess = false;
        if (failed) ChooseLandingOrGame();
        else TransitionTo(ToGame);
    }

    private void ChooseLandingOrGame()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        if (service.GetSkipLogin())
        {
            if (service.IsForceRegistration())
            {
                bool pending = service.IsInit && service.user == null && !string.IsNullOrEmpty(service.GetPendingEmailLink());
                TransitionTo(pending ? ToVerification : ToSignUpGate);
            }
            else if (menu == null || !menu.m_isTransitioning) TransitionTo(ToGame);
            return;
        }
        // Unreachable while skipping is always allowed: the landing screen would be offered.
        menu?.SetLandingScreenVariation();
        TransitionTo(ToLanding);
    }

    private void TransitionTo(Action target)
    {
        m_inProcess = true;
        StartCoroutine(Transition(target));
    }

    private IEnumerator Transition(Action target)
    {
        yield return PlayIntro();
        var veil = mainMenu.Instance?.splashAnimator;
        if (veil != null)
        {
            veil.SceneObject.SetActive(true);
            yield return mainMenu.WaitForFade(veil);
        }
        target();
    }

    /// Plays the intro to its end; a video that is missing, fails, or hangs is skipped.
    private IEnumerator PlayIntro()
    {
        var player = m_videoPlayer;
        if (player == null || player.clip == null || m_videoFailed) yield break;
        var time = GameLoop.Current.Time;
        float start = time.UnscaledTime;
        player.Prepare();
        while (!player.IsPrepared && !m_videoFailed && time.UnscaledTime - start < VIDEO_PREPARE_TIMEOUT) yield return null;
        if (!player.IsPrepared || m_videoFailed)
        {
            if (!m_videoFailed) Log.Warning("Intro video did not prepare in time; going on without it.");
            yield break;
        }
        player.Play();
        start = time.UnscaledTime;
        yield return null;
        while (player.IsPlaying && !m_videoFailed && time.UnscaledTime - start < player.Length + VIDEO_END_TIMEOUT) yield return null;
    }

    // ---- targets ------------------------------------------------------------------------------

    private void ToGame() => mainMenu.Instance?.ToHubScreen(false);

    private void ToVerification()
    {
        var menu = mainMenu.Instance;
        PrepareTarget(menu);
        velomarPlusSystem.Instance.SetFromLoading(1);
        menu?.verificationScreen?.SetActive(true);
        SceneObject.SetActive(false);
    }

    private void ToSignUpGate()
    {
        var menu = mainMenu.Instance;
        var service = velomarPlusSystem.Instance;
        PrepareTarget(menu);
        service.SendGateShownAnalytic(true, menu?.m_total_forced_gates_shown ?? 0, false, service.user?.IsEmailVerified ?? false, false);
        menu?.trySignUpScreen?.SetActive(true);
        SceneObject.SetActive(false);
    }

    private void ToLanding()
    {
        var menu = mainMenu.Instance;
        PrepareTarget(menu);
        if (menu != null)
        {
            if (menu.m_landingScreenReady) menu.landingScreen?.SetActive(true);
            else menu.loadingScreenForFetch?.SetActive(true);
        }
        SceneObject.SetActive(false);
    }

    private static void PrepareTarget(mainMenu menu)
    {
        menu?.splashAnimator?.SceneObject.SetActive(false);
        var service = velomarPlusSystem.Instance;
        if (menu?.loginScreenScript != null) menu.loginScreenScript.SetDisableSkip(service.IsForceRegistration());
    }
}
