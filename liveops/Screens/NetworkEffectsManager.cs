// NetworkEffectsManager: the game's side of the live-ops library. It owns the one
// LiveopsMessaging, reads the inbox index from remote configuration once it arrives (so the
// unread badge counts before the inbox is opened), builds each fetch's options from the
// service layer (country, language, played days, vendor id, network time) and reports inbox
// and cross-promotion interactions to analytics (NetworkEffectsManager.Analytics.cs).
using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Firebase;
using Services;
using Velomar.Liveops.Messaging;

namespace Velomar.Liveops.Screens;

public sealed partial class NetworkEffectsManager : Behaviour
{
    public static NetworkEffectsManager Instance { get; private set; }

    /// Remote configuration key of the inbox index.
    public string remoteConfigIndexKey = m_defaultIndexKey;
    /// Seconds an inbox fetch may take (at least 10).
    public float fetchDataTimeout = 30f;

    public const string m_defaultIndexKey = "kvzp_index";
    public const string m_defaultIndexKeyDebug = "kvzp_index_debug";
    public const string PLACEMENTS_KEY = "kvz_placements";

    private LiveopsMessaging m_liveopsMessaging;

    public event Action<int> OnUnreadCountChanged;
    public int UnreadCount => m_liveopsMessaging?.UnreadMessagesCount ?? 0;
    /// The client (tests and the game's placements reach it here).
    public LiveopsMessaging Client => m_liveopsMessaging;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("[KVZ+] There should only be one instance of NetworkEffectsManager! "
                        + string.Format("this={0}, Instance={1}", GetHashCode(), Instance.GetHashCode()));
            Destroy(this);
            return;
        }
        Instance = this;
        m_liveopsMessaging = new LiveopsMessaging(this);
        m_liveopsMessaging.m_options = NewOptions(30f);
        m_liveopsMessaging.OnUnreadCountChanged += ForwardUnreadCount;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        velomarPlusSystem.OnRemoteConfigFetch += OnRemoteConfigFetched;
        // The service core fetches once per run, possibly before this component exists.
        if (velomarPlusSystem.Instance != null && velomarPlusSystem.Instance.m_remoteConfigInit) OnRemoteConfigFetched();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        velomarPlusSystem.OnRemoteConfigFetch -= OnRemoteConfigFetched;
        StopAllCoroutines();
        if (m_liveopsMessaging != null) m_liveopsMessaging.OnUnreadCountChanged -= ForwardUnreadCount;
        m_liveopsMessaging = null;
    }

    private void ForwardUnreadCount(int count) => OnUnreadCountChanged?.Invoke(count);

    private void OnRemoteConfigFetched()
    {
        if (this == null || m_liveopsMessaging == null) return;
        StartCoroutine(GetIndex(m_liveopsMessaging.SetUnreadMessageCount));
    }

    // ---- the inbox ------------------------------------------------------------------------

    public void FetchInboxMessages(Action<IReadOnlyList<RichInboxPost>> onResults, Action<string> onFetchFailed)
        => StartCoroutine(DoFetchInboxMessages(onResults, onFetchFailed));

    public IEnumerator DoFetchInboxMessages(Action<IReadOnlyList<RichInboxPost>> onResults, Action<string> onFetchFailed)
    {
        RichInboxIndex index = null;
        yield return GetIndex(i => index = i);
        if (index == null)
        {
            onFetchFailed?.Invoke("unable to retrieve remote config index");
            yield break;
        }
        var options = NewOptions(fetchDataTimeout);
        options.OnTimeout = () => onFetchFailed?.Invoke("timed out");
        options.handleOpenUrl = false;   // buttons report here and the game opens their URLs
        options.OnButtonClick = ButtonClickURLOpen;
        options.UtcTimeSeconds = GetReliableUtcTimeSeconds();
        options.CountryCode = GetCountryCode();
        options.LanguageCode = GetLanguageCode();
        yield return m_liveopsMessaging.FetchMessages(onResults, index, options);
    }

    /// Reads and parses the inbox index; `onSuccess` is called only with an index.
    public IEnumerator GetIndex(Action<RichInboxIndex> onSuccess)
    {
        string key = string.IsNullOrEmpty(remoteConfigIndexKey) ? m_defaultIndexKey : remoteConfigIndexKey;
        Log.Info("[KVZ+] Attempting to fetch remote config index: " + key);
        ConfigValue value;
        try
        {
            var config = FirebaseRemoteConfig.DefaultInstance ?? throw new InvalidOperationException("remote configuration is not available");
            value = config.GetValue(key);
        }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] Failed to fetch index: " + e.Message);
            yield break;
        }
        if (value.Source != ValueSource.RemoteValue)
        {
            Log.Info("[KVZ+] Index value is not sourced from remote: " + value.Source);
            Log.Warning("[KVZ+] It is likely that this game has no KVZ setup, please contact support.");
            yield break;
        }
        string text = value.StringValue;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("[KVZ+] No index value available in remote config, please contact support.");
            yield break;
        }
        if (text.Length > LiveopsLimits.MAX_DOCUMENT_LENGTH)
        {
            Log.Warning("[KVZ+] Failed to parse remote config, error: the index is longer than " + LiveopsLimits.MAX_DOCUMENT_LENGTH + " characters");
            yield break;
        }
        RichInboxIndex index;
        try { index = LiveopsJson.ReadGeneral<RichInboxIndex>(text); }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] Failed to parse remote config, error: " + LiveopsLimits.Quote(e.Message));
            yield break;
        }
        if (index == null)
        {
            Log.Warning("[KVZ+] Parsed remote index is null");
            yield break;
        }
        onSuccess?.Invoke(index);
    }

    public void MarkRead(RichInboxPost post) => m_liveopsMessaging?.MarkMessageAsRead(post);

    // ---- interstitials --------------------------------------------------------------------

    /// Shows the cross-promotion interstitial of a place of the game, when one may show now.
    public bool TryShowInterstitial(string id)
        => m_liveopsMessaging != null && m_liveopsMessaging.ShowPlacement(id, () => velomarPlusSystem.GetRemoteConfigString(PLACEMENTS_KEY));

    // ---- buttons --------------------------------------------------------------------------

    /// A post's button: reported, then opened with the vendor id (the URL opener refuses
    /// anything but web, mail and store links).
    public void ButtonClickURLOpen(RichInboxPost post, string url)
    {
        EmitAnalytics(InboxInteractionType.button_click, post, url);
        if (string.IsNullOrEmpty(url)) return;
        var services = velomarPlusSystem.Instance;
        Application.OpenURL(services != null ? services.AddVendorIDToURL(url) : url);
    }

    // ---- option values --------------------------------------------------------------------

    private RichInboxFetchOptions NewOptions(float timeout) => new(
        timeout: timeout,
        getPlayedDay: () => velomarPlusSystem.Instance?.GetRollingPlayedDay() ?? 0,
        getVendorId: () => velomarPlusSystem.Instance?.GetVendorId() ?? "",
        platform: CurrentPlatform(),
        sendCrossPromoPresentAnalytic: CrossPromoPresent,
        sendCrossPromoClickAnalytic: CrossPromoClick,
        sendCrossPromoErrorAnalytic: CrossPromoError);

    private static RichInboxFetchOptions.RuntimePlatform CurrentPlatform()
        => RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RichInboxFetchOptions.RuntimePlatform.Windows
         : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RichInboxFetchOptions.RuntimePlatform.macOS
         : RichInboxFetchOptions.RuntimePlatform.Linux;

    /// The network-corrected UTC time in seconds; the device's clock while the network time is
    /// not reliable (or there is no clock).
    public static long GetReliableUtcTimeSeconds()
    {
        var clock = ReliableTimeManager.Instance;
        if (clock == null) return DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        clock.GetTimestamp(out int timestamp);
        return timestamp;
    }

    /// The player's country as the service layer knows it; none until it is known (which
    /// switches the country filter off).
    public static string GetCountryCode() => velomarPlusSystem.Instance?.GetCountryCode();

    /// The system language in the inbox's codes ("es-es", "es-419", "zh-hans", "zh-hant", ...).
    public static string GetLanguageCode() => ToInboxLanguageCode(velomarPlusSystem.GetSystemLanguage());

    public static string ToInboxLanguageCode(string language)
    {
        string code = (language ?? "").ToLowerInvariant().Replace('_', '-');
        if (code == "es") return "es-es";
        if (code.StartsWith("es-", StringComparison.Ordinal)) return "es-419";
        if (code is "zh" or "zh-cn") return "zh-hans";
        if (code == "zh-tw") return "zh-hant";
        return code;
    }
}
