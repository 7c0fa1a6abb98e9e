// LogCapture: collects log messages while alive, for asserting on quoted messages.
using Engine;

namespace TestSupport;

/// <summary>
/// Listens to the engine's static log event from construction until Dispose, so a test wraps the
/// code it observes in a using block. The handler and the reader share one lock, and the filters
/// and searches all work on a snapshot taken through Messages.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _messages = new();
    private readonly object _gate = new();

    public LogCapture() { Log.MessageLogged += OnMessage; }

    private void OnMessage(LogLevel level, string message) { lock (_gate) _messages.Add((level, message)); }

    /// <summary>
    /// Copies the list under the lock, so a caller can enumerate it while logging goes on; messages
    /// logged later appear only on a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Messages { get { lock (_gate) return _messages.ToList(); } }
    public IEnumerable<string> Warnings => Messages.Where(m => m.Level == LogLevel.Warning).Select(m => m.Message);
    public IEnumerable<string> Errors => Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Message);
    public bool Contains(string text) => Messages.Any(m => m.Message.Contains(text));
    /// <summary>
    /// Counts messages, not occurrences: one message holding the text twice counts once. The match
    /// is case-sensitive.
    /// </summary>
    public int Count(string text) => Messages.Count(m => m.Message.Contains(text));

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
