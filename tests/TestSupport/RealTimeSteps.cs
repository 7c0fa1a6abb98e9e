// RealTimeSteps: steps a headless host with frames that last the real time since the previous
// one, so that the loop's real-time waits (time-outs) keep pace with the network and threads.
using System.Diagnostics;
using Engine;

namespace TestSupport;

public static class RealTimeSteps
{
    /// Steps until the condition holds (true) or `seconds` of real time passed (false).
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        float previous = host.FrameTime;
        try
        {
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds) return false;
                Thread.Sleep(1);
                double now = clock.Elapsed.TotalSeconds;
                host.FrameTime = (float)Math.Clamp(now - last, 0.0005, 0.1);
                last = now;
                host.Step();
            }
            return true;
        }
        finally { host.FrameTime = previous; }
    }
}
