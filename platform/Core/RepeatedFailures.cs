// RepeatedFailures: logs a failure that repeats every frame once with its stack trace, then
// only counts it, with a one-line reminder at 10, 100, 1000... repeats. A failure is the same
// when it comes from the same place (what failed) with the same exception type thrown at the
// same method.
namespace Engine;

internal sealed class RepeatedFailures
{
    private readonly Dictionary<(object Source, string What, Type Exception, string Site), int> _counts = new();

    /// Logs `e` as the failure of `what` (a behaviour call, a frame hook) of `source`.
    public void Report(object source, string what, Exception e)
    {
        var key = (source, what, e.GetType(), e.TargetSite?.ToString());
        _counts.TryGetValue(key, out int seen);
        _counts[key] = ++seen;
        if (seen == 1) { Log.Error($"{what} failed: {e}"); return; }
        if (IsPowerOfTen(seen)) Log.Error($"{what} failed again: {e.GetType().Name}: {e.Message} ({seen} times; the stack trace was logged the first time)");
    }

    /// How often the failure of `what` of `source` happened (for tests).
    public int CountOf(object source, string what)
    {
        int n = 0;
        foreach (var (key, count) in _counts) if (ReferenceEquals(key.Source, source) && key.What == what) n += count;
        return n;
    }

    /// Forgets the failures of a source that is gone (a destroyed behaviour).
    public void Forget(object source)
    {
        if (_counts.Count == 0) return;
        foreach (var key in _counts.Keys.Where(k => ReferenceEquals(k.Source, source)).ToList()) _counts.Remove(key);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
