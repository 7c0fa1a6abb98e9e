// GameLoop: owns every live object and runs one frame at a time. Hosts (headless or window)
// call Frame(dt) with the frame's real duration.
//
// One frame, in this order:
//   1. read input; apply a pending scene load (old objects destroyed, new ones built, Awake and
//      OnEnable, then ActiveSceneChanged and SceneLoaded); the InputRead hooks; links that
//      arrived since the last frame (DeepLinks.Activated);
//   2. Start of behaviours created since the last start step;
//   3. zero or more fixed steps (game time / 0.02 s), each: FixedUpdate calls, then the
//      FixedStep hooks (the physics step and its trigger and collision notifications);
//   4. Update calls, then the main-thread queue (work finished on other threads, see
//      MainThreadQueue), then resumable tasks;
//   5. LateUpdate calls; the Render hooks; destruction of what was destroyed during the frame;
//      the FrameEnd hooks.
// Callbacks that throw are logged as errors; the frame goes on.
namespace Engine;

public sealed class GameLoop : IDisposable
{
    [ThreadStatic] private static GameLoop _threadCurrent;
    private static GameLoop _globalCurrent;

    /// The loop that static facades (Time, Input, SceneManager) use: the one made last.
    public static GameLoop Current => _threadCurrent ?? _globalCurrent;

    public static GameLoop Require() => Current ?? throw new InvalidOperationException("No game loop is running: create a host first.");

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneLoader Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    /// Work handed over from other threads, run in step 4 of every frame.
    public MainThreadQueue MainThread { get; } = new();
    public IInputSource InputSource { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float ScreenDpi { get; set; } = 96f;
    public bool IsPaused { get; private set; }
    /// Set by RequestQuit; may be set from another thread (a signal handler).
    public bool QuitRequested => _quitRequested;
    private volatile bool _quitRequested;
    public bool IsDisposed { get; private set; }

    /// Hooks of the layers above the core (physics, rendering, audio), run at fixed points of the frame.
    public event Action<float> FixedStep;
    public event Action Render;
    public event Action FrameEnd;
    /// Raised after the input of a frame has been read (the UI event system runs here).
    public event Action InputRead;

    private readonly List<SceneObject> _objects = new(1024);
    private readonly BehaviourList _update = new(0), _fixed = new(1), _late = new(2);
    private List<Behaviour> _pendingStart = new(256), _startingNow = new(256);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<Behaviour> _deferred = new(256);
    private int _deferDepth;
    private readonly Dictionary<Type, object> _services = new();
    private bool _disposing;

    public GameLoop()
    {
        Scenes = new SceneLoader(this);
        Coroutines = new CoroutineScheduler(this);
        _globalCurrent = this;
        _threadCurrent = this;
    }

    /// Makes this loop the one that static facades use on this thread.
    public void MakeCurrent() { _globalCurrent = this; _threadCurrent = this; }

    /// Per-loop services of the layers above (the physics world, the renderer, the mixer...).
    public T GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class { if (service == null) _services.Remove(typeof(T)); else _services[typeof(T)] = service; }

    internal Scene ActiveSceneForNewObjects => Scenes.ActiveScene;

    public IReadOnlyList<SceneObject> Objects => _objects;

    // ---- the frame -------------------------------------------------------------------------

    /// Runs one frame that lasted `unscaledDeltaTime` real seconds.
    public void Frame(float unscaledDeltaTime)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GameLoop));
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = Math.Clamp(unscaledDeltaTime, 0f, GameTime.MaximumDeltaTime);
        t.UnscaledTime += t.UnscaledDeltaTime;
        t.FrameDeltaTime = t.UnscaledDeltaTime * t.TimeScale;
        t.DeltaTime = t.FrameDeltaTime;
        t.Time += t.DeltaTime;

        // 1. input and scene load
        Input.Update(InputSource);
        Scenes.ApplyPending();
        Safe(InputRead);
        DeepLinks.DeliverPending();

        // 2. start
        RunStarts();

        // 3. fixed steps
        t.FixedAccumulator += t.FrameDeltaTime;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-6f && t.FixedDeltaTime > 0)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            t.DeltaTime = t.FixedDeltaTime;
            for (int i = 0; i < _fixed.Count; i++)
            {
                var b = _fixed[i];
                if (b is not null && b.IsActiveAndEnabled) try { b.CallFixedUpdate(); } catch (Exception e) { LogFailure(b, "FixedUpdate", e); }
            }
            if (FixedStep != null) try { FixedStep(t.FixedDeltaTime); } catch (Exception e) { _failures.Report(FixedStep, "Fixed step", e); }
            t.InFixedStep = false;
            t.DeltaTime = t.FrameDeltaTime;
        }

        // 4. update, main-thread queue and tasks
        for (int i = 0; i < _update.Count; i++)
        {
            var b = _update[i];
            if (b is not null && b.IsActiveAndEnabled) try { b.CallUpdate(); } catch (Exception e) { LogFailure(b, "Update", e); }
        }
        MainThread.Drain();
        Coroutines.Step();

        // 5. late update, render, destruction
        for (int i = 0; i < _late.Count; i++)
        {
            var b = _late[i];
            if (b is not null && b.IsActiveAndEnabled) try { b.CallLateUpdate(); } catch (Exception e) { LogFailure(b, "LateUpdate", e); }
        }
        Safe(Render);
        ProcessDestroyQueue();
        _update.Compact(); _fixed.Compact(); _late.Compact();
        Safe(FrameEnd);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
        foreach (var b in _startingNow)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) continue;   // queued again when it is enabled
            try { b.CallStart(); } catch (Exception e) { LogFailure(b, "Start", e); }
            if (b.IsDestroyed || b.IsDestroyPending) continue;
            if (b.Traits.HasUpdate) b.UpdateSlot = _update.Add(b);
            if (b.Traits.HasFixedUpdate) b.FixedSlot = _fixed.Add(b);
            if (b.Traits.HasLateUpdate) b.LateSlot = _late.Add(b);
        }
        _startingNow.Clear();
    }

    private void Safe(Action a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { _failures.Report(a, "Frame hook", e); }
    }

    private readonly RepeatedFailures _failures = new();

    private void LogFailure(Behaviour b, string call, Exception e)
        => _failures.Report(b, $"{b.GetType().Name}.{call} on \"{b.Name}\"", e);

    // ---- activation ----------------------------------------------------------------------

    internal void BeginDeferredActivation() => _deferDepth++;

    internal void EndDeferredActivation()
    {
        if (--_deferDepth > 0) return;
        // Awake and OnEnable of everything built while deferred, in creation order.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var b = _deferred[i];
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            ActivateNow(b);
        }
        _deferred.Clear();
    }

    /// The behaviour's object became active (or the behaviour was added to an active object).
    internal void Activate(Behaviour b)
    {
        if (_deferDepth > 0) { _deferred.Add(b); return; }
        ActivateNow(b);
    }

    private void ActivateNow(Behaviour b)
    {
        if (!b.Awoken)
        {
            try { b.CallAwake(); } catch (Exception e) { LogFailure(b, "Awake", e); }
            if (b.IsDestroyed || b.IsDestroyPending || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            try { b.CallOnEnable(); } catch (Exception e) { LogFailure(b, "OnEnable", e); }
        }
        QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued || !b.Enabled) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    /// The behaviour's object became inactive.
    internal void Deactivate(Behaviour b)
    {
        if (b.EnabledCalled) { try { b.CallOnDisable(); } catch (Exception e) { LogFailure(b, "OnDisable", e); } }
        Coroutines.StopAll(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || !b.Awoken) return;
        if (b.Enabled)
        {
            if (!b.EnabledCalled) { try { b.CallOnEnable(); } catch (Exception e) { LogFailure(b, "OnEnable", e); } }
            QueueStart(b);
        }
        else if (b.EnabledCalled) { try { b.CallOnDisable(); } catch (Exception e) { LogFailure(b, "OnDisable", e); } }
    }

    // ---- objects ---------------------------------------------------------------------------

    internal void Register(SceneObject o) => _objects.Add(o);

    internal int RootIndexOf(SceneObject o)
    {
        int i = 0;
        foreach (var x in _objects)
        {
            if (x.Transform.Parent != null || x.Scene != o.Scene) continue;
            if (x == o) return i;
            i++;
        }
        return -1;
    }

    internal SceneObject FindByName(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is SceneObject so) DestroyObject(so);
        else if (obj is Component c) DestroyComponent(c, detach: true);
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Disable first (the whole subtree), then destroy children before their parent.
        if (so.ActiveInHierarchy)
        {
            so.IsDestroyPending = true;
            foreach (var c in so.Components.ToArray()) if (c is Behaviour b) Deactivate(b);
        }
        foreach (var child in so.Transform.Children.ToArray()) DestroyObject(child.SceneObject);
        foreach (var c in so.Components.ToArray()) DestroyComponent(c, detach: false);
        so.Transform.Parent?.Children.Remove(so.Transform);
        so.Transform.ParentTransform = null;
        so.MarkDestroyed();
        _objects.Remove(so);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Transform && detach) { DestroyObject(c.SceneObject); return; }
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) { try { b.CallOnDisable(); } catch (Exception e) { LogFailure(b, "OnDisable", e); } }
            Coroutines.StopAll(b);
            // OnDestroy runs only for behaviours that were awoken (as their Awake set them up).
            if (b.Awoken) { try { b.CallOnDestroy(); } catch (Exception e) { LogFailure(b, "OnDestroy", e); } }
            _failures.Forget(b);
            if (b.UpdateSlot >= 0) _update.RemoveAt(b.UpdateSlot);
            if (b.FixedSlot >= 0) _fixed.RemoveAt(b.FixedSlot);
            if (b.LateSlot >= 0) _late.RemoveAt(b.LateSlot);
        }
        else
        {
            try { c.OnComponentDestroyed(); } catch (Exception e) { Log.Error($"Destroying {c} failed: {e}"); }
        }
        c.IsDestroyed = true;
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    internal void DestroyAllExceptSurvivors()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.SurvivesSceneLoads) DestroyObject(o);
        foreach (var o in _objects) if (o.SurvivesSceneLoads) o.AdoptScene(Scenes.SurvivorScene);
    }

    // ---- application events ----------------------------------------------------------------

    /// How long pausing waits for the store's queued saves, in milliseconds.
    public const int PAUSE_FLUSH_TIMEOUT_MS = 2000;

    /// The application was paused (true) or resumed (false).
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in AllBehaviours())
            if (b.Traits.HasPause && b.IsActiveAndEnabled) try { b.CallPause(paused); } catch (Exception e) { LogFailure(b, "OnApplicationPause", e); }
        // A paused application may be ended without another call: what was saved must be on disk
        // (waiting a little at most: a store held by another process must not freeze the window).
        if (paused) try { Storage.Store.Flush(PAUSE_FLUSH_TIMEOUT_MS); } catch (Exception e) { Log.Error($"Saving the store on pause failed: {e}"); }
    }

    public void RequestQuit() => _quitRequested = true;

    /// Sends OnApplicationQuit to every active behaviour, destroys everything, then saves the
    /// key-value store (so values written by quit and destroy calls are kept).
    public void Quit()
    {
        if (IsDisposed || _disposing) return;
        foreach (var b in AllBehaviours())
            if (b.Traits.HasQuit && b.IsActiveAndEnabled) try { b.CallQuit(); } catch (Exception e) { LogFailure(b, "OnApplicationQuit", e); }
        Dispose();
        try { Storage.Store.Save(); } catch (Exception e) { Log.Error($"Saving the store on quit failed: {e}"); }
    }

    private List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var o in _objects) foreach (var c in o.Components) if (c is Behaviour b && !b.IsDestroyed) list.Add(b);
        return list;
    }

    /// Destroys every object (OnDisable and OnDestroy run) and releases the static facades.
    public void Dispose()
    {
        if (IsDisposed || _disposing) return;
        _disposing = true;   // a service's Dispose (the window host) may call back into Quit
        MakeCurrent();
        foreach (var o in _objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent == null) DestroyObject(o);
        _destroyQueue.Clear();
        var services = _services.Values.ToArray();
        _services.Clear();
        foreach (var s in services) (s as IDisposable)?.Dispose();
        MainThread.Close();
        IsDisposed = true;
        if (_globalCurrent == this) _globalCurrent = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }

    /// A list of behaviours with stable slots: removal leaves a hole that Compact closes.
    private sealed class BehaviourList
    {
        private Behaviour[] _items = new Behaviour[256];
        private int _holes;
        private readonly int _kind;   // 0 update, 1 fixed, 2 late: which slot field to keep
        public BehaviourList(int kind) { _kind = kind; }
        public int Count { get; private set; }
        public Behaviour this[int i] => _items[i];

        public int Add(Behaviour b)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count] = b;
            return Count++;
        }

        public void RemoveAt(int slot) { if (_items[slot] is not null) { _items[slot] = null; _holes++; } }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                if (_kind == 0) b.UpdateSlot = w; else if (_kind == 1) b.FixedSlot = w; else b.LateSlot = w;
                w++;
            }
            Array.Clear(_items, w, Count - w);
            Count = w; _holes = 0;
        }
    }
}
