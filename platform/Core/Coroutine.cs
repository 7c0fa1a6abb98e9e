// Resumable tasks (coroutines): an IEnumerator stepped once per frame after Update.
// Yield null to wait a frame, a WaitForSeconds (game time: halted at time scale 0), a
// WaitForSecondsRealtime, a WaitUntil / WaitWhile, another Coroutine, a nested IEnumerator
// (run in place), or any WaitInstruction. Every wait lasts at least one frame, so a task can
// never spin within a frame. Wait objects keep no state and can be reused.
using System.Collections;

namespace Engine;

/// A wait that is polled once per frame until KeepWaiting turns false.
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitForSeconds
{
    public float Seconds { get; set; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; set; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => _condition();
}

/// The handle of a running resumable task.
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object Wait;          // the current wait (null: one frame)
    internal float WaitStart;      // game or real time at which the wait began
    internal int WaitFrame;        // frame in which the wait began
    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }

    /// Stops the task; it never resumes.
    public void Stop()
    {
        if (IsDone) return;
        Halt();
        Owner?.Coroutines?.Remove(this);   // the owner keeps only running tasks
    }

    internal void Halt()
    {
        IsDone = true;
        Stack.Clear();
        Wait = null;
    }
}

public sealed class CoroutineScheduler
{
    private readonly GameLoop _loop;
    private readonly List<Coroutine> _running = new(256);

    internal CoroutineScheduler(GameLoop loop) { _loop = loop; }

    public int RunningCount { get { int n = 0; foreach (var c in _running) if (!c.IsDone) n++; return n; } }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) return null;
        if (owner == null || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine could not be started because the object \"{owner?.Name}\" is inactive.");
            return null;
        }
        var co = new Coroutine(owner, routine);
        (owner.Coroutines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        Advance(co);   // run at once up to the first wait
        return co;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.Coroutines == null) return;
        foreach (var co in owner.Coroutines) co.Halt();
        owner.Coroutines.Clear();
    }

    /// Steps every task whose wait is over. Called once per frame after Update.
    internal void Step()
    {
        int count = _running.Count;   // tasks started during this step wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.WaitFrame >= _loop.Time.FrameCount) continue;
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        Compact();
    }

    private bool IsWaiting(Coroutine co)
    {
        var t = _loop.Time;
        switch (co.Wait)
        {
            case null: return false;
            case WaitForSeconds w: return t.Time - co.WaitStart < w.Seconds;
            case WaitForSecondsRealtime r: return t.UnscaledTime - co.WaitStart < r.Seconds;
            case Coroutine other: return !other.IsDone;
            case WaitInstruction wi:
                try { return wi.KeepWaiting; }
                catch (Exception e) { Log.Error($"A coroutine's wait failed: {e}"); co.Stop(); return true; }
            default: return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Coroutine on \"{co.Owner?.Name}\" failed: {e}");
                Finish(co);
                return;
            }
            if (co.IsDone) return;   // stopped from inside
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue;           // the parent goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.Stack.Push(nested); continue; }
            co.Wait = y;
            co.WaitFrame = _loop.Time.FrameCount;
            co.WaitStart = y is WaitForSecondsRealtime ? _loop.Time.UnscaledTime : _loop.Time.Time;
            return;
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        co.Owner?.Coroutines?.Remove(co);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
            if (!_running[r].IsDone) _running[w++] = _running[r];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
