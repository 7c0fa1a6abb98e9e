// RichInboxFetchOptions: what the game hands the live-ops client for one fetch: time limit,
// present time, country, language, platform, vendor id, played day and callbacks.
using Engine;

namespace Velomar.Liveops.Messaging;

public class RichInboxFetchOptions
{
    /// Platforms the platform filter knows about; others disable that filter.
    public enum RuntimePlatform { Android, iPhone, Windows, Linux, macOS }

    /// Overall seconds until results are delivered; also sets the per-request HTTP time-out.
    public float Timeout = 30f;
    /// Whether a button opens its URL itself; copied into every translation.
    public bool handleOpenUrl = true;

    private Action m_onTimeout;
    private Func<int> m_getPlayedDay;
    private Func<string> m_getVendorId;
    private Action m_callbackBeforeWebView, m_callbackAfterWebView;
    private Action<string, string, string, string, int> m_present, m_click;
    private Action<string, string, string, string, string, int> m_error;
    private long m_utcTimeSeconds;
    private string m_languageCode, m_countryCode;

    public RichInboxFetchOptions(
        float timeout = 30f,
        Action onTimeout = null,
        Action<RichInboxPost, string> onButtonClick = null,
        long utcTimeSeconds = 0,
        string languageCode = null,
        string countryCode = null,
        RuntimePlatform? platform = null,
        Func<int> getPlayedDay = null,
        Func<string> getVendorId = null,
        Action callbackBeforeWebView = null,
        Action callbackAfterWebView = null,
        Action<string, string, string, string, int> sendCrossPromoPresentAnalytic = null,
        Action<string, string, string, string, int> sendCrossPromoClickAnalytic = null,
        Action<string, string, string, string, string, int> sendCrossPromoErrorAnalytic = null)
    {
        Timeout = timeout;
        OnTimeout = onTimeout;
        OnButtonClick = onButtonClick;
        UtcTimeSeconds = utcTimeSeconds;
        LanguageCode = languageCode;
        CountryCode = countryCode;
        Platform = platform;
        GetPlayedDay = getPlayedDay;
        GetVendorId = getVendorId;
        CallbackBeforeWebView = callbackBeforeWebView;
        CallbackAfterWebView = callbackAfterWebView;
        SendCrossPromoPresentAnalytic = sendCrossPromoPresentAnalytic;
        SendCrossPromoClickAnalytic = sendCrossPromoClickAnalytic;
        SendCrossPromoErrorAnalytic = sendCrossPromoErrorAnalytic;
    }

    public Action OnTimeout
    {
        get => m_onTimeout;
        set => m_onTimeout = value ?? (() => Log.Error(string.Format("[KVZ+]: Failed to retrieve messages within {0} seconds", Timeout)));
    }

    /// Given to every loaded post's translations; none by default.
    public Action<RichInboxPost, string> OnButtonClick { get; set; }

    /// Present time for the date filter (64-bit Unix seconds); setting 0 stores the current UTC time.
    public long UtcTimeSeconds
    {
        get => m_utcTimeSeconds;
        set => m_utcTimeSeconds = value != 0 ? value : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    /// Stored in lower case.
    public string LanguageCode { get => m_languageCode; set => m_languageCode = value?.ToLowerInvariant(); }
    /// Stored in lower case.
    public string CountryCode { get => m_countryCode; set => m_countryCode = value?.ToLowerInvariant(); }

    public RuntimePlatform? Platform { get; set; }

    public Func<int> GetPlayedDay
    {
        get => m_getPlayedDay;
        set => m_getPlayedDay = value ?? (() => { Log.Error("[KVZ+]: GetPlayedDay not implemented"); return 0; });
    }

    public Func<string> GetVendorId
    {
        get => m_getVendorId;
        set => m_getVendorId = value ?? (() => { Log.Error("[KVZ+]: GetVendorId not implemented"); return ""; });
    }

    public Action CallbackBeforeWebView
    {
        get => m_callbackBeforeWebView;
        set => m_callbackBeforeWebView = value ?? (() => Log.Warning("[KVZ+]: PauseGameBeforeWebView not implemented"));
    }

    public Action CallbackAfterWebView
    {
        get => m_callbackAfterWebView;
        set => m_callbackAfterWebView = value ?? (() => Log.Warning("[KVZ+]: ResumeGameAfterWebView not implemented"));
    }

    /// (campaign id, game promoted, promo placement, sub placement, session counter)
    public Action<string, string, string, string, int> SendCrossPromoPresentAnalytic
    {
        get => m_present;
        set => m_present = value ?? ((_, _, _, _, _) => Log.Warning("[KVZ+]: CrossPromoPresent not implemented"));
    }

    public Action<string, string, string, string, int> SendCrossPromoClickAnalytic
    {
        get => m_click;
        set => m_click = value ?? ((_, _, _, _, _) => Log.Warning("[KVZ+]: CrossPromoClick not implemented"));
    }

    /// (error, then the same five as the presentation)
    public Action<string, string, string, string, string, int> SendCrossPromoErrorAnalytic
    {
        get => m_error;
        set => m_error = value ?? ((_, _, _, _, _, _) => Log.Warning("[KVZ+]: CrossPromoError not implemented"));
    }

    /// Only logged.
    public bool IsTestDevice => false;
}
