// WindowFixture: one real raylib window for the window tests of this assembly, on a thread of its
// own (the GL context belongs to the thread that made it). Tests hand it work with Run.
// Without a DISPLAY it opens nothing and Available stays false.
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Rendering;
using Raylib_cs;

namespace Platform.Tests.Rendering;

public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = new();
    private readonly Thread _thread;

    public bool Available { get; private set; }
    public string Reason { get; private set; } = "";

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Reason = "no DISPLAY: window tests skipped"; return; }
        var ready = new TaskCompletionSource();
        _thread = new Thread(() => Pump(ready)) { IsBackground = true, Name = "window tests" };
        _thread.Start();
        ready.Task.Wait();
    }

    private void Pump(TaskCompletionSource ready)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Width, Height, "render tests");
            Available = Raylib.IsWindowReady();
            if (!Available) Reason = "the window did not open";
        }
        catch (Exception e) { Reason = "the window did not open: " + e.Message; }
        ready.SetResult();
        if (!Available) return;
        foreach (var (work, done) in _queue.GetConsumingEnumerable())
        {
            try { work(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }
        GpuTextures.Reset();
        Raylib.CloseWindow();
    }

    /// Runs work on the window's thread and waits for it; its failures come back here.
    public void Run(Action work)
    {
        var done = new TaskCompletionSource();
        _queue.Add((work, done));
        try { done.Task.Wait(); }
        catch (AggregateException e) { ExceptionDispatchInfo.Capture(e.InnerException!).Throw(); }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread?.Join(5000);
    }
}
