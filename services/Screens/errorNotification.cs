// errorNotification: the short animated notice for general failures (no connection, a server
// error). Play() shows it and runs "anim_notifications" once from its beginning; when that
// state has run to its end the notice hides itself.
using Engine;
using Engine.Animation;

namespace Services;

public class errorNotification : Behaviour
{
    public const string STATE_NAME = "anim_notifications";

    public Animator m_animator;
    public bool m_playing;

    public void Play()
    {
        m_animator ??= GetComponent<Animator>();
        m_playing = true;
        SceneObject.SetActive(true);
        m_animator?.Play(STATE_NAME, 0, 0f);
    }

    protected override void Update()
    {
        if (!m_playing) return;
        // Without an animator there is nothing to wait for: the notice shows for one frame.
        if (m_animator != null && !(m_animator.IsInState(0, STATE_NAME) && m_animator.GetCurrentNormalizedTime(0) >= 1f)) return;
        m_playing = false;
        SceneObject.SetActive(false);
    }
}
