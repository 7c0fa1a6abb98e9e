// Deep links: the URLs the game is opened with are queued until the layer can process them;
// the maker's campaign links are reported to analytics, e-mail sign-in links are left in
// m_lastEmailLink for the sign-in code, and subscribers of DeepLinkActivated hear once what
// became of every link. Also the URL utilities of campaign links, used by the inbox.
// Links are logged with their query masked: a sign-in link carries a one-time code.
using Analytics;
using Engine;
using Engine.Net;
using Engine.Plugins;

namespace Services;

public partial class velomarPlusSystem
{
    /// What became of one link.
    public enum DeepLinkProcessResult { NotProcessed = 0, Processed = 1, TryAgainLater = 2 }

    public const string DYNAMIC_LINK_ID_PARAM = "dynamicLinkId";
    public const string GAME_PROMOTED_PARAM = "gamePromoted";
    public const string VENDOR_ID_PARAM = "vendorId";

    partial void SetDeepLinkHandlers()
    {
        Log.Info("Registering DeepLink handlers...");
        DeepLinks.Activated -= OnPlatformDeepLink;
        DeepLinks.Activated += OnPlatformDeepLink;
        if (!string.IsNullOrEmpty(DeepLinks.LaunchUrl)) OnDeepLinkActivated(DeepLinks.LaunchUrl);
        else m_deepLinkUrl = "";
    }

    // The platform's notification goes to the singleton of the moment (a static handler, so it
    // is registered once however many roots come and go).
    private static void OnPlatformDeepLink(string url) => Instance?.OnDeepLinkActivated(url);

    /// A URL opened the game: remembered, queued and the queue processed.
    public void OnDeepLinkActivated(string url)
    {
        if (url == null) return;
        Log.Info("Enqueuing DeepLink: {url=" + UrlForLog.Mask(url) + "}");
        m_deepLinkUrl = url;
        m_queuedDeepLink.Add(url);
        ProcessQueuedDeepLinks();
    }

    /// Processes every queued link in order; links that cannot be processed yet stay queued.
    partial void ProcessQueuedDeepLinks()
    {
        Log.Info("Processing queued DeepLinks...");
        // The batch is taken out first: a subscriber that opens another link while this runs
        // queues it behind the kept ones instead of changing the list being walked.
        var batch = m_queuedDeepLink.ToList();
        m_queuedDeepLink.Clear();
        var keep = new List<string>();
        foreach (var url in batch)
        {
            DeepLinkProcessResult result;
            try { result = ProcessDeepLink(url); }
            catch (Exception e)
            {
                Log.Info("Error processing DeepLink: " + UrlForLog.Mask(url));
                Log.Error(e.StackTrace ?? e.ToString());
                RaiseDeepLinkActivated(false, url);
                continue;
            }
            if (result == DeepLinkProcessResult.TryAgainLater)
            {
                Log.Info("Re-enqueuing DeepLink: {url=" + UrlForLog.Mask(url) + "}");
                keep.Add(url);
                continue;
            }
            bool processed = result == DeepLinkProcessResult.Processed;
            Log.Info("Propagating DeepLink: {processed=" + (processed ? "True" : "False") + "; url=" + UrlForLog.Mask(url) + "}");
            RaiseDeepLinkActivated(processed, url);
        }
        m_queuedDeepLink.InsertRange(0, keep);
    }

    private static void RaiseDeepLinkActivated(bool processed, string url)
    {
        try { DeepLinkActivated?.Invoke(processed, url); }
        catch (Exception e) { Log.Error("A DeepLinkActivated subscriber failed: " + e); }
    }

    /// Processes one link: an e-mail sign-in link is kept for the sign-in code; a campaign
    /// link (one with "dynamicLinkId") is reported once Firebase is up and the vendor id known.
    public DeepLinkProcessResult ProcessDeepLink(string url)
    {
        Log.Info("Processing DeepLink: {url=" + UrlForLog.Mask(url) + "}");
        if (FirebaseUtilsPlugin.IsEmailLink(url, true))
        {
            m_lastEmailLink = url;
            return DeepLinkProcessResult.NotProcessed;
        }
        if (!UrlQuery.TryGet(url, DYNAMIC_LINK_ID_PARAM, out string dynamicLinkId))
        {
            Log.Info("Unrecognized DeepLink!");
            return DeepLinkProcessResult.NotProcessed;
        }
        if (!m_firebaseInitialized || string.IsNullOrEmpty(m_vendorId))
        {
            Log.Info("Cannot process DeepLink right now!");
            return DeepLinkProcessResult.TryAgainLater;
        }
        Log.Info("Recognized DeepLink; emitting dynamic_link_reopen event...");
        string Param(string name) => UrlQuery.TryGet(url, name, out string value) ? value : null;
        FirebaseAnalyticsManager.Instance.EmitEvent(new dynamic_link_reopen
        {
            dynamic_link_id = dynamicLinkId,
            utm_campaign = Param("utm_campaign"),
            utm_source = Param("utm_source"),
            utm_content = Param("utm_content"),
            utm_medium = Param("utm_medium"),
            utm_term = Param("utm_term"),
            game_id = Param(GAME_PROMOTED_PARAM),
        });
        return DeepLinkProcessResult.Processed;
    }

    public string GetDeepLinkUrl() => m_deepLinkUrl;

    public void ResetDeepLinkUrl() => m_deepLinkUrl = "";

    // ---- URL utilities -----------------------------------------------------------------

    /// The decoded value of a query parameter (name compared without regard to case); "" when
    /// the URL is empty, cannot be parsed or has no such parameter.
    public string GetURLParam(string url, string paramKey)
        => !string.IsNullOrEmpty(url) && UrlQuery.TryGet(url, paramKey, out string value) ? value : "";

    /// Sets a query parameter of `url` to `value`, escaped (letters, digits and hyphens stay as
    /// they are); an existing value is replaced. An empty URL, or one that cannot be parsed, is
    /// left as it is.
    public void SetURLParam(ref string url, string key, string value)
    {
        if (string.IsNullOrEmpty(url)) return;
        url = UrlQuery.Set(url, key, value) ?? url;
    }

    /// True for a link of the maker's cross-promotion: one that names the promoted game.
    public bool IsQVDynamicLink(string url) => GetURLParam(url, GAME_PROMOTED_PARAM) != "";

    /// A cross-promotion link with this installation's vendor id; any other URL unchanged.
    public string AddVendorIDToURL(string url)
    {
        if (!IsQVDynamicLink(url)) return url;
        SetURLParam(ref url, VENDOR_ID_PARAM, m_vendorId ?? "");
        return url;
    }
}
