// DeepLinks: the URLs the program is opened with: the one given at launch, and those that
// arrive while it runs (a later launch hands its link over, a push message carries one).
// Arrivals may be posted from any thread; Activated is raised on the main thread, right after
// the input of the next frame is read.
using System.Collections.Concurrent;

namespace Engine;

public static class DeepLinks
{
    private static readonly ConcurrentQueue<string> s_pending = new();

    /// The URL the program was launched with; "" when none.
    public static string LaunchUrl { get; set; } = "";

    /// Raised on the main thread for every URL that arrives while the program runs.
    public static event Action<string> Activated;

    /// Queues a URL that arrived; any thread.
    public static void Post(string url)
    {
        if (!string.IsNullOrEmpty(url)) s_pending.Enqueue(url);
    }

    /// URLs posted and not yet delivered.
    public static int PendingCount => s_pending.Count;

    /// Raises Activated for every URL posted so far. Run by the frame loop on the main thread.
    /// While nobody listens, the URLs wait.
    public static void DeliverPending()
    {
        while (Activated != null && s_pending.TryDequeue(out var url))
        {
            try { Activated?.Invoke(url); }
            catch (Exception e) { Log.Error($"Handling an opened link failed: {e}"); }
        }
    }

    /// Forgets the launch URL and undelivered arrivals (tests and a fresh start).
    public static void Reset()
    {
        LaunchUrl = "";
        s_pending.Clear();
    }
}
