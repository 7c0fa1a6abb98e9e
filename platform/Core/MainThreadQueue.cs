// MainThreadQueue: work handed over from other threads (finished network calls, plugin callbacks)
// to be run on the main thread. The game loop drains its queue once per frame, after the Update
// calls and before the resumable tasks, so a task that waits for a result sees it in the same frame.
//   var queue = GameLoop.Current.MainThread;                 // on the main thread
//   Task.Run(() => { var r = Work(); queue.Post(() => Use(r)); });
//   await queue.InvokeAsync(() => Apply(r));                // from a worker: completes after it ran
// Actions that throw are logged as errors; the rest of the queue still runs. A queue that is
// closed (its loop was disposed) drops new actions and cancels the tasks of InvokeAsync, so no
// caller is left waiting on a frame that never comes.
using System.Collections.Concurrent;

namespace Engine;

public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private volatile bool _closed;

    /// The queue of the loop that static facades use (null without a loop). Read it on the main
    /// thread and keep it: a worker thread may see another loop, or none.
    public static MainThreadQueue Current => GameLoop.Current?.MainThread;

    /// Actions waiting for the next drain.
    public int Count => _actions.Count;

    public bool IsClosed => _closed;

    /// Queues `action` for the main thread; safe from any thread. Dropped when the queue is closed.
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_closed) return;
        _actions.Enqueue(action);
        if (_closed) Cancel();   // closed while enqueuing: the drain will never come
    }

    /// Runs `action` on the main thread; the task completes after it ran (faulted when it threw,
    /// cancelled when the queue closes first).
    public Task InvokeAsync(Action action)
        => InvokeAsync<bool>(() => { action(); return true; });

    public Task<T> InvokeAsync<T>(Func<T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_closed) { done.TrySetCanceled(); return done.Task; }
        _actions.Enqueue(new Invocation<T>(func, done).Run);
        if (_closed) Cancel();
        return done.Task;
    }

    /// Runs everything queued before this call (work queued while draining waits for the next
    /// drain, so a self-re-posting action cannot hold up the frame). Returns how many ran.
    public int Drain()
    {
        int n = _actions.Count, ran = 0;
        for (int i = 0; i < n && _actions.TryDequeue(out var action); i++)
        {
            ran++;
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread action failed: {e}"); }
        }
        return ran;
    }

    /// Stops accepting work; pending InvokeAsync tasks are cancelled, pending posts dropped.
    public void Close()
    {
        _closed = true;
        Cancel();
    }

    private void Cancel()
    {
        while (_actions.TryDequeue(out var action))
            if (action.Target is IInvocation pending) pending.Cancel();
    }

    private interface IInvocation { void Cancel(); }

    private sealed class Invocation<T> : IInvocation
    {
        private readonly Func<T> _func;
        private readonly TaskCompletionSource<T> _done;
        public Invocation(Func<T> func, TaskCompletionSource<T> done) { _func = func; _done = done; }

        public void Run()
        {
            try { _done.TrySetResult(_func()); }
            catch (Exception e) { _done.TrySetException(e); }
        }

        public void Cancel() => _done.TrySetCanceled();
    }
}
