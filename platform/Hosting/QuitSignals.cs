// QuitSignals: Ctrl+C (SIGINT) and a polite kill (SIGTERM) ask the loop to quit, so that the
// store is saved and the window closed in order. A loop that does not get to quit (stuck in a
// frame) must not keep the process alive: a second signal ends the process at once, and so
// does the end of a grace time after the first.
using System.Runtime.InteropServices;

namespace Engine;

public sealed class QuitSignals : IDisposable
{
    /// How long the loop has to quit after the first signal before the process is ended.
    public const float GRACE_SECONDS = 10f;

    private readonly Action _requestQuit;
    private readonly Action<int> _exit;
    private readonly TimeSpan _grace;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private Timer _deadline;
    private int _signals;
    private volatile bool _finished;

    /// `requestQuit` asks the loop to quit; `exit` ends the process (Environment.Exit by default).
    public QuitSignals(Action requestQuit, float graceSeconds = GRACE_SECONDS, Action<int> exit = null)
    {
        _requestQuit = requestQuit;
        _exit = exit ?? Environment.Exit;
        _grace = TimeSpan.FromSeconds(graceSeconds);
    }

    /// Starts listening for SIGINT and SIGTERM.
    public QuitSignals Register()
    {
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = OnSignal(c.Signal)));
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => c.Cancel = OnSignal(c.Signal)));
        return this;
    }

    /// Handles one signal; true when the platform's default (ending the process) is to be
    /// cancelled: the first time, while the loop gets its chance to quit.
    public bool OnSignal(PosixSignal signal)
    {
        if (Interlocked.Increment(ref _signals) > 1)
        {
            Log.Warning($"Second {signal}: ending the process without waiting for the loop.");
            return false;
        }
        _deadline = new Timer(_ => Expire(signal), null, _grace, Timeout.InfiniteTimeSpan);
        _requestQuit();
        return true;
    }

    private void Expire(PosixSignal signal)
    {
        if (_finished) return;
        Log.Error($"The loop did not quit within {_grace.TotalSeconds:0.#} s of {signal}; ending the process.");
        _exit(128 + SignalNumber(signal));
    }

    private static int SignalNumber(PosixSignal signal) => signal switch { PosixSignal.SIGINT => 2, PosixSignal.SIGTERM => 15, _ => 1 };

    /// The loop has quit: no deadline any more.
    public void Dispose()
    {
        _finished = true;
        _deadline?.Dispose();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
