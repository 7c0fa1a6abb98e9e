// LiveopsMessaging interstitials: a cross-promotion page shown full screen in the web view.
// The page says "close" or "open" by navigating to a message URL; only the page's own origin
// is listened to. Presenting, clicking and load errors are reported through the options.
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// The web view of the interstitial that shows, or none.
    public PromotionWebView m_webView;

    /// Opens the page `adUrl` full screen; "open" messages of the page open `clickUrl`.
    /// Refused (false) while another interstitial shows.
    public bool ShowCustomInterstitial(string adUrl, string clickUrl, string placement, Content content)
    {
        if (m_isAdShowing)
        {
            Log.Warning("[KVZ+] ShowCustomInterstitial(): an interstitial is already showing; " + LiveopsLimits.Quote(placement) + " is not shown.");
            return false;
        }
        var options = m_options ?? new RichInboxFetchOptions();
        string campaignId = GetURLParam(clickUrl, "utm_campaign");
        string gamePromoted = GetURLParam(clickUrl, "gamePromoted");
        string promoPlacement = content?.type;
        int sessionCounter = m_showPlacement?.timesShown ?? 0;

        Invoke(options.CallbackBeforeWebView, "CallbackBeforeWebView");
        Invoke(() => options.SendCrossPromoPresentAnalytic(campaignId, gamePromoted, promoPlacement, placement, sessionCounter), "SendCrossPromoPresentAnalytic");
        m_isAdShowing = true;

        PromotionWebView.AllowInlinePlay = true;
        PromotionWebView.AllowAutoPlay = true;
        var view = PromotionWebView.Create("CrossPromoWebView");
        view.BackButtonEnabled = false;
        m_webView = view;

        void End()
        {
            view.OnMessageReceived -= OnMessage;
            view.OnLoadingErrorReceived -= OnError;
            view.OnCloseClicked -= End;
            view.Close();
            if (m_webView == view) m_webView = null;
            CustomInterstitialEnded();
        }
        void OnMessage(WebViewMessage message)
        {
            if (!message.ComesFrom(adUrl))
            {
                Log.Warning("[KVZ+] Web view message ignored: it does not come from the promotion page's origin: "
                            + LiveopsLimits.Quote(message.RawMessage) + " from " + LiveopsLimits.Quote(message.SourceUrl));
                return;
            }
            string text = message.RawMessage ?? "";
            if (text.Contains("close")) End();
            else if (text.Contains("open"))
            {
                Invoke(() => options.SendCrossPromoClickAnalytic(campaignId, gamePromoted, promoPlacement, placement, sessionCounter), "SendCrossPromoClickAnalytic");
                if (!string.IsNullOrEmpty(clickUrl)) Application.OpenURL(clickUrl);
            }
        }
        void OnError(string error)
        {
            Invoke(() => options.SendCrossPromoErrorAnalytic(error, campaignId, gamePromoted, promoPlacement, placement, sessionCounter), "SendCrossPromoErrorAnalytic");
            End();
        }
        view.OnMessageReceived += OnMessage;
        view.OnLoadingErrorReceived += OnError;
        view.OnCloseClicked += End;   // the view's own close button
        view.Load(adUrl);
        view.Show();
        return true;
    }

    /// The interstitial closed: the game may resume.
    public void CustomInterstitialEnded()
    {
        m_isAdShowing = false;
        Invoke((m_options ?? new RichInboxFetchOptions()).CallbackAfterWebView, "CallbackAfterWebView");
    }

    /// The game's callbacks must not break the interstitial.
    private static void Invoke(Action callback, string name)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error("[KVZ+] " + name + " failed: " + e); }
    }
}
