// BackgroundJob: runs a piece of work on the thread pool; a resumable task can yield it and
// reads the result on the main thread once IsDone turns true.
namespace Engine.Net;

public sealed class BackgroundJob<T> : WaitInstruction
{
    private volatile bool _done;
    private T _result;
    private Exception _error;

    private BackgroundJob() { }

    /// Starts `work` off the main thread. Exceptions are kept in Error, never rethrown.
    public static BackgroundJob<T> Run(Func<T> work)
    {
        var job = new BackgroundJob<T>();
        Task.Run(() =>
        {
            try { job._result = work(); }
            catch (Exception e) { job._error = e; }
            finally { job._done = true; }
        });
        return job;
    }

    public bool IsDone => _done;
    /// The work's result; default until IsDone, and when the work threw.
    public T Result => _done ? _result : default;
    /// The exception the work ended with, or null.
    public Exception Error => _done ? _error : null;

    public override bool KeepWaiting => !_done;
}
