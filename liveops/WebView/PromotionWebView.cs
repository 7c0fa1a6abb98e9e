// PromotionWebView: the in-app web view of cross-promotion pages, a stand-in of our own that
// shows a page inside the game window. The page's HTML is turned into the same text, image and
// link blocks as inbox posts (no scripts run, nothing but images is loaded). A link to a web
// page navigates the view; a link to any other scheme is a message to the app. The view covers
// the whole screen and swallows the pointer; its own close button is always there.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public sealed class PromotionWebView : Behaviour
{
    /// Pages larger than this fail to load.
    public const long MAX_PAGE_BYTES = 2L * 1024 * 1024;
    public const int REQUEST_TIMEOUT_SECONDS = 30;
    /// Above the game's screens and transitions.
    public const int SORTING_ORDER = 5000;

    /// Media settings that a page may ask for; this view plays no media, so they are kept only.
    public static bool AllowInlinePlay, AllowAutoPlay;

    public event Action<WebViewMessage> OnMessageReceived;
    public event Action<string> OnLoadingErrorReceived;
    /// The player pressed the view's own close button.
    public event Action OnCloseClicked;

    /// Whether the system back button closes the view (the desktop's Escape key).
    public bool BackButtonEnabled;

    /// The address of the document shown (or loading).
    public string Url { get; private set; }
    public bool IsLoading { get; private set; }

    private SceneObject m_page;
    private UIRect m_content;
    private Coroutine m_loading;

    /// Makes a hidden full-screen view on its own canvas.
    public static PromotionWebView Create(string name = "PromotionWebView")
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>(c => { c.SortingOrder = SORTING_ORDER; c.ReferenceResolution = new Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; });
        var view = root.AddComponent<PromotionWebView>();
        view.Build(root.Transform);
        view.m_page.SetActive(false);
        return view;
    }

    private void Build(Transform root)
    {
        m_page = new SceneObject("Page", root);
        m_page.AddComponent<UIRect>(r => r.Stretch());
        m_page.AddComponent<Image>(i => { i.color = new Color(0.98f, 0.97f, 0.94f); i.RaycastTarget = true; });

        var viewport = new SceneObject("Viewport", m_page.Transform);
        viewport.AddComponent<UIRect>(r => r.Stretch());
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform);
        m_content = content.AddComponent<UIRect>(r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = Vector2.Zero; });
        content.AddComponent<VerticalLayout>(l => { l.PaddingLeft = l.PaddingRight = 160; l.PaddingTop = 120; l.PaddingBottom = 80; l.Spacing = 28; l.FitHeightToContent = true; });
        viewport.AddComponent<ScrollView>(s => { s.Content = m_content; s.Horizontal = false; s.Vertical = true; s.movementType = ScrollView.MovementType.Clamped; });

        var close = new SceneObject("Close", m_page.Transform);
        close.AddComponent<UIRect>(r => { r.AnchorMin = r.AnchorMax = new Vector2(1, 1); r.AnchoredPosition = new Vector2(-70, -70); r.SizeDelta = new Vector2(96, 96); });
        var closeImage = close.AddComponent<Image>(i => i.color = new Color(0.2f, 0.2f, 0.22f, 0.85f));
        close.AddComponent<Button>(b => b.TargetGraphic = closeImage).OnClick.AddListener(() => OnCloseClicked?.Invoke());
        var closeLabel = new SceneObject("Label", close.Transform);
        closeLabel.AddComponent<UIRect>(r => r.Stretch());
        closeLabel.AddComponent<Text>(t => { t.text = "X"; t.FontSize = 48; t.Bold = true; t.color = Color.White; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle; t.RaycastTarget = false; });
    }

    /// Starts loading a page (only http and https); the previous page goes away.
    public void Load(string url)
    {
        if (m_loading != null) StopCoroutine(m_loading);
        Url = url;
        ClearPage();
        m_loading = StartCoroutine(LoadPage(url));
    }

    public void Show() => m_page.SetActive(true);
    public void Hide() => m_page.SetActive(false);
    public bool IsShown => m_page != null && m_page.ActiveSelf;

    /// What following a link of the page does: web pages load here, anything else is a message.
    public void Navigate(string href)
    {
        if (string.IsNullOrWhiteSpace(href) || !LiveopsLimits.IsAcceptableUrl(href)) return;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var current) || !Uri.TryCreate(current, href.Trim(), out var target))
        {
            Log.Warning("[KVZ+] Web view: ignored a link that is not a URL: " + LiveopsLimits.Quote(href));
            return;
        }
        if (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps) Load(target.AbsoluteUri);
        else OnMessageReceived?.Invoke(new WebViewMessage(href, Url));
    }

    /// The parts of the page that are shown, as blocks (found off the frame loop).
    public IReadOnlyList<IRichInboxPostBlock> Blocks { get; private set; } = Array.Empty<IRichInboxPostBlock>();

    protected override void Update()
    {
        if (BackButtonEnabled && Input.BackKeyDown) OnCloseClicked?.Invoke();
    }

    private IEnumerator LoadPage(string url)
    {
        IsLoading = true;
        if (!HttpRequest.IsFetchableUrl(url, out _) || !LiveopsLimits.IsAcceptableUrl(url))
        {
            IsLoading = false;
            OnLoadingErrorReceived?.Invoke("Refused URL: only http and https pages are loaded");
            yield break;
        }
        var request = HttpRequest.Get(url, REQUEST_TIMEOUT_SECONDS, MAX_PAGE_BYTES);
        yield return request;
        if (request.Error != null)
        {
            string error = request.Error;
            request.Dispose();
            IsLoading = false;
            OnLoadingErrorReceived?.Invoke(error);
            yield break;
        }
        string html = request.Text;
        request.Dispose();
        var parse = BackgroundJob<IRichInboxPostBlock[]>.Run(() => ParsePage(html, url));
        yield return parse;
        IsLoading = false;
        Blocks = parse.Result ?? Array.Empty<IRichInboxPostBlock>();
        foreach (var block in Blocks) RenderBlock(block);
    }

    /// The page's body as blocks: scripts, styles and the head are dropped, links and image
    /// sources made absolute against the page's address.
    private static IRichInboxPostBlock[] ParsePage(string html, string url)
    {
        var document = IRichInboxPostBlock.NewDocument();
        try { document.LoadHtml(html ?? ""); }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] Web view: the page could not be read: " + e.Message);
            return Array.Empty<IRichInboxPostBlock>();
        }
        foreach (var node in document.DocumentNode.Descendants().Where(n => n.Name is "script" or "style" or "head" or "noscript" or "template").ToList())
            node.Remove();
        var body = document.DocumentNode.SelectSingleNode("//body") ?? document.DocumentNode;
        var page = new PostTranslation { languageCode = "", subject = LiveopsLimits.Quote(url), body = body.InnerHtml, handleOpenUrl = false };
        var blocks = page.Blocks;
        var baseUri = new Uri(url);
        foreach (var image in blocks.OfType<ImageBlock>())
            if (!string.IsNullOrEmpty(image.Url) && Uri.TryCreate(baseUri, image.Url, out var absolute)) image.Url = absolute.AbsoluteUri;
        return blocks;
    }

    private void RenderBlock(IRichInboxPostBlock block)
    {
        var o = new SceneObject(block.GetType().Name, m_content.Transform);
        o.AddComponent<UIRect>();
        switch (block)
        {
            case RichTextBlock:
                o.AddComponent<Text>(t => { t.FontSize = 40; t.color = new Color(0.15f, 0.15f, 0.18f); t.RaycastTarget = false; });
                break;
            case ImageBlock:
                o.AddComponent<RawImage>(i => i.RaycastTarget = false);
                o.AddComponent<LayoutElement>(l => l.PreferredHeight = 0);
                break;
            case ButtonBlock button:
                button.OnButtonClick = Navigate;
                var image = o.AddComponent<Image>(i => i.color = new Color(0.16f, 0.55f, 0.35f));
                o.AddComponent<Button>(b => b.TargetGraphic = image);
                o.AddComponent<LayoutElement>(l => l.PreferredHeight = 110);
                var label = new SceneObject("Label", o.Transform);
                label.AddComponent<UIRect>(r => r.Stretch());
                label.AddComponent<Text>(t => { t.FontSize = 44; t.Bold = true; t.color = Color.White; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle; t.RaycastTarget = false; t.WordWrap = false; });
                break;
        }
        StartCoroutine(IRichInboxPostBlock.RenderLogged(block, o));
    }

    private void ClearPage()
    {
        Blocks = Array.Empty<IRichInboxPostBlock>();
        if (m_content == null) return;
        foreach (var child in m_content.Transform.GetChildren().ToList()) Destroy(child.SceneObject);
    }

    /// Removes the view.
    public void Close() => Destroy(SceneObject);
}
