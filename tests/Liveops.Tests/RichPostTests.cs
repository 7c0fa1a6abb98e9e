// Post bodies: HTML to text, image and button blocks, and the markup of text blocks.
using Engine;
using Engine.UI;
using TestSupport;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

/// <summary>
/// Bodies go straight into a PostTranslation, with no server or fetch involved, so a failure here
/// points to parsing or rendering.
/// </summary>
public class RichPostTests
{
    /// The blocks of a body in a compact form: "T:markup", "I:url", "B:label=>url", joined by " | ".
    private static string Describe(IEnumerable<IRichInboxPostBlock> blocks) => string.Join(" | ", blocks.Select(b => b switch
    {
        RichTextBlock t => "T:" + t.MarkupText,
        ImageBlock i => "I:" + i.Url,
        ButtonBlock k => "B:" + k.Label + "=>" + k.Url,
        _ => "?",
    }));

    /// <summary>
    /// Makes a new translation each time, because blocks are kept once parsed. The code "en" and
    /// the subject "S" come back in the text of the parse warning.
    /// </summary>
    private static IRichInboxPostBlock[] Parse(string body) => new PostTranslation { languageCode = "en", subject = "S", body = body }.Blocks;

    /// <summary>
    /// Pairs of a body and its blocks. A paragraph ends in a newline; headings, list items and divs
    /// add none. An image or link closes the current text block, and text after it opens a new one;
    /// an image inside a link is dropped and only the label stays. Of two colours in one style, the
    /// later wraps the earlier. Colours come out as six hex digits: #ABC becomes #aabbcc, and
    /// rgb(300, 0, 16) becomes #ff0010 because 300 is cut to 255. An unknown colour name is passed
    /// on as written.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "<p>Hello <strong>world</strong></p>", "T:Hello <b>world</b>\n" },
        { "<h1>Title</h1><p style=\"color: rgb(255, 0, 0); text-align: center\">Red</p>",
          "T:<size=200%>Title</size><align=center><color=#ff0000>Red</color></align>\n" },
        { "<p>One</p><img src=\"https://h/a.png\"><p>Two</p>", "T:One\n | I:https://h/a.png | T:Two\n" },
        { "<p>Go <a href=\"https://h/x?a=1&amp;b=2\">there <img src=\"https://h/i.png\"></a> now</p>", "T:Go \n | B:there =>https://h/x?a=1&b=2 | T: now\n" },
        { "<ul><li>One</li><li>Two</li></ul>", "T:* One* Two" },
        { "<p>a<br>b</p>", "T:a<br>b\n" },
        { "<p>&amp;lt;b&amp;gt; &eacute; &#x41;&#66;</p>", "T:&lt;b&gt; é AB\n" },
        { "<p style=\"color: red; color: blue\">x</p>", "T:<color=#0000ff><color=#ff0000>x</color></color>\n" },
        { "<img src=\"https://h/a.png\">\n  \n<p>after</p>", "I:https://h/a.png | T:after\n" },
        { "<h2>A</h2><h3>B</h3><em>c</em><span style=\"color:#ABC\">d</span>", "T:<size=160%>A</size><size=130%>B</size><i>c</i><color=#aabbcc>d</color>" },
        { "<font color=\"rgb(300, 0, 16)\">f</font><font>g</font><font color=\"Teal\">h</font>", "T:<color=#ff0010>f</color>g<color=#008080>h</color>" },
        { "<p style=\"color: papayawhip\">q</p>", "T:<color=papayawhip>q</color>\n" },
        { "<div><blink>kept</blink> <u>u</u><s>s</s><sup>1</sup></div>", "T:kept <u>u</u><s>s</s><sup>1</sup>" },
        { "<html><head><title>t</title></head><body><p>only body</p></body></html>", "T:only body\n" },
        { "<p>x</p><!-- note --><p>y</p>", "T:x\ny\n" },
        { "<p style=\"color:;text-align\">z</p>", "T:<color=>z</color>\n" },
        { "<a>no link</a>", "B:no link=>" },
        { "<img alt=\"none\">", "I:" },
        { "", "" },
        { "   ", "" },
        { "<p>&bogus; &#xZZ; &#99999999999; &</p>", "T:&bogus; &#xZZ; &#99999999999; &\n" },
    };

    /// <summary>
    /// References are decoded once: "&amp;amp;lt;" becomes "&amp;lt;" and not "&lt;", so text that
    /// shows a tag does not turn into one. Unknown or impossible references stay as written.
    /// </summary>
    [Theory, MemberData(nameof(Bodies))]
    public void Body_becomes_blocks_and_markup(string body, string expected)
    {
        using var log = new LogCapture();
        // A block of a known kind always describes itself with a prefix, so the empty result
        // expected for empty and blank bodies means no blocks at all.
        Assert.Equal(expected, Describe(Parse(body)));
    }

    /// <summary>
    /// The base is the address of the post file itself, so its last segment and query drop out
    /// first. From /liveops/posts/, "../images/a.png" climbs to /liveops/images/a.png, and
    /// "//cdn.example" takes over only the scheme.
    /// </summary>
    [Theory]
    [InlineData("../images/a.png", "https://h/liveops/images/a.png")]
    [InlineData("b.png", "https://h/liveops/posts/b.png")]
    [InlineData("//cdn.example/c.png", "https://cdn.example/c.png")]
    [InlineData("/root.png", "https://h/root.png")]
    [InlineData("https://other/d.png", "https://other/d.png")]
    [InlineData("javascript:alert(1)", "javascript:alert(1)")]   // kept, and refused by the downloader
    public void Relative_image_sources_are_read_against_the_post_address(string src, string url)
    {
        var t = new PostTranslation { body = $"<img src=\"{src}\">", baseUrl = "https://h/liveops/posts/p.json?version=1" };
        Assert.Equal(url, ((ImageBlock)t.Blocks.Single()).Url);
    }

    [Fact]
    public void Parse_warnings_quote_the_faults()
    {
        using var log = new LogCapture();
        Describe(Parse("<p style=\"color: red; a:b:c\">x</p><img><a>t</a><p>y</p><!-- c -->"));   // markup is built on first use
        // "a:b:c" has two colons and so is no pair of name and value. The warning names the bad
        // part and then the whole opening tag, which lets an editor find it in the body.
        Assert.Contains("[KVZ+] Incorrect text styling: a:b:c OF <p style=\"color: red; a:b:c\">", log.Warnings);
        Assert.Contains("[KVZ+] Image URL not set.", log.Warnings);
        Assert.Contains("[KVZ+] Button URL not set.", log.Warnings);
        // A comment node is skipped with a warning and does not stop the parse.
        Assert.Contains("[KVZ+] Unknown node type Comment", log.Warnings);
    }

    [Fact]
    public void Bodies_that_cannot_be_parsed_give_no_blocks_and_a_warning()
    {
        using var log = new LogCapture();
        // 60 nested elements are refused and the 40 below are accepted, so the depth limit lies
        // between them. A body that is too deep loses all its blocks, not only the inner ones.
        string deep = string.Concat(Enumerable.Repeat("<div>", 60)) + "deep" + string.Concat(Enumerable.Repeat("</div>", 60));
        Assert.Empty(Parse(deep));
        Assert.Contains(log.Warnings, w => w.StartsWith("[KVZ+] HTML parsing problem: en S message="));

        string shallow = string.Concat(Enumerable.Repeat("<div>", 40)) + "ok" + string.Concat(Enumerable.Repeat("</div>", 40));
        Assert.Equal("T:ok", Describe(Parse(shallow)));

        // The tags add 7 characters to a text that already has the full permitted length, so the
        // body is just over the limit.
        Assert.Empty(Parse("<p>" + new string('x', LiveopsLimits.MAX_BODY_LENGTH) + "</p>"));
    }

    [Fact]
    public void Blocks_are_parsed_once_per_translation()
    {
        var t = new PostTranslation { body = "<p>a</p>" };
        // Both reads must give the same array, so every reader of a translation shares the same
        // block objects.
        Assert.Same(t.Blocks, t.Blocks);
    }

    /// <summary>
    /// One word written from right to left is enough to turn the whole block, even after a Latin
    /// word.
    /// </summary>
    [Theory]
    [InlineData("<p>Hello</p>", false)]
    [InlineData("<p>Hello שלום</p>", true)]
    [InlineData("<p>مرحبا</p>", true)]
    public void Text_block_renders_markup_and_direction(string body, bool rtl)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Text");
        var text = o.AddComponent<Text>();
        var block = (RichTextBlock)Parse(body).Single();
        var task = block.Render(o);
        // Render is a coroutine and does its work as it is advanced; the empty loop runs it to the
        // end without the host.
        while (task.MoveNext()) { }
        Assert.Equal(block.MarkupText, text.text);
        Assert.Equal(rtl, text.RightToLeft);
        Assert.Equal(rtl ? TextAlign.Right : TextAlign.Left, text.Alignment);
        Assert.Equal(VerticalAlign.Middle, text.VerticalAlignment);

        // An object without a Text component is an error of the caller and throws. The check
        // includes MoveNext because the exception may come only when the coroutine is first
        // advanced.
        Assert.Throws<ArgumentException>(() => block.Render(new SceneObject("Bare")).MoveNext());
    }

    [Fact]
    public void Button_block_opens_only_allowed_urls_and_reports_clicks()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var opened = new List<string>();
        var previous = Application.SystemOpener;
        // The opener is static. Replacing it records the addresses and keeps a real browser from
        // starting; the finally block puts it back for the tests that follow.
        Application.SystemOpener = opened.Add;
        try
        {
            var clicked = new List<string>();
            var t = new PostTranslation { body = "<a href=\"https://h/a\">A</a><a href=\"javascript:alert(1)\">B</a>", OnButtonClick = clicked.Add };
            var o = new SceneObject("Button");
            var button = o.AddComponent<Button>();
            // The label sits on a child object, and Render finds it from the button's own object.
            var label = new SceneObject("Label", o.Transform).AddComponent<Text>();
            foreach (var block in t.Blocks)
            {
                // Both blocks render into the same object. The label is overwritten, so "B"
                // remains, but each Render adds a click handler and leaves the earlier one: the
                // single Invoke below reports two clicks. Code that reuses a button object must
                // allow for that.
                var task = block.Render(o);
                while (task.MoveNext()) { }
            }
            Assert.Equal("B", label.text);
            button.OnClick.Invoke();
            Assert.Equal(new[] { "https://h/a" }, opened);   // the script link is refused
            // The callback is told of each click, including the one whose address was refused, so
            // a reported click does not mean that a page was opened.
            Assert.Equal(new[] { "https://h/a", "javascript:alert(1)" }, clicked);
            Assert.Contains(log.Warnings, w => w.StartsWith("Refused to open URL"));

            // With handleOpenUrl off, a click opens nothing and leaves the address to the game. No
            // OnButtonClick is set here, so the click must also cope without one.
            var game = new PostTranslation { body = "<a href=\"https://h/b\">C</a>", handleOpenUrl = false };
            ((ButtonBlock)game.Blocks[0]).Click();
            Assert.Single(opened);

            var bare = new SceneObject("NoButton");
            var run = game.Blocks[0].Render(bare);
            while (run.MoveNext()) { }
            // Unlike the text block, a button block without its component logs an error and ends
            // normally.
            Assert.Contains("Given game object (NoButton) has no `Button` component to render", log.Errors);
        }
        finally { Application.SystemOpener = previous; }
    }
}

/// <summary>
/// Takes difficult bodies the whole way, from the server through fetch and parse to rendering on a
/// running host.
/// </summary>
public class HostilePostTests
{
    [Fact]
    public void Posts_with_hostile_bodies_load_parse_and_render_without_failing()
    {
        using var bed = new LiveopsTestBed();
        string Deep(int n) => string.Concat(Enumerable.Repeat("<div>", n)) + "x" + string.Concat(Enumerable.Repeat("</div>", n));
        // The ids double as subjects, so a warning can be traced to its body. In "huge", 3,500
        // repeats of 17 characters plus 7 for the paragraph tags make 59,507. "notimage" has one
        // address that answers with plain text and two whose schemes are refused.
        var bodies = new Dictionary<string, string>
        {
            ["deep"] = Deep(5000),
            ["huge"] = "<p>" + string.Concat(Enumerable.Repeat("word <b>bold</b> ", 3_500)) + "</p>",   // near the longest body parsed
            ["malformed"] = "<p <b>>unclosed <a href=\"https://h/x\"<img src=>></p></p></div><<<>>> <p style=\"color:rgb(999,999,999\">",
            ["unknown"] = "<blink><marquee><x-custom attr=1>kept</x-custom></marquee></blink><script>alert(1)</script><size=99999%>big</size>",
            ["entities"] = "<p>&#0; &#xD800; &#x110000; &#99999999999999999999; &nosuch; &amp &lt;b&gt;</p>",
            ["notimage"] = "<img src=\"" + bed.Server.BaseUrl + "img/text.png\"><img src=\"file:///etc/passwd\"><img src=\"javascript:x\">",
        };
        bed.Server.SetText("img/text.png", "this is not an image");
        foreach (var (id, body) in bodies)
            bed.Serve(id + ".json", LiveopsTestBed.Post(id, change: p => p["translations"] = new[] { new Dictionary<string, object> { ["languageCode"] = "en", ["subject"] = id, ["body"] = body } }));
        var posts = bed.Fetch(bed.Index(bodies.Keys.Select(id => LiveopsTestBed.Entry(id + ".json")).ToArray()));
        // A body that cannot be parsed does not hold back its post: all six arrive, and the
        // trouble shows only when the blocks are read.
        Assert.Equal(bodies.Count, posts.Count);

        var rendered = new List<SceneObject>();
        foreach (var post in posts)
        {
            foreach (var block in post.GetTranslation("en").Blocks)
            {
                // Each block gets its own object with the component its kind needs, so no block
                // overwrites another's result.
                var o = new SceneObject(post.id);
                o.AddComponent<UIRect>();
                if (block is RichTextBlock) o.AddComponent<Text>();
                if (block is ImageBlock) o.AddComponent<RawImage>();
                if (block is ButtonBlock) o.AddComponent<Button>();
                // Started on the host and not run by hand, because an image download needs frames
                // to pass while the server answers. The objects are kept for the texture check
                // below.
                bed.Start(block.Render(o));
                rendered.Add(o);
            }
        }
        // Gives the downloads one second of real time to finish; the checks that follow rely on
        // their log lines.
        bed.StepFor(1.0);

        Assert.Empty(posts.Single(p => p.id == "deep").GetTranslation("en").Blocks);
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] HTML parsing problem: en deep message="));
        Assert.Contains(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Error while loading the image file: ") && e.Contains("not a PNG or JPEG image"));
        // The file: and javascript: addresses. The text file has a valid address, so it is
        // downloaded and fails later, as the error checked above.
        Assert.Equal(2, bed.Logs.Warnings.Count(w => w.StartsWith("[KVZ+] Image URL is not valid: ")));
        // None of the three images may end up with a texture, whether it was refused or failed to
        // decode.
        Assert.All(rendered.Select(o => o.GetComponent<RawImage>()).Where(r => r != null), r => Assert.Null(r.texture));
        var entities = (RichTextBlock)posts.Single(p => p.id == "entities").GetTranslation("en").Blocks.Single();
        Assert.EndsWith("&nosuch; &amp <b>\n", entities.MarkupText);   // one level of references decoded, unknown or unfinished ones kept
        // Looks through the whole log, so a failure that was caught and only logged still fails
        // the test.
        Assert.DoesNotContain(bed.Logs.Messages, m => m.Message.Contains("Exception"));
    }
}
