// SplashGQ: the splash scene. It plays the intro video chosen for the screen's shape, fades a
// black veil in when the video starts and out when it ends, and then loads the main menu
// (build position 2). The splash never hangs: a video that fails or does not start, does not
// end, or a veil that does not finish its fade-out hands over after a time-out, with a warning.
using Engine;
using Engine.Animation;

namespace Game.Flow;

public class SplashGQ : Behaviour
{
    public const int MAIN_MENU_BUILD_INDEX = 2;
    public const string VEIL_FADE_IN = "black_veil_fadein";
    public const string VEIL_FADE_OUT = "black_veil_fadeout";

    public SceneObject videoLandscape;
    public SceneObject videoLandscapeFoldz;
    public SceneObject videoLandscapeUnfoldz;
    public Animator splashAnimator;
    /// Real seconds to wait for the video to start, for it to end past its length, and for the
    /// veil's fade-out past the fade's own length, before going on without them.
    public float videoStartTimeout = 5f;
    public float videoEndTimeout = 5f;
    public float veilTimeout = 3f;

    public VideoPlayer m_videoPlayer;
    public bool m_videoStarted, m_videoFinished;
    public SceneObject m_chosenVideo;
    private float m_waited;
    private float m_veilLimit;
    private bool m_handedOver;

    public static float GetAspectRatio()
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return w > h ? w / h : h / w;
    }

    /// The video object for an aspect ratio: elongated above 2.2, near-square below 1.4.
    public SceneObject ChooseVideo(float ratio)
    {
        if (ratio > 2.2f) return videoLandscapeFoldz;
        if (ratio < 1.4f) return videoLandscapeUnfoldz;
        return videoLandscape;
    }

    protected override void Awake()
    {
        m_chosenVideo = ChooseVideo(GetAspectRatio());
        if (m_chosenVideo != null)
        {
            m_videoPlayer = m_chosenVideo.GetComponentInChildren<VideoPlayer>(true);
            if (m_videoPlayer != null)
            {
                m_videoPlayer.LoopPointReached += OnVideoEnded;
                m_videoPlayer.ErrorReceived += OnVideoError;
            }
            m_chosenVideo.SetActive(true);
        }
        if (splashAnimator != null)
        {
            splashAnimator.SceneObject.SetActive(true);
            splashAnimator.StopPlayback();
        }
    }

    protected override void OnDestroy()
    {
        if (m_videoPlayer is null) return;
        m_videoPlayer.LoopPointReached -= OnVideoEnded;
        m_videoPlayer.ErrorReceived -= OnVideoError;
    }

    protected override void Update()
    {
        if (m_handedOver) return;
        m_waited += Time.UnscaledDeltaTime;
        if (!m_videoStarted)
        {
            if (m_videoPlayer != null && m_videoPlayer.IsPlaying)
            {
                m_videoStarted = true;
                m_waited = 0f;
                splashAnimator?.Play(VEIL_FADE_IN);
            }
            else if (m_videoPlayer == null) HandOver("Splash video is missing; going on to the main menu.");
            else if (m_waited > videoStartTimeout) HandOver("Splash video did not start in time; going on to the main menu.");
            return;
        }
        if (!m_videoFinished)
        {
            if (m_waited > m_videoPlayer.Length + videoEndTimeout) HandOver("Splash video did not end in time; going on to the main menu.");
            return;
        }
        if (splashAnimator != null && splashAnimator.IsInState(0, VEIL_FADE_OUT) && splashAnimator.GetCurrentNormalizedTime(0) >= 1f)
        {
            HandOver(null);
            return;
        }
        if (splashAnimator == null || m_waited > m_veilLimit) HandOver("Splash veil did not finish its fade-out; going on to the main menu.");
    }

    private void OnVideoEnded(VideoPlayer player)
    {
        if (m_videoFinished) return;
        splashAnimator?.Play(VEIL_FADE_OUT);
        m_veilLimit = VeilFadeSeconds() + veilTimeout;
        m_videoFinished = true;
        m_videoStarted = true;
        m_waited = 0f;
    }

    /// How long the veil's fade-out takes at the animator's speed (0 without a veil).
    private float VeilFadeSeconds()
    {
        if (splashAnimator == null || !splashAnimator.IsInState(0, VEIL_FADE_OUT)) return 0f;
        float speed = splashAnimator.Speed;
        return speed > 0f ? splashAnimator.GetCurrentStateLength(0) / speed : 0f;
    }

    private void OnVideoError(VideoPlayer player, string message)
        => HandOver($"Splash video failed ({message}); going on to the main menu.");

    private void HandOver(string warning)
    {
        if (m_handedOver) return;
        m_handedOver = true;
        if (warning != null) Log.Warning(warning);
        SceneManager.LoadScene(MAIN_MENU_BUILD_INDEX);
    }
}
