// The main-thread queue: work handed over from other threads runs on the loop's thread in step 4
// of a frame (after Update, before the resumable tasks), in order; failures are contained; a
// disposed loop leaves no caller waiting.
using System.Collections;
using Engine;
using TestSupport;
using Xunit;

namespace Platform.Tests.Core;

public class MainThreadQueueTests
{
    /// <summary>
    /// Writes its updates and the resumed task into one list, to which the posted work adds as
    /// well, so the order of the steps in a frame can be read from it.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        public bool Ready;
        protected override void Update() => Log.Add("update");
        /// <summary>
        /// Ready is set by posted work, so the task can resume in that same frame only if the queue
        /// is drained before the tasks are polled.
        /// </summary>
        public IEnumerator WaitReady() { yield return new WaitUntil(() => Ready); Log.Add("task resumed"); }
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_after_update_and_before_tasks_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        host.Step();
        // The task is started and polled once with Ready false. The log is then cleared, which
        // leaves the entries of the one frame under test.
        probe.StartCoroutine(probe.WaitReady());
        host.Step();
        probe.Log.Clear();
        int mainThread = Environment.CurrentManagedThreadId;
        var queue = host.Loop.MainThread;
        var ran = new List<(string, int)>();

        // Waiting here makes sure that all three actions are queued before the frame begins.
        Task.Run(() =>
        {
            queue.Post(() => { ran.Add(("first", Environment.CurrentManagedThreadId)); probe.Log.Add("queued"); });
            // The failing action stands between two others to show that the rest of the queue
            // still runs after it.
            queue.Post(() => throw new InvalidOperationException("boom"));
            queue.Post(() => { ran.Add(("third", Environment.CurrentManagedThreadId)); probe.Ready = true; });
        }).Wait();
        Assert.Empty(ran);   // nothing runs before a frame

        using var log = new LogCapture();
        host.Step();
        Assert.Equal(new[] { ("first", mainThread), ("third", mainThread) }, ran);
        Assert.Equal(new[] { "update", "queued", "task resumed" }, probe.Log);
        Assert.Contains(log.Errors, e => e.StartsWith("Main-thread action failed") && e.Contains("boom"));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var queue = host.Loop.MainThread;
        int runs = 0;
        // The action posts itself again while it runs. If a drain also took new work, Step would
        // not return; instead each frame runs it once, giving 1 + 3 = 4.
        void Again() { runs++; queue.Post(Again); }
        queue.Post(Again);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Continuations_complete_only_after_running_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource<int>();
        int seenOn = -1;
        var continued = gate.Task.ContinueOnMainThread(t => { seenOn = Environment.CurrentManagedThreadId; return t.Result * 2; });

        Task.Run(() => gate.SetResult(21)).Wait();
        // The continuation may reach the queue a little after SetResult returns, so this waits up
        // to two seconds for it.
        SpinWait.SpinUntil(() => host.Loop.MainThread.Count > 0, 2000);
        // Gives a continuation that wrongly ran off the main thread time to complete, so that the
        // next check would catch it.
        Thread.Sleep(20);
        Assert.False(continued.IsCompleted);   // handed over, waiting for a frame
        StepUntil(host, continued);
        Assert.Equal(42, continued.Result);
        Assert.Equal(mainThread, seenOn);

        // A faulted task still gets its continuation, which receives the task and can inspect the
        // failure itself.
        var failed = Task.FromException(new TimeoutException("late")).ContinueOnMainThread(t => t.IsFaulted);
        StepUntil(host, failed);
        Assert.True(failed.Result);
    }

    /// <summary>
    /// Steps until the task completes, with a short sleep so other threads can make progress. The
    /// limit of 1000 rounds turns a lost continuation into a failed check instead of a hang.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Task task)
    {
        for (int i = 0; i < 1000 && !task.IsCompleted; i++) { host.Step(); Thread.Sleep(1); }
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void A_disposed_loop_cancels_waiting_invocations_and_drops_new_work()
    {
        var host = new HeadlessHost();
        var queue = host.Loop.MainThread;
        // No frame runs before Dispose, so this call is still queued and must end as cancelled, or
        // its awaiter would wait forever.
        var pending = queue.InvokeAsync(() => 1);
        host.Dispose();
        Assert.True(pending.IsCanceled);
        // After disposal InvokeAsync returns a task that is already cancelled, while Post has no
        // task to report through and drops its action silently.
        Assert.True(queue.InvokeAsync(() => 2).IsCanceled);
        queue.Post(() => throw new InvalidOperationException("never runs"));
        Assert.Equal(0, queue.Count);
    }
}
