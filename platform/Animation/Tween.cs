// Tween: a timed change of a value, driven by the loop's TweenRunner (or by the Sequence it
// belongs to). A tween plays as soon as it is made, from the next frame on; it reads its start
// value when it first runs and keeps it for restarts. On completion it is killed unless auto-kill
// is off (then it stays, stopped at its end, and can be restarted). A tween whose target object
// was destroyed is killed quietly.
namespace Engine.Animation;

public enum LoopType { Restart, Yoyo }

public abstract class Tween
{
    internal Sequence Parent;
    internal bool Killed;
    internal bool Started;       // the start value was read
    private bool _playing = true;
    private bool _complete;
    private float _elapsed;      // time past the delay, 0..TotalDuration
    private float _delayElapsed;

    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    /// Number of passes; -1 repeats for ever.
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    internal float EaseOvershoot = float.NaN, EasePeriod = float.NaN;
    public bool AutoKill { get; internal set; } = true;
    /// Runs in real time (on while the time scale is 0) instead of game time.
    public bool IsUnscaled { get; internal set; }
    /// What the tween animates (for killing by target and the destroyed-target check).
    public object Target { get; internal set; }

    internal Action onComplete, onUpdate, onKill, onPlay;

    protected Tween(float duration) { Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration); }

    /// Not killed.
    public bool IsActive => !Killed;
    /// Running: not paused, not complete, not killed (inside a sequence: the sequence plays).
    public bool IsPlaying => !Killed && (Parent != null ? Parent.IsPlaying : _playing && !_complete);
    public bool IsComplete => _complete;
    /// Seconds played past the delay.
    public float Elapsed => _elapsed;
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    // ---- control ---------------------------------------------------------------------------

    /// Resumes a paused tween (a complete one stays complete: use Restart).
    public void Play()
    {
        if (Killed || Parent != null || _complete) return;
        if (!_playing) { _playing = true; Invoke(onPlay, "OnPlay"); }
    }

    public void Pause() { if (!Killed && Parent == null) _playing = false; }

    /// Back to the start values, then plays from the beginning (with the delay again).
    public void Restart()
    {
        if (Killed || Parent != null) return;
        Rewind();
        _playing = true;
        Invoke(onPlay, "OnPlay");
    }

    /// Back to the start values and paused.
    public void Rewind()
    {
        if (Killed || Parent != null) return;
        RewindToStart();
        _playing = false;
    }

    /// Jumps to the end (raising OnComplete); endless tweens jump to the end of their pass.
    public void Complete()
    {
        if (Killed || _complete) return;
        SetPosition(Loops < 0 ? Duration : TotalDuration, forward: true);
        if (Loops < 0) { _complete = true; _playing = false; Invoke(onComplete, "OnComplete"); if (AutoKill && Parent == null) Kill(); }
    }

    /// Stops the tween for good; with `complete` it first jumps to its end.
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete) Complete();
        if (Killed) return;
        Killed = true;
        _playing = false;
        OnKilled();
        Invoke(onKill, "OnKill");
    }

    /// Moves to a time (seconds past the delay) and, with `andPlay`, plays on from there.
    public void Goto(float time, bool andPlay = false)
    {
        if (Killed || Parent != null) return;
        _delayElapsed = Delay;
        SetPosition(time, forward: time >= _elapsed);
        _playing = andPlay && !_complete;
    }

    // ---- stepping --------------------------------------------------------------------------

    /// A frame of `dt` seconds for a tween that the runner drives.
    internal void Tick(float dt)
    {
        if (Killed || !_playing || _complete || Parent != null) return;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        SetPosition(_elapsed + dt, forward: true);
    }

    /// Shows the tween at `time` seconds past the delay (clamped to its length).
    internal void SetPosition(float time, bool forward)
    {
        float total = TotalDuration;
        if (time < 0f) time = 0f;
        if (time > total) time = total;
        _elapsed = time;
        if (!Started) { Started = true; Capture(); }
        float t;
        if (Duration <= 0f) t = forward || time > 0f ? 1f : 0f;
        else
        {
            int pass = (int)MathF.Floor(time / Duration);
            float local = time - pass * Duration;
            if (Loops > 0 && pass >= Loops) { pass = Loops - 1; local = Duration; }
            t = local / Duration;
            if (LoopType == LoopType.Yoyo && (pass & 1) == 1) t = 1f - t;
        }
        Render(EaseFunctions.Evaluate(Ease, t, EaseOvershoot, EasePeriod), t, forward);
        if (onUpdate != null) Invoke(onUpdate, "OnUpdate");
        if (time >= total && forward)
        {
            if (!_complete)
            {
                _complete = true;
                _playing = false;
                Invoke(onComplete, "OnComplete");
                if (AutoKill && Parent == null) Kill();
            }
        }
        else if (time < total) _complete = false;
    }

    /// Puts the start values back (if the tween ever ran) and clears the completion.
    internal void RewindToStart()
    {
        _delayElapsed = 0f;
        if (Started)
        {
            _elapsed = 0f;
            Render(0f, 0f, forward: false);
        }
        _complete = false;
    }

    /// Reads the start value from the target.
    protected abstract void Capture();

    /// Shows the tween at eased progress `e` (0 at the start, 1 at the end; may overshoot);
    /// `t` is the uneased progress of the pass; `forward` tells the direction of play.
    protected abstract void Render(float e, float t, bool forward);

    internal virtual void OnKilled() { }

    internal static bool TargetGone(object target) => target is EngineObject o && o.IsDestroyed;

    private void Invoke(Action a, string what)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Error($"Tween {what} callback failed: {e}"); }
    }
}
