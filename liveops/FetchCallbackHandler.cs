// FetchCallbackHandler: one caller of a fetch: its results callback and its own time limit.
// A caller receives either its time-out or its results, never both.
using System.Collections;
using Engine;

namespace Velomar.Liveops.Messaging;

/// <summary>
/// The constructor starts a timer on the host, which races OnResults. If the timer fires first, it
/// sets a flag that makes OnResults drop later results; if results come first, they stop the timer.
/// </summary>
public class FetchCallbackHandler
{
    private readonly Action<IReadOnlyList<RichInboxPost>> m_onResults;
    private readonly float m_timeout;
    private readonly Action m_onTimeout;
    private readonly Behaviour m_host;
    private Coroutine m_timer;
    private bool m_timedOutAlready;

    public FetchCallbackHandler(Action<IReadOnlyList<RichInboxPost>> onResults, float timeout, Action onTimeout, Behaviour host)
    {
        m_onResults = onResults;
        m_timeout = timeout;
        m_onTimeout = onTimeout;
        m_host = host;
        // With a negative timeout or a null host no timer starts, so only OnResults can call back.
        if (timeout >= 0 && host != null) m_timer = host.StartCoroutine(Timer());
    }

    public bool TimedOutAlready => m_timedOutAlready;

    private IEnumerator Timer()
    {
        yield return new WaitForSecondsRealtime(m_timeout);
        Log.Info("[KVZ+] Timeout occured while fetching; invoking `OnTimeout()`...");
        // Set before the callback runs, so an OnResults call made inside it delivers nothing.
        m_timedOutAlready = true;
        m_timer = null;
        m_onTimeout?.Invoke();
    }

    public void OnResults(IReadOnlyList<RichInboxPost> results)
    {
        // Without this stop, the time-out callback would still fire after the results.
        if (m_timer != null && m_host != null) m_host.StopCoroutine(m_timer);
        m_timer = null;
        Log.Info("[KVZ+] Fetching succeeded; invoking `OnResults()`...");
        if (!m_timedOutAlready) m_onResults?.Invoke(results);
    }
}
