// JsonLinesFile: appends JSON lines to one file from a single background writer, so callers on
// the main thread never wait on the disk. The file is readable by the user only (it carries user
// ids). Each batch that was written can be handed on (to an upload) through Written.
using System.Collections.Concurrent;
using System.Text;

namespace Engine.Firebase;

internal sealed class JsonLinesFile
{
    private readonly ConcurrentQueue<string> _pending = new();
    private readonly object _gate = new();
    private Task _writer = Task.CompletedTask;
    private bool _writing;

    public string Path { get; }

    /// Called on the writer's thread with the lines of each batch after they reached the file.
    public Func<IReadOnlyList<string>, Task> Written { get; set; }

    public JsonLinesFile(string path) { Path = path; }

    public void Append(string line)
    {
        _pending.Enqueue(line);
        lock (_gate)
        {
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(DrainAsync);
        }
    }

    /// Completes once every line appended before the call is written (and handed on).
    public Task FlushAsync()
    {
        lock (_gate) return _writer;
    }

    /// Writes one line at once on the calling thread (a crash that is about to end the process).
    public void AppendNow(string line)
    {
        lock (_gate) WriteLines(new[] { line });
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            var batch = new List<string>();
            while (batch.Count < 500 && _pending.TryDequeue(out var line)) batch.Add(line);
            if (batch.Count == 0)
            {
                lock (_gate)
                {
                    if (_pending.IsEmpty) { _writing = false; return; }
                }
                continue;
            }
            lock (_gate) WriteLines(batch);
            if (Written != null)
            {
                try { await Written(batch).ConfigureAwait(false); }
                catch (Exception e) { Log.Warning($"Handing on {System.IO.Path.GetFileName(Path)} lines failed: {e.Message}"); }
            }
        }
    }

    private void WriteLines(IReadOnlyList<string> lines)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(Path, options);
            var text = new StringBuilder();
            foreach (var line in lines) text.Append(line).Append('\n');
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            stream.Write(bytes);
        }
        catch (Exception e) { Log.Warning($"Could not write {Path}: {e.Message}"); }
    }
}
