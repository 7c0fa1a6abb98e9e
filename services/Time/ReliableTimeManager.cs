// ReliableTimeManager: an estimate of true UTC time that the player cannot move by changing the
// device clock. It asks the time service (GET, UTC milliseconds since the epoch as the whole
// body) for the present time, keeps the difference to the device's UTC clock, and adds it
// whenever the time is read. Without a fresh answer it reports the time as not reliable and
// falls back to the device clock. The answer is taken to describe the middle of the round trip.
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Net;

namespace Services;

public class ReliableTimeManager : Behaviour
{
    public const float REFRESH_SECONDS = 300f;
    public const float RETRY_SECONDS = 5f;
    /// A request to the time service that takes longer fails, so that one hung request
    /// cannot hold off the refresh and the retries for ever.
    public const int REQUEST_TIMEOUT_SECONDS = 10;
    /// The time-out in use (tests shorten it).
    public static int RequestTimeoutSeconds { get; set; } = REQUEST_TIMEOUT_SECONDS;
    private const long MAX_ANSWER_BYTES = 1024;

    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    // Answers past this are not times (DateTime ends in the year 9999).
    private static readonly long s_maxAnswerMilliseconds = (long)(DateTime.MaxValue - s_epoch).TotalMilliseconds - 86_400_000L;

    public static ReliableTimeManager Instance { get; private set; }

    /// Raised when IsReliable changes.
    public static event Action<bool> OnReliabilityChanged;

    /// The URL of the time service; null or empty while it is not known. By default: the time
    /// endpoint of the settings.
    public static Func<string> TimeServiceUrlSource { get; set; } = () => ReadyEndpoint.Of(e => e.Time);

    /// The device's UTC clock (tests set it off).
    public static Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

    private TimeSpan m_localOffset;
    private bool m_isReliable;
    private bool m_needsToRetry;
    private WaitForSecondsRealtime m_waitForSeconds;
    private WaitForSecondsRealtime m_retrySeconds;

    public bool IsReliable => m_isReliable;
    public bool IsUpdating { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) { Destroy(this); return; }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
        m_waitForSeconds = new WaitForSecondsRealtime(REFRESH_SECONDS);
        m_retrySeconds = new WaitForSecondsRealtime(RETRY_SECONDS);
        StartCoroutine(RefreshLoop());
        StartCoroutine(RetryLoop());
        StartCoroutine(UpdateNetworkTime());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        ChangeReliability(false);
        if (!paused && !IsUpdating) StartCoroutine(UpdateNetworkTime());
    }

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            yield return m_waitForSeconds;
            if (!IsUpdating) yield return UpdateNetworkTime();
        }
    }

    private IEnumerator RetryLoop()
    {
        while (true)
        {
            yield return m_retrySeconds;
            if (m_needsToRetry && !IsUpdating) yield return UpdateNetworkTime();
        }
    }

    /// One request to the time service; the offset and the reliability follow its answer.
    public IEnumerator UpdateNetworkTime()
    {
        var stopwatch = Stopwatch.StartNew();
        IsUpdating = true;
        using var request = HttpRequest.Get(TimeServiceUrlSource?.Invoke() ?? "", RequestTimeoutSeconds, MAX_ANSWER_BYTES);
        yield return request;
        if (request.Error != null || !TryReadMilliseconds(request.Text, out long milliseconds))
        {
            ChangeReliability(false);
            IsUpdating = false;
            m_needsToRetry = true;
            yield break;
        }
        stopwatch.Stop();
        var serverTime = s_epoch.AddMilliseconds(milliseconds + stopwatch.ElapsedMilliseconds / 2);
        IsUpdating = false;
        m_needsToRetry = false;
        m_localOffset = serverTime - DeviceUtcNow();
        ChangeReliability(true);
    }

    private static bool TryReadMilliseconds(string body, out long milliseconds)
        => long.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out milliseconds)
           && milliseconds >= 0 && milliseconds <= s_maxAnswerMilliseconds;

    private void ChangeReliability(bool reliable)
    {
        bool changed = reliable != m_isReliable;
        m_isReliable = reliable;
        if (changed) OnReliabilityChanged?.Invoke(reliable);
    }

    // ---- reading the time ----------------------------------------------------------------

    /// Whole seconds since the epoch, rounded down.
    public static int ConvertDateTimeToEpochTimestamp(DateTime time)
        => (int)Math.Floor((time.ToUniversalTime() - s_epoch).TotalSeconds);

    /// The best UTC Unix time in whole seconds; returns whether it is reliable.
    public bool GetTimestamp(out int timestamp)
    {
        timestamp = ConvertDateTimeToEpochTimestamp(DeviceUtcNow());
        if (m_isReliable) timestamp += (int)m_localOffset.TotalSeconds;
        return m_isReliable;
    }

    /// The best UTC date and time; returns whether it is reliable.
    public bool GetTime(out DateTime time)
    {
        time = DeviceUtcNow();
        if (m_isReliable) time += m_localOffset;
        return m_isReliable;
    }

    public int GetTimeEpoch()
    {
        GetTimestamp(out int timestamp);
        return timestamp;
    }
}
