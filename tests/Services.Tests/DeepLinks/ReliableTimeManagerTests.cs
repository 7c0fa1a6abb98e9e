// The network clock against real time services on loopback: the local backend's and a small
// server whose answers, delays and failures the tests choose.
using Engine;
using Services;
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Drives ReliableTimeManager frame by frame and compares its time with a device clock the tests
/// control. xUnit builds a new instance for each test, so the constructor and Dispose bracket every
/// one: the first records reliability changes in _changes, the second puts the manager's static
/// hooks back. StartClock points the manager at _server and loads it in a small scene; the first
/// test uses the services' own clock and local backend instead.
/// </summary>
public class ReliableTimeManagerTests : IDisposable
{
    private readonly TimeServer _server = new();
    private readonly List<bool> _changes = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate.
    /// </summary>
    private readonly Action<bool> _onChange;
    private HeadlessHost _host;

    public ReliableTimeManagerTests()
    {
        _onChange = reliable => _changes.Add(reliable);
        ReliableTimeManager.OnReliabilityChanged += _onChange;
    }

    public void Dispose()
    {
        ReliableTimeManager.OnReliabilityChanged -= _onChange;
        ReliableTimeManager.TimeServiceUrlSource = () => ReadyEndpoint.Of(e => e.Time);
        ReliableTimeManager.DeviceUtcNow = () => DateTime.UtcNow;
        ReliableTimeManager.RequestTimeoutSeconds = ReliableTimeManager.REQUEST_TIMEOUT_SECONDS;
        _host?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The URL source must be set before the scene loads, because the clock sends its first request
    /// as it starts.
    /// </summary>
    private ReliableTimeManager StartClock()
    {
        ReliableTimeManager.TimeServiceUrlSource = () => _server.Url;
        _host = new HeadlessHost();
        _host.Scenes.Add("Clock", _ => new SceneObject("ReliableTimeManager").AddComponent<ReliableTimeManager>());
        _host.LoadScene("Clock");
        return ReliableTimeManager.Instance;
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
        => ServicesTestBed.StepUntil(host, condition, seconds);

    private static long RealNowSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    [Fact]
    public void A_device_clock_an_hour_ahead_reads_the_true_time_until_the_app_is_paused()
    {
        ReliableTimeManager.DeviceUtcNow = () => DateTime.UtcNow.AddHours(1);
        using var bed = new ServicesTestBed();   // the clock on the services' root, asking the local backend
        var clock = ReliableTimeManager.Instance;
        Assert.Same(bed.Core.SceneObject, clock.SceneObject);
        Assert.True(bed.StepUntil(() => clock.IsReliable));

        Assert.True(clock.GetTimestamp(out int timestamp));
        Assert.InRange(timestamp, RealNowSeconds - 2, RealNowSeconds + 2);
        Assert.True(clock.GetTime(out var time));
        Assert.InRange((time - DateTime.UtcNow).TotalSeconds, -2, 2);

        bed.Host.Loop.SetPaused(true);
        Assert.False(clock.GetTimestamp(out timestamp));
        // Paused, the clock returns false but still fills in the device time, here 3600 seconds
        // ahead, with 2 seconds of tolerance either way.
        Assert.InRange(timestamp, RealNowSeconds + 3598, RealNowSeconds + 3602);

        bed.Host.Loop.SetPaused(false);   // resuming asks again at once
        Assert.True(bed.StepUntil(() => clock.IsReliable));
        // Three reports: the first answer, the pause and the answer after resuming.
        Assert.Equal(new[] { true, false, true }, _changes);
    }

    [Fact]
    public void The_answer_describes_the_middle_of_the_round_trip()
    {
        const long serverMs = 1_700_000_000_000;
        var device = DateTime.UnixEpoch.AddMilliseconds(serverMs);
        // The device clock is frozen at the very time the server reports, so any lead in the
        // result comes from the round-trip correction.
        ReliableTimeManager.DeviceUtcNow = () => device;
        _server.Body = () => serverMs.ToString();
        _server.Delay = TimeSpan.FromMilliseconds(800);
        var clock = StartClock();
        Assert.True(StepUntil(_host, () => clock.IsReliable));

        clock.GetTime(out var time);
        double ahead = (time - device).TotalMilliseconds;
        Assert.InRange(ahead, 400, 700);   // half of 800 ms, plus half of the time until the frame saw the answer
        // The server time is a whole second, and a lead of 0.4 to 0.7 seconds is cut off when
        // converted to epoch seconds.
        Assert.Equal(ReliableTimeManager.ConvertDateTimeToEpochTimestamp(device), clock.GetTimeEpoch());   // 0.4 s is no whole second
    }

    [Fact]
    public void Failures_are_retried_every_5_seconds_and_reliability_is_reported_only_on_change()
    {
        _server.Status = 500;
        var clock = StartClock();
        // The server counts a request on arrival, so !IsUpdating is needed as well to know the
        // clock has dealt with the answer.
        Assert.True(StepUntil(_host, () => _server.Requests >= 2 && !clock.IsUpdating));   // the retry, 5 s of frames later

        _server.Status = 200;
        // All arrive with status 200: a word, nothing, a number too large for 64 bits, a negative
        // one and one with an exponent. Each must count as a failure.
        foreach (var unreadable in new[] { "soon", "", "99999999999999999999", "-5", "1.5e12" })
        {
            _server.Body = () => unreadable;
            int before = _server.Requests;
            Assert.True(StepUntil(_host, () => _server.Requests > before && !clock.IsUpdating), unreadable);
            Assert.False(clock.IsReliable, unreadable);
        }
        Assert.Empty(_changes);   // false all along: nothing to report

        _server.Body = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString();
        Assert.True(StepUntil(_host, () => clock.IsReliable));
        // Set before the pause, since resuming asks at once. The pause reports false, and the
        // failed update after it adds no second false.
        _server.Status = 503;
        _host.Loop.SetPaused(true);
        _host.Loop.SetPaused(false);   // unreliable, and the update on resume fails
        int afterResume = _server.Requests;
        Assert.True(StepUntil(_host, () => _server.Requests >= afterResume + 1 && !clock.IsUpdating));
        Assert.Equal(new[] { true, false }, _changes);   // two failures in a row: one report
    }

    [Fact]
    public void A_request_that_hangs_times_out_and_is_retried()
    {
        ReliableTimeManager.RequestTimeoutSeconds = 1;
        _server.Hang = true;
        var clock = StartClock();
        // Loading the scene has already sent the request, which the server now holds open.
        Assert.True(clock.IsUpdating);
        Assert.True(StepUntil(_host, () => !clock.IsUpdating, seconds: 5));

        _server.Hang = false;
        Assert.True(StepUntil(_host, () => clock.IsReliable));
        // One request that hung and one retry.
        Assert.Equal(2, _server.Requests);
    }
}
