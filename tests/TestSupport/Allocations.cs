// Allocations: the bytes a piece of work allocates on this thread, measured in rounds. Work that
// allocates every time shows in every round. The runtime itself may allocate once on the thread
// while it swaps in code it recompiled in the background, which on a loaded machine can happen
// late and fall inside a measurement; it does not come back in the next round.
namespace TestSupport;

public static class Allocations
{
    /// Runs `round` until one round allocates nothing, at most `rounds` times, and returns the
    /// bytes of every round run (the last is 0 when the work allocates nothing). `prepare` runs
    /// before each round, outside the measurement.
    public static List<long> Rounds(Action round, Action prepare = null, int rounds = 3)
    {
        var bytes = new List<long>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            prepare?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (bytes[^1] == 0) break;
        }
        return bytes;
    }

    /// "1200, 0": the rounds for an assertion message.
    public static string Describe(List<long> bytes) => string.Join(", ", bytes);
}
