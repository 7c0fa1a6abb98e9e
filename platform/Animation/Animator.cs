// Animator: plays the states of an AnimatorController on its object. Each layer is in one state;
// a state plays a clip at a speed, looping or not, and leaves it through transitions on triggers,
// booleans and an optional exit time. Later layers write over earlier ones.
//
// Each frame (Update), per layer: take the first transition whose conditions hold (any-state
// transitions first, then the current state's, in data order; the new state starts at time 0);
// advance the state's time; raise the clip events passed; write the clip's values.
// Normalised time is time / clip length and keeps growing past 1 (looping states count loops).
// Deactivating the object and activating it again restarts the layers in their default states
// with the parameters at their defaults, unless keepStateOnDisable is set.
namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// Game time: halted at time scale 0.
    Normal,
    /// Real time: runs while the game is paused (UI animators).
    UnscaledTime,
}

public sealed class Animator : Behaviour
{
    /// The state machine and clips (designer data).
    public AnimatorController controller;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public bool keepStateOnDisable;

    /// Raised for every clip event passed, with the event's name.
    public event Action<string> AnimationEventRaised;

    /// Multiplies the speed of every state.
    public float Speed { get; set; } = 1f;

    /// Playback stopped by StopPlayback: the layers hold until Play is called.
    public bool IsPlaybackStopped { get; private set; }

    public int LayerCount { get { EnsureBuilt(); return _layers?.Length ?? 0; } }

    private AnimatorController _builtFrom;
    private Layer[] _layers;
    private Dictionary<string, int> _paramIndex;
    private AnimatorParameter[] _params;
    private bool[] _values;
    private bool _wasDisabled;

    private sealed class State
    {
        public AnimatorState Data;
        public ClipBinding Binding;   // null without a clip
        public float Duration;
        public Transition[] Transitions;
    }

    private sealed class Transition
    {
        public AnimatorTransition Data;
        public int To;
        public int[] Params;
        public AnimatorConditionMode[] Modes;
    }

    private sealed class Layer
    {
        public State[] States;
        public Dictionary<string, int> Index;
        public Transition[] Any;
        public int Default;
        public int Current;
        public float Time;
        public float PrevNormalized;   // normalised time before the last advance (-1 on entry)
        public float EventFrom;        // clip events after this state time are still to come
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake() => EnsureBuilt();

    protected override void OnEnable()
    {
        EnsureBuilt();
        if (_wasDisabled && !keepStateOnDisable && _layers != null)
        {
            ResetParameters();
            for (int i = 0; i < _layers.Length; i++) Enter(i, _layers[i].Default, 0f);
            IsPlaybackStopped = false;
        }
        _wasDisabled = false;
    }

    protected override void OnDisable() => _wasDisabled = true;

    protected override void Update()
    {
        var t = GameLoop.Current?.Time;
        if (t == null) return;
        Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    /// Advances every layer by `deltaTime` seconds (Update calls it with the frame's time).
    public void Evaluate(float deltaTime)
    {
        EnsureBuilt();
        if (_layers == null || IsPlaybackStopped) return;
        for (int i = 0; i < _layers.Length; i++) StepLayer(i, deltaTime);
    }

    // ---- parameters ------------------------------------------------------------------------

    public void SetTrigger(string name) => SetParameter(name, true, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetParameter(name, false, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => SetParameter(name, value, AnimatorParameterType.Bool);

    public bool GetBool(string name)
    {
        EnsureBuilt();
        return _paramIndex != null && _paramIndex.TryGetValue(name ?? "", out int i) && _values[i];
    }

    /// Whether a trigger is set and not yet consumed by a transition.
    public bool IsTriggerSet(string name) => GetBool(name);

    public bool HasParameter(string name) { EnsureBuilt(); return _paramIndex != null && _paramIndex.ContainsKey(name ?? ""); }

    private void SetParameter(string name, bool value, AnimatorParameterType type)
    {
        EnsureBuilt();
        if (_paramIndex == null || !_paramIndex.TryGetValue(name ?? "", out int i))
        {
            Log.Warning($"Animator on \"{Name}\" has no parameter \"{name}\"");
            return;
        }
        if (_params[i].Type != type)
        {
            Log.Warning($"Animator on \"{Name}\": parameter \"{name}\" is not a {(type == AnimatorParameterType.Bool ? "bool" : "trigger")}");
            return;
        }
        _values[i] = value;
    }

    private void ResetParameters()
    {
        for (int i = 0; i < _params.Length; i++) _values[i] = _params[i].Type == AnimatorParameterType.Bool && _params[i].defaultValue;
    }

    // ---- states ------------------------------------------------------------------------------

    /// Switches a layer to a state at once, at the given normalised time, and resumes playback.
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureBuilt();
        if (!ValidLayer(layer, "Play")) return;
        var l = _layers[layer];
        if (!l.Index.TryGetValue(stateName ?? "", out int s))
        {
            Log.Warning($"Animator on \"{Name}\" has no state \"{stateName}\" in layer {layer}");
            return;
        }
        IsPlaybackStopped = false;
        Enter(layer, s, MathF.Max(0f, normalizedTime) * l.States[s].Duration);
    }

    /// Holds every layer where it is until Play is called.
    public void StopPlayback() => IsPlaybackStopped = true;

    public string GetCurrentStateName(int layer = 0)
    {
        EnsureBuilt();
        return _layers != null && layer >= 0 && layer < _layers.Length ? _layers[layer].States[_layers[layer].Current].Data.name : null;
    }

    /// Time in the current state divided by its length; above 1 once a state has played through.
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        EnsureBuilt();
        if (_layers == null || layer < 0 || layer >= _layers.Length) return 0f;
        var l = _layers[layer];
        return l.Time / l.States[l.Current].Duration;
    }

    /// The length in seconds of the current state's clip (1 for a state without a clip).
    public float GetCurrentStateLength(int layer = 0)
    {
        EnsureBuilt();
        return _layers != null && layer >= 0 && layer < _layers.Length ? _layers[layer].States[_layers[layer].Current].Duration : 0f;
    }

    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName && stateName != null;

    public bool HasState(int layer, string stateName)
    {
        EnsureBuilt();
        return _layers != null && layer >= 0 && layer < _layers.Length && _layers[layer].Index.ContainsKey(stateName ?? "");
    }

    /// Looks the clip targets up again (after objects below the animator changed).
    public void Rebind()
    {
        if (_layers == null) return;
        foreach (var l in _layers)
            foreach (var s in l.States) s.Binding?.Unbind();
        for (int i = 0; i < _layers.Length; i++)
        {
            var st = _layers[i].States[_layers[i].Current];
            st.Binding?.Bind(Transform);
            Sample(st, _layers[i].Time);
        }
    }

    private bool ValidLayer(int layer, string call)
    {
        if (_layers != null && layer >= 0 && layer < _layers.Length) return true;
        Log.Warning(_layers == null ? $"Animator on \"{Name}\" has no controller ({call})" : $"Animator on \"{Name}\" has no layer {layer} ({call})");
        return false;
    }

    // ---- stepping -----------------------------------------------------------------------------

    private void StepLayer(int index, float dt)
    {
        var l = _layers[index];
        var tr = FindTransition(l);
        if (tr != null)
        {
            foreach (var p in tr.Params)
                if (_params[p].Type == AnimatorParameterType.Trigger) _values[p] = false;
            Enter(index, tr.To, 0f, sample: false);
        }
        var st = l.States[l.Current];
        l.PrevNormalized = l.Time / st.Duration;
        float rate = st.Data.speed * Speed;
        l.Time += dt * rate;
        if (st.Binding != null)
        {
            if (l.Time > l.EventFrom) { RaiseEvents(st, l.EventFrom, l.Time); l.EventFrom = l.Time; }
            Sample(st, l.Time);
        }
    }

    private Transition FindTransition(Layer l)
    {
        foreach (var t in l.Any)
            if ((t.To != l.Current || t.Data.canTransitionToSelf) && Holds(l, t)) return t;
        foreach (var t in l.States[l.Current].Transitions)
            if (Holds(l, t)) return t;
        return null;
    }

    private bool Holds(Layer l, Transition t)
    {
        for (int i = 0; i < t.Params.Length; i++)
        {
            bool v = _values[t.Params[i]];
            if (t.Modes[i] == AnimatorConditionMode.If ? !v : v) return false;
        }
        if (t.Data.exitTime is float exit)
        {
            var st = l.States[l.Current];
            float now = l.Time / st.Duration;
            if (!st.Data.loop || exit >= 1f) return now >= exit;
            // Looping: each loop passes the exit point once.
            float prev = l.PrevNormalized;
            return prev < 0 ? now >= exit : MathF.Floor(now - exit) > MathF.Floor(prev - exit);
        }
        return t.Params.Length > 0;   // a transition needs a condition or an exit time
    }

    private void Enter(int layer, int state, float time, bool sample = true)
    {
        var l = _layers[layer];
        l.Current = state;
        l.Time = time;
        l.PrevNormalized = -1f;
        l.EventFrom = time > 0f ? time : -1e-6f;   // events at time 0 come with the first advance
        var st = l.States[state];
        if (st.Binding == null) return;
        st.Binding.Bind(Transform);
        if (sample) Sample(st, time);
    }

    private void Sample(State st, float time)
    {
        if (st.Binding == null) return;
        st.Binding.Sample(ClipTime(st, time));
    }

    private static float ClipTime(State st, float time)
    {
        return st.Data.loop ? time % st.Duration : MathF.Min(time, st.Duration);
    }

    /// Raises the clip events whose times lie in (from, to] of state time (unwrapped for loops).
    private void RaiseEvents(State st, float from, float to)
    {
        var events = st.Binding.Clip.events;
        if (events.Count == 0 || AnimationEventRaised == null) return;
        float d = st.Duration;
        if (!st.Data.loop)
        {
            float b = MathF.Min(to, d);
            foreach (var e in events) if (e.time > from && e.time <= b) Raise(e.name);
            return;
        }
        int firstLoop = Math.Max(0, (int)MathF.Floor(from / d)), lastLoop = (int)MathF.Floor(to / d);
        if (lastLoop - firstLoop > 8) firstLoop = lastLoop - 8;   // a huge step raises a bounded number
        for (int k = firstLoop; k <= lastLoop; k++)
            foreach (var e in events)
            {
                float at = e.time + k * d;
                // An event at 0 of a later loop belongs to that loop: it waits until the loop has begun.
                bool passed = e.time <= 0f && k > 0 ? at >= from && at < to : at > from && at <= to;
                if (passed) Raise(e.name);
            }
    }

    private void Raise(string name)
    {
        try { AnimationEventRaised?.Invoke(name); }
        catch (Exception ex) { Log.Error($"Animation event \"{name}\" on \"{Name}\" failed: {ex}"); }
    }

    // ---- building ------------------------------------------------------------------------------

    private void EnsureBuilt()
    {
        if (ReferenceEquals(controller, _builtFrom)) return;
        Build();
    }

    /// Builds the layers again from the controller (after its data was changed in place).
    public void Build()
    {
        _builtFrom = controller;
        _layers = null; _params = null; _values = null; _paramIndex = null;
        if (controller == null) return;
        var err = controller.Validate();
        if (err != null) { Log.Error($"Animator on \"{Name}\" cannot use its controller: {err}"); return; }

        _params = controller.parameters.ToArray();
        _values = new bool[_params.Length];
        _paramIndex = new Dictionary<string, int>();
        for (int i = 0; i < _params.Length; i++) _paramIndex[_params[i].name] = i;
        ResetParameters();

        var clips = new Dictionary<string, AnimationClip>();
        foreach (var c in controller.clips) clips[c.name] = c;

        _layers = new Layer[controller.layers.Count];
        for (int li = 0; li < _layers.Length; li++)
        {
            var data = controller.layers[li];
            var l = new Layer { Index = new Dictionary<string, int>(), States = new State[data.states.Count] };
            for (int si = 0; si < data.states.Count; si++)
            {
                var sd = data.states[si];
                var clip = string.IsNullOrEmpty(sd.clip) ? null : clips[sd.clip];
                l.States[si] = new State { Data = sd, Binding = clip == null ? null : new ClipBinding(clip), Duration = clip?.Duration ?? 1f };
                l.Index[sd.name] = si;
            }
            var any = new List<Transition>();
            var per = new List<Transition>[l.States.Length];
            for (int si = 0; si < per.Length; si++) per[si] = new List<Transition>();
            foreach (var td in data.transitions)
            {
                var t = new Transition
                {
                    Data = td, To = l.Index[td.to],
                    Params = td.conditions.Select(c => _paramIndex[c.parameter]).ToArray(),
                    Modes = td.conditions.Select(c => c.Mode).ToArray(),
                };
                if (td.from == AnimatorController.ANY_STATE) any.Add(t); else per[l.Index[td.from]].Add(t);
            }
            l.Any = any.ToArray();
            for (int si = 0; si < per.Length; si++) l.States[si].Transitions = per[si].ToArray();
            l.Default = string.IsNullOrEmpty(data.defaultState) ? 0 : l.Index[data.defaultState];
            _layers[li] = l;
        }
        if (SceneObject != null)
            for (int li = 0; li < _layers.Length; li++) Enter(li, _layers[li].Default, 0f);
    }
}
