// Behaviour: a component with an enabled flag and the lifecycle of the frame loop.
//
// Lifecycle, in this order (the loop in GameLoop.Frame keeps it):
//   Awake        once, when the component is created on an active object, or when its object
//                first becomes active. During a scene load every object of the new scene is
//                built first, then each gets Awake (and OnEnable) in creation order.
//   OnEnable     after Awake, and each time the behaviour or its object becomes enabled/active.
//   Start        once, before the first Update: at the next frame's start step. Objects created
//                during a frame start in the next frame (those made by a scene load start in the
//                frame that applied the load).
//   FixedUpdate  at every fixed physics step (0.02 s of game time), before the physics step.
//   Update       every frame, then the resumable tasks are stepped.
//   LateUpdate   every frame after all Updates and tasks.
//   OnDisable    when the behaviour is disabled, its object deactivated, or before OnDestroy.
//   OnDestroy    at the end of the frame in which Destroy was called.
//   OnApplicationPause(bool)  when the application is paused (true) or resumed (false).
//   OnApplicationQuit         when the application quits, before everything is destroyed.
// A disabled behaviour or one on an inactive object gets no Start, Update, FixedUpdate or
// LateUpdate. Resumable tasks end when their behaviour is destroyed or its object deactivated
// (disabling the behaviour alone leaves them running).
namespace Engine;

public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;      // OnEnable ran and OnDisable has not yet
    internal bool StartQueued;
    internal BehaviourTraits Traits;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal List<Coroutine> Coroutines;

    /// Enabled behaviours get per-frame calls while their object is active.
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null && !IsDestroyed) GameLoop.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && SceneObject != null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() { Awoken = true; Awake(); }
    internal void CallOnEnable() { EnabledCalled = true; OnEnable(); }
    internal void CallStart() { Started = true; Start(); }
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() { EnabledCalled = false; OnDisable(); }
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallQuit() => OnApplicationQuit();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Awoken = Started = EnabledCalled = StartQueued = false;
        UpdateSlot = FixedSlot = LateSlot = -1;
        Coroutines = null;
    }

    // ---- resumable tasks -------------------------------------------------------------

    /// Starts a resumable task owned by this behaviour. It runs at once up to its first wait,
    /// then is stepped once per frame after Update. Returns null when the object is inactive.
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
        => GameLoop.Require().Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => GameLoop.Current?.Coroutines.StopAll(this);

    /// Calls a method after a delay in game time (a convenience over StartCoroutine).
    public Coroutine Invoke(Action action, float delaySeconds)
        => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static System.Collections.IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
