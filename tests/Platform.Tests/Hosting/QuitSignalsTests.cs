// Quitting on a signal: the loop is asked first; a second signal, or a loop stuck past the
// grace time, ends the process.
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Platform.Tests.Hosting;

public class QuitSignalsTests
{
    [Fact]
    public void The_first_signal_asks_the_loop_and_a_second_one_ends_the_process()
    {
        int quits = 0, exits = 0;
        using var signals = new QuitSignals(() => quits++, graceSeconds: 60, exit: _ => exits++);
        Assert.True(signals.OnSignal(PosixSignal.SIGTERM));     // cancelled: the loop quits in order
        Assert.Equal(1, quits);
        Assert.False(signals.OnSignal(PosixSignal.SIGTERM));    // not cancelled: the default ends the process
        Assert.Equal(1, quits);
        Assert.Equal(0, exits);
    }

    [Fact]
    public void A_loop_stuck_past_the_grace_time_ends_the_process_and_one_that_quits_does_not()
    {
        using var exited = new ManualResetEventSlim();
        int code = 0;
        using (var stuck = new QuitSignals(() => { }, graceSeconds: 0.1f, exit: c => { code = c; exited.Set(); }))
        {
            stuck.OnSignal(PosixSignal.SIGTERM);
            Assert.True(exited.Wait(5000), "the stuck loop kept the process alive");
        }
        Assert.Equal(143, code);

        bool late = false;
        var quitting = new QuitSignals(() => { }, graceSeconds: 0.2f, exit: _ => late = true);
        quitting.OnSignal(PosixSignal.SIGINT);
        quitting.Dispose();                                      // the loop quit in time
        Thread.Sleep(400);
        Assert.False(late);
    }
}
