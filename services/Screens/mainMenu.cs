// mainMenu: the controller of the service layer's screen root. It holds every screen of the
// layer, keeps the per-run counters of the login funnel, shows and hides screens, and hands
// over to the game (build position 1). The root survives scene changes, so the login, gate and
// feedback screens can open over the game later; after the first change into a game scene a
// hand-off only closes the overlays.
using System.Collections;
using Analytics;
using Engine;
using Engine.Animation;
using Engine.Storage;
using Engine.UI;

namespace Services;

public partial class mainMenu : Behaviour
{
    public const int GAME_BUILD_INDEX = 1;
    public const string FADE_STATE = "black_veil_fadeout";
    public const string KEY_TOTAL_GATES_SHOWN = "totalGatesShown";
    public const string KEY_PREVIOUSLY_LOGGED = "previouslyLogged";
    public const string k_streaming_assets_bundle_folder = "LandingScreen";
    public const string k_base_landing_screen = "baselanding";
    public const string k_base_landing_template = "screen_landing_carousel";
    public const string k_player_prefs_landing_variant = "landingScreenVariant";

    // ---- screens (scene values) -----------------------------------------------------------

    /// Container of the login and sign-up sub-screens.
    public SceneObject registerScreen;
    public SceneObject signupSubscreen, loginSubscreen;
    public SceneObject verificationScreen, resetScreen;
    /// Busy indicator shown over the screens.
    public SceneObject spinningWheel;
    /// The black-veil fade between screens.
    public Animator splashAnimator;
    /// The general failure notice.
    public errorNotification errorPopup;
    public SceneObject screenFeedback;
    public SceneObject loadingScreen;
    /// The floating profile button.
    public SceneObject profileButtonScreen;
    public SceneObject deleteUserPopup, logoutScreen, trySignUpScreen, landingScreen;
    public loginScreen loginScreenScript;
    /// Placeholder shown while the landing screen is not ready.
    public SceneObject loadingScreenForFetch;
    /// Fonts and text styles applied to an installed landing screen.
    public FontFace fontVelomaria, fontPT;
    public TextStyle fontVelomariaButton, fontPTLink;

    // ---- state ----------------------------------------------------------------------------

    public bool profileButtonWasActive;
    public bool m_landingScreenReady;
    public int m_is_login_succeed;
    public int m_numberOfLoginAttempts, m_numberOfSignupAttempts, m_numberOfResetPswdAttempts;
    public int m_numberOfSignUpSuccess, m_numberOfResetPswdSuccess, m_numberOfConfirmationsAttempts;
    public int m_numberOfPrivacyClicks, m_numberOfTermsClicks;
    /// 1 until the player signs in by hand.
    public int m_is_automatic_login;
    /// 1 until the player skips by hand.
    public int m_is_automatic_skip;
    /// "Login" or "Landing": the screen the player skipped from; null until then.
    public string m_skip_source_screen;
    /// Copy of the stored "totalGatesShown".
    public int m_total_forced_gates_shown;
    private static mainMenu s_instance;
    /// The active scene has changed to a game scene.
    public bool m_isNewScene;
    /// A fade transition to the game is running.
    public bool m_isTransitioning;
    /// The landing template chosen by the variant loader.
    public SceneObject landingTemplate;
    private bool m_listeningForScenes;

    /// The stored controller, or the first live one.
    public static mainMenu Instance
    {
        get
        {
            if (s_instance) return s_instance;
            if (GameLoop.Current == null) return null;
            s_instance = FindObjectOfType<mainMenu>();
            return s_instance;
        }
    }

    protected override void Awake()
    {
        if (s_instance && s_instance != this) { Destroy(SceneObject); return; }
        s_instance = this;
        m_is_automatic_login = 1;
        m_is_automatic_skip = 1;
        m_is_login_succeed = 1;
        m_numberOfLoginAttempts = m_numberOfSignupAttempts = m_numberOfResetPswdAttempts = 0;
        m_numberOfSignUpSuccess = m_numberOfResetPswdSuccess = m_numberOfConfirmationsAttempts = 0;
        m_numberOfPrivacyClicks = m_numberOfTermsClicks = 0;
        m_skip_source_screen = null;
        m_total_forced_gates_shown = Store.GetInt(KEY_TOTAL_GATES_SHOWN, 0);
        DontDestroyOnLoad(Transform.Parent?.SceneObject ?? SceneObject);
        ListenForScenes();
    }

    protected override void OnDestroy()
    {
        StopListeningForScenes();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private void ListenForScenes()
    {
        if (m_listeningForScenes) return;
        m_listeningForScenes = true;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    private void StopListeningForScenes()
    {
        if (!m_listeningForScenes) return;
        m_listeningForScenes = false;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (next == null || next.BuildIndex < 1) return;
        Log.Info("Scenes: " + (previous?.Name ?? "Replaced") + ", " + next.Name);
        ResetScreens();
        m_isNewScene = true;
        StopListeningForScenes();   // only the first change into the game counts
    }

    /// The first scene was entered again (after a sign-out): the loading flow runs once more and
    /// the next change into the game counts as the first.
    public void ReturnToLoading()
    {
        StopAllCoroutines();
        m_isNewScene = false;
        m_isTransitioning = false;
        ResetScreens();
        logoutScreen?.SetActive(false);
        trySignUpScreen?.SetActive(false);
        screenFeedback?.SetActive(false);
        ShowSpinningWheel(false);
        profileButtonScreen?.SetActive(false);
        ListenForScenes();
        if (loadingScreen != null) { loadingScreen.SetActive(false); loadingScreen.SetActive(true); }
    }

    // ---- screen changes ---------------------------------------------------------------------

    public void ToLoginScreen()
    {
        velomarPlusSystem.Instance?.ShowLogin();
        verificationScreen?.SetActive(false);
        resetScreen?.SetActive(false);
    }

    public void toSignupScreen()
    {
        resetScreen?.SetActive(false);
        registerScreen?.SetActive(true);
        verificationScreen?.SetActive(false);
    }

    public void ToVerificationScreen()
    {
        resetScreen?.SetActive(false);
        registerScreen?.SetActive(false);
        verificationScreen?.SetActive(true);
    }

    public void ToResetScreen()
    {
        resetScreen?.SetActive(true);
        registerScreen?.SetActive(false);
        verificationScreen?.SetActive(false);
    }

    public void ShowSpinningWheel(bool show) => spinningWheel?.SetActive(show);

    public bool IsSpinningWheelActive() => spinningWheel != null && spinningWheel.ActiveInHierarchy;


    public void SetProfileButtonActive(bool active, bool saveProfileState)
    {
        if (saveProfileState) profileButtonWasActive = active;
        profileButtonScreen?.SetActive(active);
    }

    public void ShowFeedbackGQ() => screenFeedback?.SetActive(true);

    /// Hides every screen of the layer that covers the game.
    public void ResetScreens()
    {
        splashAnimator?.SceneObject.SetActive(false);
        registerScreen?.SetActive(false);
        verificationScreen?.SetActive(false);
        resetScreen?.SetActive(false);
        loadingScreen?.SetActive(false);
        landingScreen?.SetActive(false);
        profileButtonScreen?.SetActive(profileButtonWasActive);
        velomarPlusSystem.Instance?.unpauseGameInteraction?.Invoke();
    }

    // ---- hand-off to the game ---------------------------------------------------------------

    /// Leaves the layer's screens for the game, behind the fade when `doFadeIn`; ignored while
    /// a fade is already running.
    public void ToHubScreen(bool doFadeIn)
    {
        if (m_isTransitioning) return;
        if (!doFadeIn) { HandOff(); return; }
        m_isTransitioning = true;
        StartCoroutine(FadeThenHandOff());
    }

    private IEnumerator FadeThenHandOff()
    {
        if (splashAnimator != null)
        {
            splashAnimator.SceneObject.SetActive(true);
            yield return null;
            yield return WaitForFade(splashAnimator);
        }
        HandOff();
    }

    /// Waits until the fade animator shows the veil fully (its fade-out state has run to its end);
    /// the wait is given up after `FADE_TIMEOUT` real seconds so a broken animator cannot hold
    /// the player.
    public static IEnumerator WaitForFade(Animator animator)
    {
        float start = GameLoop.Current.Time.UnscaledTime;
        bool Done() => animator == null || !animator.SceneObject.ActiveInHierarchy
                       || (animator.IsInState(0, FADE_STATE) && animator.GetCurrentNormalizedTime(0) >= 1f)
                       || GameLoop.Current.Time.UnscaledTime - start > FADE_TIMEOUT;
        yield return new WaitUntil(Done);
    }

    public const float FADE_TIMEOUT = 3f;

    private void HandOff()
    {
        var service = velomarPlusSystem.Instance;
        if (service != null)
        {
            if (!string.IsNullOrEmpty(service.gameName))
            {
                // The mark is a courtesy to the maker's other apps; it never holds the player back.
                try { service.WriteInstalled(service.gameName); }
                catch (Exception e) { Log.Warning("This game could not be marked as installed: " + e.Message); }
            }
            if (service.user != null)
            {
                FirebaseAnalyticsManager.Instance.SetUserProperty("qvplus_id", service.user.Email);
                SendLoginFunnel(service);
                Store.SetInt(KEY_PREVIOUSLY_LOGGED, 1);
                FirebaseAnalyticsManager.Instance.SetUserProperty("previouslyLogged", "1");
            }
            else
                FirebaseAnalyticsManager.Instance.EmitEvent(new skip_login { is_automatic = m_is_automatic_skip, screen_source = m_skip_source_screen });
        }
        m_isTransitioning = false;
        if (m_isNewScene) ResetScreens();
        else SceneManager.LoadScene(GAME_BUILD_INDEX);
    }

    private void SendLoginFunnel(velomarPlusSystem service)
    {
        FirebaseAnalyticsManager.Instance.EmitEvent(new total_login_funnel
        {
            is_automatic_login = m_is_automatic_login,
            is_login_success = m_is_login_succeed,
            number_of_signup_success = m_numberOfSignUpSuccess,
            number_of_reset_pswd_success = m_numberOfResetPswdSuccess,
            login_attempts = m_numberOfLoginAttempts,
            signup_attempts = m_numberOfSignupAttempts,
            reset_pswd_attemts = m_numberOfResetPswdAttempts,
            number_of_confirmations_attempts = m_numberOfConfirmationsAttempts,
            number_of_privacy_clicks = m_numberOfPrivacyClicks,
            number_of_terms_clicks = m_numberOfTermsClicks,
            is_gate_active = service.IsForceRegistration() ? 1 : 0,
            has_been_previously_logged = Store.GetInt(KEY_PREVIOUSLY_LOGGED, 0),
        });
    }

    /// Counts one more gate shown, in the run and in the store.
    public void CountGateShown()
    {
        m_total_forced_gates_shown++;
        Store.SetInt(KEY_TOTAL_GATES_SHOWN, m_total_forced_gates_shown);
        Store.Save();
    }
}
