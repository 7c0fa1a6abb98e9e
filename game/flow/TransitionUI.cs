// TransitionUI: the scene transition overlay below the game manager. A square image whose size
// is animated closes the screen (TRANSITION_OUT, eased out) before a scene load and opens it
// (TRANSITION_IN, eased in) after; a closing transition is followed by a hold of
// m_loadDuration seconds during which the overlay still counts as busy. A black cover hides
// the screen between the closing and the opening. Time runs in real seconds, so a paused game
// (time scale 0) cannot stall a scene change.
using System.Numerics;
using Engine;
using Engine.UI;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

public class TransitionUI : Behaviour
{
    public enum TransitionType { TRANSITION_IN = 0, TRANSITION_OUT = 1 }

    // Designer values.
    public Image m_transitionImage;
    public SceneObject m_blackTransitionImage;
    public float m_transitionDuration = 0.5f;
    public float m_loadDuration = 0.2f;
    public float m_inSize = 4000f;
    public float m_outSize = 0f;
    public ISound m_transitionAudio;

    public float m_currentTransitionTime;
    public float m_currentLoadTime;
    public float m_currentSize;
    public float m_startSize;
    public float m_targetSize;
    public bool m_playing;
    public bool m_loading;
    public TransitionType m_currentTransitionType;

    protected override void Awake()
    {
        m_currentTransitionTime = 0f;
        m_currentLoadTime = 0f;
        m_playing = false;
        m_loading = false;
        m_currentSize = m_inSize;
        m_targetSize = m_inSize;
        SetBlackScreen(false);
        if (m_transitionImage != null) m_transitionImage.SceneObject.SetActive(false);
        ApplySize();
    }

    public void PlayTransitionIn() => PlayTransition(TransitionType.TRANSITION_IN, m_inSize);
    public void PlayTransitionOut() => PlayTransition(TransitionType.TRANSITION_OUT, m_outSize);

    public void PlayTransition(TransitionType transitionType, float targetSize)
    {
        m_currentTransitionTime = 0f;
        m_currentLoadTime = 0f;
        m_currentTransitionType = transitionType;
        m_playing = true;
        m_startSize = m_currentSize;
        m_targetSize = targetSize;
        GameSounds.Play(m_transitionAudio, Transform.Position);
        if (m_transitionImage != null) m_transitionImage.SceneObject.SetActive(true);
    }

    public void SetBlackScreen(bool value)
    {
        if (m_blackTransitionImage != null) m_blackTransitionImage.SetActive(value);
    }

    public bool IsTransitionFinished() => !m_playing;
    public bool IsLoadingFinished() => !m_loading;

    /// Whether the overlay's image shows (a transition runs or the screen is closed).
    public bool IsImageShowing => m_transitionImage != null && m_transitionImage.SceneObject.ActiveInHierarchy;

    public static float EaseInCubic(float n) => n * n * n;
    public static float EaseOutCubic(float n) => 1f - MathF.Pow(1f - n, 3f);

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float duration = MathF.Max(1e-4f, m_transitionDuration);
        if (m_playing)
        {
            m_currentTransitionTime = MathF.Min(m_currentTransitionTime + dt, duration);
            float t = m_currentTransitionTime / duration;
            float eased = m_currentTransitionType == TransitionType.TRANSITION_OUT ? EaseOutCubic(t) : EaseInCubic(t);
            m_currentSize = m_startSize + eased * (m_targetSize - m_startSize);
            if (m_currentTransitionTime >= duration)
            {
                m_playing = false;
                if (m_currentTransitionType == TransitionType.TRANSITION_IN && m_transitionImage != null) m_transitionImage.SceneObject.SetActive(false);
            }
            ApplySize();
        }
        if (m_currentTransitionTime >= duration)
        {
            m_currentLoadTime = MathF.Min(m_currentLoadTime + dt, m_loadDuration);
            m_loading = m_currentLoadTime < m_loadDuration && m_currentTransitionType == TransitionType.TRANSITION_OUT;
        }
    }

    private void ApplySize()
    {
        if (m_transitionImage == null) return;
        var rect = m_transitionImage.Rect;
        rect.SizeDelta = new Vector2(m_currentSize, m_currentSize);
    }
}
