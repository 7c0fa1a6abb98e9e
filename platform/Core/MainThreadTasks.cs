// MainThreadTasks: continuing a task on the main thread.
//   auth.SignInWithCustomTokenAsync(token).ContinueOnMainThread(t => { ... t.IsFaulted ... });
// Call it on the main thread: it takes the current loop's queue. The returned task completes
// after the continuation ran there, so a caller that waits on it sees the main-thread effects.
// Without a loop (a command-line tool) the continuation runs on the thread that finished the task.
namespace Engine;

public static class MainThreadTasks
{
    public static Task ContinueOnMainThread(this Task task, Action<Task> continuation)
        => task.ContinueOnMainThread(t => { continuation(t); return true; });

    public static Task<TResult> ContinueOnMainThread<TResult>(this Task task, Func<Task, TResult> continuation)
        => ContinueOn(MainThreadQueue.Current, task, continuation);

    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
        => ContinueOn(MainThreadQueue.Current, task, t => { continuation((Task<T>)t); return true; });

    public static Task<TResult> ContinueOnMainThread<T, TResult>(this Task<T> task, Func<Task<T>, TResult> continuation)
        => ContinueOn(MainThreadQueue.Current, task, t => continuation((Task<T>)t));

    /// Continues `task` on `queue` (inline when the queue is null).
    public static Task<TResult> ContinueOn<TResult>(MainThreadQueue queue, Task task, Func<Task, TResult> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        if (queue == null) return task.ContinueWith(continuation, TaskScheduler.Default);
        return task.ContinueWith(t => queue.InvokeAsync(() => continuation(t)), TaskScheduler.Default).Unwrap();
    }
}
