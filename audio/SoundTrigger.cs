// SoundTrigger: the base of components that play and stop sounds or music on events of
// their object: start, destroy, enable, disable, a button click, or at random intervals.
// It handles the optional start delay, ignoring the first play and destroying the object
// after a play; the concrete triggers say what playing and stopping mean.
using System.Collections;
using Engine;
using Velomar.Common;

namespace Velomar.Audio;

public abstract class SoundTrigger : Behaviour
{
    public enum Event { None = 0, Start = 1, Destroy = 2, ButtonClick = 3, Enable = 4, Disable = 5, Update = 8 }

    public Event m_playEvent;
    public Event m_stopEvent;
    public bool m_destroyObjectOnPlay;
    public bool m_ignoreFirst;
    public RangedFloat m_updatePlayInterval = new(1f, 1f);
    public float m_startDelay;
    public Behaviour m_coroutineRunner;
    public Component m_button;
    public int m_playCount;
    public Coroutine m_playRoutine;
    public float m_playIntervalTimer;

    private Action m_playHandler, m_stopHandler;

    protected override void OnEnable()
    {
        if (m_playEvent == Event.Enable) Play();
        if (m_stopEvent == Event.Enable) Stop();
    }

    protected override void OnDisable()
    {
        if (m_playEvent == Event.Disable) Play();
        if (m_stopEvent == Event.Disable) Stop();
    }

    protected override void Awake()
    {
        if (m_playEvent == Event.Update) m_playIntervalTimer = m_updatePlayInterval.GetRandomValue();
    }

    protected override void Start()
    {
        if (m_playEvent == Event.Start) Play();
        if (m_stopEvent == Event.Start) Stop();
        if (m_playEvent == Event.ButtonClick || m_stopEvent == Event.ButtonClick)
        {
            m_button = ButtonClickBinding.Find(SceneObject);
            if (m_button != null)
            {
                if (m_playEvent == Event.ButtonClick) ButtonClickBinding.Add(m_button, m_playHandler = Play);
                if (m_stopEvent == Event.ButtonClick) ButtonClickBinding.Add(m_button, m_stopHandler = Stop);
            }
        }
    }

    protected override void Update()
    {
        if (m_playEvent != Event.Update) return;
        if (m_playIntervalTimer > 0f) { m_playIntervalTimer -= Time.DeltaTime; return; }
        Play();
        m_playIntervalTimer = m_updatePlayInterval.GetRandomValue();
    }

    protected override void OnDestroy()
    {
        if (m_playEvent == Event.Destroy) Play();
        if (m_stopEvent == Event.Destroy) Stop();
        if (m_button != null)
        {
            if (m_playHandler != null) ButtonClickBinding.Remove(m_button, m_playHandler);
            if (m_stopHandler != null) ButtonClickBinding.Remove(m_button, m_stopHandler);
        }
        if (m_playRoutine != null && m_coroutineRunner != null) m_coroutineRunner.StopCoroutine(m_playRoutine);
        m_playRoutine = null;
    }

    /// Schedules a play on the task runner (so a pending play survives this component).
    public virtual void Play()
    {
        if (m_coroutineRunner == null) return;
        var routine = m_coroutineRunner.StartCoroutine(DelayedPlay());
        // A play without delay has already finished inside StartCoroutine.
        if (routine != null && !routine.IsDone) m_playRoutine = routine;
    }

    private IEnumerator DelayedPlay()
    {
        if (m_startDelay > 0f)
        {
            yield return new WaitForSeconds(m_startDelay);
            // A delayed play is cancelled when the trigger was disabled or destroyed meanwhile.
            if (!IsActiveAndEnabled) { m_playRoutine = null; yield break; }
        }
        if (!(m_ignoreFirst && m_playCount == 0)) PlayInternal();
        m_playRoutine = null;
        m_playCount++;
        if (m_destroyObjectOnPlay && SceneObject != null) Destroy(SceneObject);
    }

    protected abstract void PlayInternal();

    public abstract void Stop();
}
