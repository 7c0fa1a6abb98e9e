// Cross-promotion: placements, conditions and content rotation, the URLs of a showing, and the
// interstitial's web view with its message channel, against promotion pages on loopback.
using System.Text.Json;
using Engine;
using Engine.UI;
using TestServers;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class CrossPromoTests
{
    /// <summary>
    /// Joins a test bed with records of what the client does outwardly: the URLs handed to the
    /// system opener and the callbacks, in the order they arrive. The opener is static, so a Promo
    /// must be disposed before another test relies on it.
    /// </summary>
    private sealed class Promo : IDisposable
    {
        public readonly LiveopsTestBed Bed = new();
        public readonly List<string> Opened = new();
        public readonly List<string> Events = new();
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the opener from
        /// before it is replaced.
        /// </summary>
        private readonly Action<string> _previousOpener = Application.SystemOpener;

        public Promo()
        {
            Application.SystemOpener = Opened.Add;
            // The callbacks become text lines in one list, so a test can check values and order
            // together. A first showing gives "present winter hills fullscreen level_end 1": the
            // click URL's utm_campaign and gamePromoted, the content type, the placement id and
            // the count of showings.
            Bed.Client.m_options = new RichInboxFetchOptions(
                getVendorId: () => "vendor-1",
                callbackBeforeWebView: () => Events.Add("before"),
                callbackAfterWebView: () => Events.Add("after"),
                sendCrossPromoPresentAnalytic: (c, g, p, s, n) => Events.Add($"present {c} {g} {p} {s} {n}"),
                sendCrossPromoClickAnalytic: (c, g, p, s, n) => Events.Add($"click {c} {g} {p} {s} {n}"),
                sendCrossPromoErrorAnalytic: (e, c, g, p, s, n) => Events.Add($"error {c} {g} {p} {s} {n}"));
            Bed.Host.FrameTime = 1f;   // the loop takes at most a third of a second a frame
        }

        /// <summary>
        /// Register the page before showing it; the returned URL is what goes into a placement.
        /// </summary>
        public string Page(string name, string body)
        {
            Bed.Server.Set("promo/" + name, new LoopbackHttpServer.Answer { Body = System.Text.Encoding.UTF8.GetBytes(body), ContentType = "text/html" });
            return Bed.Server.BaseUrl + "promo/" + name;
        }

        public static string Placements(params object[] placements) => JsonSerializer.Serialize(new { version = 1, placements });

        /// <summary>
        /// The document is passed as a callback, which the client reads once. A test that needs a
        /// different document needs a new Promo.
        /// </summary>
        public bool Show(string id, string placements) => Bed.Client.ShowPlacement(id, () => placements);

        /// <summary>
        /// Null when no showing is open, so tests also use it to see that a view was closed.
        /// </summary>
        public PromotionWebView View => Bed.Client.m_webView;

        /// Clicks the page's link with this label once the page has rendered.
        public void Click(string label)
        {
            // The page loads over several frames, so clicking needs a wait: the view must exist,
            // have finished loading and hold at least one block.
            Assert.True(Bed.StepUntil(() => View != null && !View.IsLoading && View.Blocks.Count > 0, 10), "the page did not load");
            Bed.Host.Step();
            // Single makes a missing or repeated label fail the test, so labels must be unique
            // within a page.
            var button = View.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.GetComponentInChildren<Text>()?.text == label);
            button.OnClick.Invoke();
        }

        public void Dispose()
        {
            Application.SystemOpener = _previousOpener;
            Bed.Dispose();
        }
    }

    /// <summary>
    /// Three links carry messages for the client. The middle one contains both words, since
    /// "reopen" includes "open", and so tests which of the two wins.
    /// </summary>
    private const string PAGE = "<h1>Try Rolling Hills</h1><img src=\"pic.png\"><a href=\"kvzplus://open\">Play</a><a href=\"kvzplus://close?reopen=1\">Both</a><a href=\"kvzplus://close\">Close</a>";

    [Fact]
    public void A_showing_loads_the_page_and_its_messages_open_the_click_url_or_close()
    {
        using var p = new Promo();
        string page = p.Page("page.html", PAGE);
        // The URL already has a "param" and an encoded ampersand, to show that the first is
        // overwritten where it stands and the second is not decoded.
        string placements = Promo.Placements(new { id = "level_end", conditions = Array.Empty<object>(), content = new[]
        {
            new { url = page + "?a=1&param=old&b=%26", click_url = "https://store.example/game?gamePromoted=hills&utm_campaign=winter", type = "fullscreen" },
        } });

        Assert.True(p.Show("level_end", placements));
        Assert.True(p.Bed.Client.m_isAdShowing);
        // Both entries are there before any frame has run: the callback and the analytic come from
        // ShowPlacement itself, not from the finished load.
        Assert.Equal(new[] { "before", "present winter hills fullscreen level_end 1" }, p.Events);
        var pageUri = new Uri(p.View.Url);
        // The slice skips the question mark and takes the next ten characters, so it ends just
        // before the new value.
        Assert.Equal("a=1&param=", pageUri.Query[1..11]);                     // "param" set in its place
        Assert.Equal("b=%26", pageUri.Query.Split('&')[2]);                   // the others as they came
        // The new value is the current Unix time in seconds; the five seconds below allow for the
        // time between showing and checking.
        Assert.InRange(long.Parse(LiveopsMessaging.GetURLParam(p.View.Url, "param")), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        Assert.False(p.Show("level_end", placements));                        // one at a time
        Assert.Single(p.Events, e => e.StartsWith("present"));

        p.Click("Play");
        // The click URL is opened with the vendor id appended, and the view stays open afterwards.
        Assert.Equal(new[] { "https://store.example/game?gamePromoted=hills&utm_campaign=winter&vendorId=vendor-1" }, p.Opened);
        Assert.Contains("click winter hills fullscreen level_end 1", p.Events);
        Assert.True(p.View.IsShown);

        p.Click("Both");                                                     // "close" wins over "open"
        Assert.Single(p.Opened);
        Assert.False(p.Bed.Client.m_isAdShowing);
        Assert.Null(p.View);
        Assert.Equal("after", p.Events[^1]);
        // The client drops its reference at once, but the scene object is looked for after one
        // more frame.
        p.Bed.Host.Step();
        Assert.Null(SceneObject.Find("CrossPromoWebView"));
    }

    [Fact]
    public void Messages_count_only_from_the_promotion_pages_own_origin()
    {
        using var p = new Promo();
        // A second server has its own base URL and therefore another origin, though both run on
        // loopback.
        using var other = new LoopbackHttpServer();
        other.Set("elsewhere.html", new LoopbackHttpServer.Answer { Body = System.Text.Encoding.UTF8.GetBytes("<a href=\"kvzplus://open\">Sneaky</a><a href=\"kvzplus://close\">Shut</a>"), ContentType = "text/html" });
        string page = p.Page("page.html", "<a href=\"" + other.BaseUrl + "elsewhere.html\">Away</a><a href=\"javascript:alert(1)\">Script</a>");
        // This placement has no conditions entry at all, which counts as nothing to fulfil.
        Assert.True(p.Show("p", Promo.Placements(new { id = "p", content = new[] { new { url = page, click_url = "https://store.example/x?gamePromoted=g", type = "t" } } })));

        p.Click("Script");                     // not a message of ours and not a page: nothing happens
        Assert.True(p.Bed.Client.m_isAdShowing);
        p.Click("Away");                       // a web link navigates the view
        p.Click("Sneaky");
        p.Click("Shut");
        Assert.Empty(p.Opened);
        Assert.True(p.Bed.Client.m_isAdShowing);
        // The two warnings belong to Sneaky and Shut, which use the right scheme from the wrong
        // page; the script link adds none.
        Assert.Equal(2, p.Bed.Logs.Warnings.Count(w => w.StartsWith("[KVZ+] Web view message ignored: it does not come from the promotion page's origin")));

        // The view's own close button always works.
        p.View.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close").OnClick.Invoke();
        Assert.False(p.Bed.Client.m_isAdShowing);
    }

    [Fact]
    public void A_page_that_fails_to_load_is_reported_and_closes()
    {
        using var p = new Promo();
        string missing = p.Bed.Server.BaseUrl + "promo/missing.html";
        // Showing succeeds because the load has only begun; the missing page is noticed in a later
        // frame, which reports the error and then closes.
        Assert.True(p.Show("p", Promo.Placements(new { id = "p", content = new[] { new { url = missing, click_url = "https://s/x?gamePromoted=g&utm_campaign=c", type = "t" } } })));
        Assert.True(p.Bed.StepUntil(() => !p.Bed.Client.m_isAdShowing, 10));
        Assert.Contains("error c g t p 1", p.Events);
        Assert.Equal("after", p.Events[^1]);
    }

    [Fact]
    public void Placements_of_one_id_fall_back_past_a_cooldown_and_contents_rotate()
    {
        using var p = new Promo();
        string Url(string n) => p.Page(n + ".html", "<p>" + n + "</p>");
        var cooldown = new { type = "cooldown", cooldown_type = "local", constant_int = 60 };
        // Two placements share the id "menu" and are tried in order. The turn of a content fits
        // the showing count less one, modulo the number of contents: showing 2 gives index 1, c2,
        // and showing 4 gives 3 modulo 3 = 0, c1.
        string placements = Promo.Placements(
            new { id = "menu", conditions = new object[] { cooldown }, content = new[] { new { url = Url("first"), click_url = "", type = "a" } } },
            new { id = "menu", conditions = Array.Empty<object>(), content = new[] { new { url = Url("c1"), click_url = "", type = "b" }, new { url = Url("c2"), click_url = "", type = "b" }, new { url = Url("c3"), click_url = "", type = "b" } } },
            new { id = "other", conditions = Array.Empty<object>(), content = new[] { new { url = Url("x"), click_url = "", type = "c" } } });

        var shown = new List<string>();
        p.Bed.Host.Step(4);   // past second 0, which a cooldown reads as "never shown"
        for (int i = 0; i < 5; i++)
        {
            // Each round closes its view at the end, because a second showing is refused while one
            // is open.
            p.Bed.Host.Step();
            Assert.True(p.Show("menu", placements));
            shown.Add(new Uri(p.View.Url).AbsolutePath);
            p.View.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close").OnClick.Invoke();
        }
        // The first showing starts the cooldown; the second placement's contents take turns by
        // the id's showing count (2, 3, 4, 5 -> c2, c3, c1, c2).
        Assert.Equal(new[] { "/promo/first.html", "/promo/c2.html", "/promo/c3.html", "/promo/c1.html", "/promo/c2.html" }, shown);
        // The history is kept by id, so one showing of the first placement and four of the second
        // add up to 5.
        var instance = p.Bed.Client.m_placementInstances["menu"];
        Assert.Equal(5, instance.timesTriggered);
        Assert.Equal(5, instance.timesShown);

        Assert.False(p.Show("nowhere", placements));
        Assert.True(p.Bed.Client.ShowPlacement("menu", () => "{ not json"));   // the document loads once: later values are not read
    }

    /// <summary>
    /// The rows go from a document that can't be read, through missing or empty content and URLs
    /// that aren't absolute web addresses, to an unusable click URL and a condition that fails
    /// because neither game is installed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"placements\":[{\"id\":\"p\",\"content\":[]}]}")]
    [InlineData("{\"placements\":[{\"id\":\"p\"}]}")]
    [InlineData("{\"placements\":[{\"id\":\"p\",\"content\":[{\"url\":\"file:///etc/passwd\"}]}]}")]
    [InlineData("{\"placements\":[{\"id\":\"p\",\"content\":[{\"url\":\"relative/page.html\"}]}]}")]
    [InlineData("{\"placements\":[{\"id\":\"p\",\"content\":[{\"url\":\"https://h/p\",\"click_url\":\"not a url\"}]}]}")]
    [InlineData("{\"placements\":[{\"id\":\"p\",\"conditions\":[{\"type\":\"compare_any\",\"value\":\"game\",\"constant_string\":\"a,b\"}],\"content\":[{\"url\":\"https://h/p\"}]}]}")]
    public void Unusable_placements_show_nothing(string document)
    {
        using var p = new Promo();
        Assert.False(p.Show("p", document));
        Assert.False(p.Bed.Client.m_isAdShowing);
        Assert.Null(p.View);
        // Not even the "before" callback may run, as no "after" would follow it.
        Assert.Empty(p.Events);
    }

    /// <summary>
    /// Names match in any case and values come back decoded. A value starts after the first equals
    /// sign, so "k=1=2" gives "1=2". Pieces without a name are passed over, and an absent parameter
    /// or an unreadable URL gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("https://h/p?a=1&B=2", "b", "2")]
    [InlineData("https://h/p?name=a%20b%26c", "NAME", "a b&c")]
    [InlineData("https://h/p?x&=v&y=", "y", "")]
    [InlineData("https://h/p?k=1=2", "k", "1=2")]
    [InlineData("https://h/p", "a", "")]
    [InlineData("", "a", "")]
    [InlineData("not a url", "a", "")]
    public void GetURLParam_reads_decoded_values(string url, string param, string expected)
        => Assert.Equal(expected, LiveopsMessaging.GetURLParam(url, param));

    /// <summary>
    /// A present name keeps its spelling and place, an absent one is appended with its value
    /// encoded. Of a repeated name the last value stays (a=1&amp;a=2 becomes a=2), a piece without
    /// an equals sign is dropped, and scheme, host and default port are normalised.
    /// </summary>
    [Theory]
    [InlineData("https://h/p?a=1&Param=old&b=2", "param", "new", "https://h/p?a=1&Param=new&b=2")]
    [InlineData("https://h/p", "vendorId", "v 1/2", "https://h/p?vendorId=v%201%2F2")]
    [InlineData("https://h/p?a=1&a=2&c=%26x", "b", "3", "https://h/p?a=2&c=%26x&b=3")]
    [InlineData("HTTPS://H:443/p?x", "k", "v", "https://h/p?k=v")]
    public void SetURLParam_sets_one_parameter_and_keeps_the_others_as_written(string url, string name, string value, string expected)
        => Assert.Equal(expected, LiveopsMessaging.SetURLParam(url, name, value));

    [Fact]
    public void Vendor_id_is_added_only_to_cross_promotion_urls()
    {
        using var p = new Promo();
        // The gamePromoted parameter decides, whatever its case; a campaign alone leaves the URL
        // unchanged.
        Assert.Equal("https://s/x?gamePromoted=g&vendorId=vendor-1", p.Bed.Client.AddVendorId("https://s/x?gamePromoted=g"));
        Assert.Equal("https://s/x?utm_campaign=c", p.Bed.Client.AddVendorId("https://s/x?utm_campaign=c"));
        Assert.True(LiveopsMessaging.IsQVCrossPromoUrl("https://s/x?GAMEPROMOTED=g"));
    }
}
