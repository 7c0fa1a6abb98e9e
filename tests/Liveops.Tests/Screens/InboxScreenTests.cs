// The inbox as the player meets it: the main menu's badge counts from the index before the
// inbox opens, the popup shows the sample posts as cards, opening one shows its blocks, reports
// the reading and lowers the badge.
using Engine;
using Engine.Storage;
using Engine.UI;
using Services;
using TestSupport;
using Velomar.Liveops.Messaging;
using Velomar.Liveops.Screens;
using Xunit;

namespace Liveops.Tests.Screens;

/// <summary>
/// Apart from the two theories at the end, each test builds its own InboxGameBed, which swaps
/// process-wide state such as Store.Current and starts the services; the using declaration puts it
/// back even when an assertion throws. Data arrives over a real loopback connection, so anything
/// fetched is awaited with bed.StepUntil, while fixed Step counts serve only for work the loop does
/// by itself.
/// </summary>
public class InboxScreenTests
{
    [Fact]
    public void The_inbox_opens_from_the_main_menu_and_reading_a_post_lowers_the_badge()
    {
        using var bed = new InboxGameBed();
        // Throws with the captured errors when the menu is not ready within 40 seconds, so the
        // lines below can rely on an open menu that accepts input.
        bed.OpenGame();
        // The index lists five posts; nothing was read yet (the count ignores the filters).
        Assert.True(bed.StepUntil(() => bed.Badge() == "5"), "badge: " + bed.Badge() + "\n" + string.Join("\n", bed.Logs.Warnings));

        bed.Click(bed.Find("InboxButton"));
        var screen = SceneObject.FindObjectOfType<InboxPopupScreen>();
        // The cards exist only once the fetch has answered. The captured warnings and errors
        // become the failure message, since a failed fetch would otherwise look like a plain
        // time-out.
        Assert.True(bed.StepUntil(() => screen.Cards.Count > 0), string.Join("\n", bed.Logs.Warnings.Concat(bed.Logs.Errors)));
        bed.Host.Step(2);
        // The ended post is filtered out; the fetch's count replaces the index's.
        Assert.Equal(new[] { "welcome", "winter-levels", "rolling-hills", "tips" }, screen.Cards.Select(c => c.Post.id));
        Assert.Equal("4", bed.Badge());
        // A snapshot of the texts at this moment; it has to be taken again after the post opens.
        var drawn = bed.DrawnTexts();
        Assert.Contains("Welcome to Bone Roll!", drawn);
        Assert.Contains("Update, Levels", drawn);
        Assert.Contains("Pick a message to read it.", drawn);          // the wide screen's placeholder
        Assert.DoesNotContain("No messages yet.\nCome back soon!", drawn);
        // Pictures arrive separately from the posts, so a card can exist for some frames while its
        // texture is still null.
        Assert.True(bed.StepUntil(() => screen.Cards[0].thumbnail.GetComponent<RawImage>().texture != null), "the thumbnail did not arrive");

        var welcome = screen.Cards[0];
        bed.Click(welcome.SceneObject);
        // Four unread posts remained after filtering, and reading one leaves three.
        Assert.True(bed.StepUntil(() => bed.Badge() == "3"));
        Assert.True(bed.StepUntil(() => screen.displayContainer.GetComponentsInChildren<RawImage>().Any(r => r.texture != null)), "the post's image did not arrive");
        drawn = bed.DrawnTexts();
        // The text property keeps its rich-text tags, so the expected strings include the markup.
        // Only the start or a part is compared because one text graphic can hold more than the
        // heading or the coloured sentence.
        Assert.Contains(drawn, t => t.StartsWith("<size=200%>Welcome!</size>"));
        Assert.Contains(drawn, t => t.Contains("<color=#c85a14>Collect all three bones in every level.</color>"));
        Assert.True(screen.backButton.ActiveSelf);
        // Checked on the card captured before the click, so the icon has to change on that very
        // object.
        Assert.False(welcome.unreadIcon.ActiveSelf);

        // A second reading is not a first one; the badge stays.
        bed.Click(welcome.SceneObject);
        // Nothing is expected to change, so there is no condition to wait for; the two frames give
        // a wrong second decrement the chance to show.
        bed.Host.Step(2);
        Assert.Equal("3", bed.Badge());
        // Events flushes the analytics and then reads their file, so the list is in the order of
        // writing: the first reading, then the repeated one.
        var reads = bed.Events("kvz_inbox_interaction");
        // Both readings are reported, but only the first carries the flag: 1, then 0.
        Assert.Equal(new[] { 1L, 0L }, reads.Select(e => e.GetProperty("params").GetProperty("is_first_time_read").GetInt64()));
        Assert.All(reads, e => Assert.Equal("message_read", e.GetProperty("params").GetProperty("interaction_type").GetString()));
        // The read ids are kept as one string in the store. The bed installed an empty in-memory
        // store, so this id can only come from the click above.
        Assert.Contains("welcome", Store.GetString(LiveopsMessaging.READ_MESSAGES_KEY));

        // The back button returns to the list.
        bed.Click(screen.backButton);
        bed.Host.Step(3);
        // The animator's parameter is checked rather than the panel's position, so the test need
        // not wait for the slide to finish.
        Assert.False(screen.GetComponent<Engine.Animation.Animator>().GetBool("slideInContent"));
        Assert.False(screen.backButton.ActiveSelf);
    }

    [Fact]
    public void A_post_button_reports_its_click_and_opens_the_link_with_the_vendor_id()
    {
        using var bed = new InboxGameBed();
        var opened = new List<string>();
        var previous = Application.SystemOpener;
        // Records the links instead of handing them to the system. The opener is static and the
        // bed does not restore it, hence the finally block.
        Application.SystemOpener = opened.Add;
        try
        {
            bed.OpenGame();
            bed.Click(bed.Find("InboxButton"));
            var screen = SceneObject.FindObjectOfType<InboxPopupScreen>();
            Assert.True(bed.StepUntil(() => screen.Cards.Count > 0));
            // Looked up by id, not by position; Single also fails when the card is missing or
            // appears twice.
            var promo = screen.Cards.Single(c => c.Post.id == "rolling-hills");
            // The card's own URL has no vendor id yet. It is appended when the button is clicked,
            // as the longer URL expected further down shows.
            Assert.Equal("https://store.example.com/rolling-hills?gamePromoted=rolling_hills&utm_campaign=inbox_hills", promo.GetUrlButton());
            bed.Click(promo.SceneObject);
            // Click aims at the centre of an object's screen rectangle, so the new button needs
            // frames to be created and laid out first.
            bed.Host.Step(3);
            var button = screen.displayContainer.GetComponentsInChildren<Button>().Single();
            Assert.Equal("Get Rolling Hills", button.SceneObject.GetComponentInChildren<Text>().text);
            bed.Click(button.SceneObject);

            // The id may be null; the expected link then ends in a bare "vendorId=", so the
            // parameter itself is required either way.
            string vendor = velomarPlusSystem.Instance.GetVendorId() ?? "";
            Assert.Equal(new[] { "https://store.example.com/rolling-hills?gamePromoted=rolling_hills&utm_campaign=inbox_hills&vendorId=" + Uri.EscapeDataString(vendor) }, opened);
            // Opening the card and pressing its button each write one event. Both must carry the
            // values from the link's query, utm_campaign as campaign_id and gamePromoted as
            // game_promoted, so the reading has them before any button is pressed.
            var events = bed.Events("kvz_inbox_interaction").Select(e => e.GetProperty("params")).ToList();
            Assert.Equal(new[] { "message_read", "button_click" }, events.Select(e => e.GetProperty("interaction_type").GetString()));
            Assert.All(events, e => Assert.Equal("inbox_hills", e.GetProperty("campaign_id").GetString()));
            Assert.All(events, e => Assert.Equal("rolling_hills", e.GetProperty("game_promoted").GetString()));
        }
        finally { Application.SystemOpener = previous; }
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_working()
    {
        using var bed = new InboxGameBed();
        bed.OpenGame();
        var first = bed.Manager;
        var second = new SceneObject("Another").AddComponent<NetworkEffectsManager>();
        // Gives the duplicate time to warn and remove itself before its absence is checked.
        bed.Host.Step(2);
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] There should only be one instance of NetworkEffectsManager! this="));
        Assert.Same(first, NetworkEffectsManager.Instance);
        // Written with == on the component type, which can treat a removed component as null;
        // Assert.Null would look only at the reference, which this variable still holds.
        Assert.True(second == null);
        IReadOnlyList<RichInboxPost> posts = null;
        // The first manager must still do real work, not merely exist: posts stays null until its
        // success callback runs in a later frame, and a failure passes on its reason.
        first.FetchInboxMessages(p => posts = p, reason => Assert.Fail(reason));
        Assert.True(bed.StepUntil(() => posts != null));
        // Five index entries less the ended post, the same four that the inbox shows as cards.
        Assert.Equal(4, posts.Count);
    }

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(12, true, "12")]
    public void The_badge_is_hidden_at_zero_and_shows_the_count(int count, bool shown, string text)
    {
        using var bed = new InboxGameBed();
        bed.OpenGame();
        // Built by hand, so the count depends on no content file: 12 gives p0.json to p11.json,
        // none of them read in the bed's fresh store, and 0 gives an empty array.
        var index = new RichInboxIndex { baseUrl = "https://h/", posts = Enumerable.Range(0, count).Select(i => new RichInboxIndexEntry { filename = $"p{i}.json", version = 1 }).ToArray() };
        bed.Manager.Client.SetUnreadMessageCount(index);
        bed.Host.Step();
        // SceneObject.Find returns only active objects, so a hidden badge comes back as null;
        // Badge() turns that into a null text, which is what the zero case expects.
        Assert.Equal(shown, SceneObject.Find("UnreadBadge") != null);
        Assert.Equal(text, bed.Badge());
    }

    [Fact]
    public void An_index_that_is_not_from_the_remote_service_leaves_the_count_and_the_inbox_shows_empty()
    {
        using var bed = new InboxGameBed();
        bed.OpenGame();
        // Waits for the start-up count first; otherwise it could arrive later and be mistaken for
        // a change made by the missing key.
        Assert.True(bed.StepUntil(() => bed.Badge() == "5"));
        bed.Manager.remoteConfigIndexKey = "kvzp_index_missing";   // no such key: a static value
        int before = bed.Manager.UnreadCount;
        bed.Host.Step();
        // GetIndex is a coroutine that hands the index to the callback. With the unknown key the
        // callback must not alter the count, so the real SetUnreadMessageCount is passed and the
        // number compared afterwards.
        bed.Manager.StartCoroutine(bed.Manager.GetIndex(bed.Manager.Client.SetUnreadMessageCount));
        bed.Host.Step(2);
        Assert.Contains("[KVZ+] Index value is not sourced from remote: StaticValue", bed.Logs.Messages.Select(m => m.Message));
        Assert.Contains("[KVZ+] It is likely that this game has no KVZ setup, please contact support.", bed.Logs.Warnings);
        Assert.Equal(before, bed.Manager.UnreadCount);

        // The popup fetches through the same manager, whose key is still the missing one, so this
        // fetch takes the failure path and ends in the empty screen.
        bed.Click(bed.Find("InboxButton"));
        var screen = SceneObject.FindObjectOfType<InboxPopupScreen>();
        Assert.True(bed.StepUntil(() => screen.emptyScreen.ActiveSelf));
        Assert.Contains("[KVZ+] InboxPopupScreen.OnFetchFailed() Inbox messages failed: unable to retrieve remote config index", bed.Logs.Warnings);
        Assert.Contains("No messages yet.\nCome back soon!", bed.DrawnTexts());
        // The spinner has to stop on failure as well as on success.
        Assert.False(screen.loadingCircle.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_of_the_remote_placements_shows_the_promotion_page_and_reports_to_analytics()
    {
        // The game's content with a placement that always holds.
        using var content = new TempFolder();
        // The promotion page is served from this folder, so the liveops files are copied and only
        // the remote configuration is replaced.
        CopyFolder(Path.Combine(Application.ContentPath, "liveops"), Path.Combine(content.Path, "liveops"));
        File.WriteAllText(Path.Combine(content.Path, "remote-config.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["kvzp_index"] = new { baseUrl = "{backend}/liveops/posts/", posts = Array.Empty<object>() },
            ["kvz_placements"] = new { version = 1, placements = new[] { new { id = "menu", content = new[] { new {
                // "{backend}" is written literally, as this is not an interpolated string: the
                // backend starts after the file is written, so its address is not known here.
                url = "{backend}/liveops/promo/rolling-hills.html",
                click_url = "https://store.example.com/rolling-hills?gamePromoted=rolling_hills&utm_campaign=interstitial_hills", type = "interstitial" } } } } },
        }));
        // Created after the content is complete, because the constructor starts the backend on
        // that folder. Being declared later, the bed is also disposed first, so the folder
        // outlives the server.
        using var bed = new InboxGameBed(content.Path);
        var opened = new List<string>();
        var previous = Application.SystemOpener;
        Application.SystemOpener = opened.Add;
        try
        {
            bed.OpenGame();
            // An unknown placement is refused and must not occupy the single slot, or the next
            // call would fail.
            Assert.False(bed.Manager.TryShowInterstitial("elsewhere"));
            Assert.True(bed.Manager.TryShowInterstitial("menu"));
            Assert.False(bed.Manager.TryShowInterstitial("menu"));   // one at a time
            var view = bed.Manager.Client.m_webView;
            // The view exists as soon as the interstitial is accepted, but its page still has to
            // load; the blocks are the content built from it.
            Assert.True(bed.StepUntil(() => !view.IsLoading && view.Blocks.Count > 0));
            bed.Host.Step(2);
            Assert.Contains(bed.DrawnTexts(), t => t.StartsWith("<size=200%>Rolling Hills</size>"));
            // Finds a button of the page by its label. Buttons without a text are passed over, and
            // a missing or doubled label throws.
            Button Link(string label) => view.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.GetComponentInChildren<Text>()?.text == label);

            bed.Click(Link("Play Rolling Hills").SceneObject);
            string vendor = Uri.EscapeDataString(velomarPlusSystem.Instance.GetVendorId() ?? "");
            Assert.Equal(new[] { "https://store.example.com/rolling-hills?gamePromoted=rolling_hills&utm_campaign=interstitial_hills&vendorId=" + vendor }, opened);
            Link("No thanks").OnClick.Invoke();   // below the picture, which has arrived meanwhile: out of view until scrolled
            // Closing takes effect within the handler, since no frame is stepped in between.
            Assert.False(bed.Manager.Client.m_isAdShowing);

            // Single also proves that the two refused calls reported no presentation.
            var present = bed.Events("cross_promo_present").Single().GetProperty("params");
            // Campaign and game come from the query of click_url, the placement from the content's
            // type and the sub-placement from the placement's id.
            Assert.Equal("interstitial_hills", present.GetProperty("campaign_id").GetString());
            Assert.Equal("rolling_hills", present.GetProperty("game_promoted").GetString());
            Assert.Equal("interstitial", present.GetProperty("placement").GetString());
            Assert.Equal("menu", present.GetProperty("sub_placement").GetString());
            Assert.Equal(1, present.GetProperty("session_counter").GetInt64());
            Assert.Equal(1, present.GetProperty("is_auto_displayed").GetInt64());
            // Only the promoted link counts as a click; "No thanks" adds none.
            Assert.Single(bed.Events("cross_promo_click"));
        }
        finally { Application.SystemOpener = previous; }
    }

    /// <summary>
    /// Copies a whole tree by swapping the root in each path: with from "/a/liveops" and to
    /// "/b/liveops", "/a/liveops/posts/x.json" goes to "/b/liveops/posts/x.json". The target must
    /// not hold the files yet, as File.Copy throws on an existing one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    [Theory]
    [InlineData("<a href=\"https://a/1\">One</a><p>x</p><a href=\"https://a/2\">Two</a>", "https://a/2")]
    [InlineData("<a href=\"https://a/1\">One</a><a>empty</a>", null)]     // the last button has no URL
    [InlineData("<p>no buttons</p>", null)]
    public void A_card_reports_the_url_of_the_posts_last_button(string body, string url)
    {
        // A card needs neither the game nor the backend here; a bare host and a hand-made post are
        // enough.
        using var host = new HeadlessHost();
        var card = new SceneObject("Card").AddComponent<InboxMessageCard>();
        card.SetPost(new RichInboxPost { id = "p", translations = new[] { new PostTranslation { languageCode = "en", subject = "S", body = body } } }, "en");
        Assert.Equal(url, card.GetUrlButton());
    }

    /// <summary>
    /// Underscore and hyphen are equal and case is ignored. Bare "es" maps to es-es while the Latin
    /// American regions share es-419; Chinese maps to a script, with bare "zh" taken as zh-hans; an
    /// empty code stays empty.
    /// </summary>
    [Theory]
    [InlineData("es", "es-es")]
    [InlineData("es_MX", "es-419")]
    [InlineData("es-AR", "es-419")]
    [InlineData("zh", "zh-hans")]
    [InlineData("zh_CN", "zh-hans")]
    [InlineData("zh-TW", "zh-hant")]
    [InlineData("pt_BR", "pt-br")]
    [InlineData("EN", "en")]
    [InlineData("", "")]
    public void Language_codes_map_to_the_inbox_codes(string system, string inbox)
        => Assert.Equal(inbox, NetworkEffectsManager.ToInboxLanguageCode(system));
}
