// ArtWorker: paints generated pictures off the frame loop. Work runs one piece after another in
// the order it was asked for (so a picture painted from another one finds it done), each piece
// free to use several threads; a scene that opens waits for `Pending` to reach 0 behind its
// transition instead of stalling a frame.
namespace Engine.Art;

public static class ArtWorker
{
    private static readonly object Gate = new();
    private static Task _last = Task.CompletedTask;
    private static int _pending;

    /// Pieces of work asked for and not finished yet.
    public static int Pending => Volatile.Read(ref _pending);

    /// Threads one picture may paint on: half the processors, so the frame loop keeps its own.
    public static int Threads => Math.Max(1, Environment.ProcessorCount / 2);

    /// Queues `work` after everything queued before it.
    public static Task<T> Run<T>(Func<T> work)
    {
        lock (Gate)
        {
            Interlocked.Increment(ref _pending);
            var task = _last.ContinueWith(_ =>
            {
                try { return work(); }
                finally { Interlocked.Decrement(ref _pending); }
            }, TaskScheduler.Default);
            _last = task;
            return task;
        }
    }

    /// Blocks until everything queued so far is done (tests and tools; the game waits a frame at a time).
    public static void WaitAll()
    {
        Task last;
        lock (Gate) last = _last;
        try { last.Wait(); } catch (AggregateException) { }
    }
}
