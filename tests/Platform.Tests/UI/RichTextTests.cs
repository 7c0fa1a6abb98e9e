/*
 * Checks the path from markup to laid-out text. RichTextParser.Parse turns markup into styled
 * characters, TextLayout.Build breaks them into lines, runs and glyphs, and BidiText and
 * ArabicShaper put right-to-left text into display order and joined letter forms. Settings
 * supplies the layout options, where a width of 0 means one unwrapped line. Font files may be
 * missing on a machine, so checks that need real glyph widths or faces look at
 * FontLibrary.HasSystemFont first.
 */
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Platform.Tests.UI;

public class RichTextTests
{
    private static string Visible(List<StyledChar> chars) => string.Concat(chars.Select(c => c.ToString()));

    /// <summary>
    /// Pairs a tag name with a test for the style flag it should set, so one theory covers them
    /// all. A new on/off tag needs just another row here.
    /// </summary>
    public static IEnumerable<object[]> FlagTags => new[]
    {
        new object[] { "b", (Func<TextStyle, bool>)(s => s.Bold) },
        new object[] { "i", (Func<TextStyle, bool>)(s => s.Italic) },
        new object[] { "u", (Func<TextStyle, bool>)(s => s.Underline) },
        new object[] { "s", (Func<TextStyle, bool>)(s => s.Strikethrough) },
        new object[] { "sup", (Func<TextStyle, bool>)(s => s.Superscript) },
        new object[] { "sub", (Func<TextStyle, bool>)(s => s.Subscript) },
        new object[] { "mark", (Func<TextStyle, bool>)(s => s.Mark.HasValue) },
        new object[] { "nobr", (Func<TextStyle, bool>)(s => s.NoBreak) },
    };

    [Theory]
    [MemberData(nameof(FlagTags))]
    public void Flag_tags_style_only_their_content(string tag, Func<TextStyle, bool> isSet)
    {
        var chars = RichTextParser.Parse($"a<{tag}>bc</{tag}>d");
        Assert.Equal("abcd", Visible(chars));
        // The characters before and after the tag must stay unset, which shows that the closing
        // tag ends the style.
        Assert.Equal(new[] { false, true, true, false }, chars.Select(c => isSet(c.Style)));
    }

    /// <summary>
    /// Sizes are resolved against a base of 36. Signed values are offsets (36 + 4 = 40), and a
    /// percentage applies to the enclosing size: 50% then 200% gives 36 × 0.5 × 2 = 36, while 150%
    /// inside size 10 gives 15.
    /// </summary>
    [Theory]
    [InlineData("<size=200%>A</size>", 72f)]
    [InlineData("<size=20>A</size>", 20f)]
    [InlineData("<size=20px>A</size>", 20f)]
    [InlineData("<size=+4>A</size>", 40f)]
    [InlineData("<size=-6>A</size>", 30f)]
    [InlineData("<size=50%><size=200%>A</size></size>", 36f)]
    [InlineData("<size=10><size=150%>A</size></size>", 15f)]
    public void Sizes_absolute_percent_and_relative(string markup, float expected)
    {
        var c = Assert.Single(RichTextParser.Parse(markup));
        Assert.Equal(expected, c.Style.ResolveSize(36f), 3);
    }

    /// <summary>
    /// Three-digit hex doubles its digits, so #0f0 is 0, 255, 0. Eight digits end with alpha (80
    /// hex is 128). The short &lt;#00ffff&gt; form is closed by &lt;/color&gt;, and the alpha tag
    /// replaces the alpha alone, leaving the surrounding red in place.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>x</color>", 255, 0, 0, 255)]
    [InlineData("<color=#0f0>x</color>", 0, 255, 0, 255)]
    [InlineData("<color=#0000ff80>x</color>", 0, 0, 255, 128)]
    [InlineData("<color=red>x</color>", 255, 0, 0, 255)]
    [InlineData("<color=\"orange\">x</color>", 255, 165, 0, 255)]
    [InlineData("<color=Purple>x</color>", 128, 0, 128, 255)]
    [InlineData("<#00ffff>x</color>", 0, 255, 255, 255)]
    [InlineData("<color=#ff0000><alpha=#40>x</alpha></color>", 255, 0, 0, 64)]
    public void Colours_in_hex_forms_and_names(string markup, int r, int g, int b, int a)
    {
        var c = Assert.Single(RichTextParser.Parse(markup));
        var color = c.Style.ResolveColor(Color.Black);
        Assert.Equal((r, g, b, a), (color.R8, color.G8, color.B8, color.A8));
    }

    /// <summary>
    /// Text that is not a usable tag is shown as typed: unknown names, bad values and an unclosed
    /// "&lt;b". A closing tag with a known name is dropped even when nothing is open, which is why
    /// "&lt;size=big&gt;x&lt;/size&gt;" keeps its opening tag but loses its closing one. The font,
    /// link and sprite tags are consumed without adding visible characters.
    /// </summary>
    [Theory]
    [InlineData("<lowercase>AbC</lowercase>", "abc")]
    [InlineData("<uppercase>AbC</uppercase>", "ABC")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<size=big>x</size>", "<size=big>x")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<b", "<b")]
    [InlineData("<noparse><b>x</b></noparse>y", "<b>x</b>y")]
    [InlineData("<font=\"Sans\">a</font><link=\"id\">b</link><sprite=3>c", "abc")]
    [InlineData("</b>x", "x")]
    public void Case_breaks_unknown_tags_and_noparse(string markup, string visible)
    {
        Assert.Equal(visible, Visible(RichTextParser.Parse(markup)));
    }

    [Fact]
    public void Noparse_content_is_unstyled_and_nested_tags_overlap()
    {
        var np = RichTextParser.Parse("<noparse><b>x</b></noparse>");
        Assert.All(np, c => Assert.False(c.Style.Bold));

        // Closing tags need not be in nesting order: </b> ends bold and leaves the italic opened
        // inside it running on to "c".
        var chars = RichTextParser.Parse("<b>a<i>b</b>c</i>");
        Assert.Equal(new[] { (true, false), (true, true), (false, true) }, chars.Select(c => (c.Style.Bold, c.Style.Italic)));

        // The lower-case "b" becomes a capital drawn at a smaller size than the real capital "A".
        var caps = RichTextParser.Parse("<smallcaps>Ab</smallcaps>");
        Assert.Equal("AB", Visible(caps));
        Assert.True(caps[1].Style.ResolveSize(36) < caps[0].Style.ResolveSize(36));

        var colours = RichTextParser.Parse("<color=red>a<color=blue>b</color>c</color>d");
        // Closing the inner colour brings back the outer one; after the last closing tag there is
        // no colour in the style at all.
        Assert.Equal(new[] { "#ff0000", "#0000ff", "#ff0000", "none" },
            colours.Select(c => c.Style.Color is Color col ? $"#{col.R8:x2}{col.G8:x2}{col.B8:x2}" : "none"));
    }

    [Fact]
    public void Inbox_markup_parses_with_paragraph_settings()
    {
        var chars = RichTextParser.Parse("<size=200%>Title</size><align=center><color=#ff0000>Para</color></align>\n* One* Two");
        Assert.Equal("TitlePara\n* One* Two", Visible(chars));
        // "Title" fills indexes 0 to 4, "Para" 5 to 8 and the line break 9, so index 10 is the
        // first character after the align tag has closed.
        Assert.Equal(TextAlign.Center, chars[5].Style.Align);
        Assert.Null(chars[10].Style.Align);
        var layout = TextLayout.Build("<line-height=200%>a\nb</line-height>\nc", Settings(1000));
        Assert.Equal(3, layout.Lines.Count);
        // The first line has the doubled line height and the last has the normal one; 1.5 leaves
        // room for rounding.
        Assert.True(layout.Lines[0].Height > layout.Lines[2].Height * 1.5f);
    }

    private static TextSettings Settings(float width, TextAlign align = TextAlign.Left, bool rtl = false)
    {
        var s = TextSettings.Default;
        s.Width = width; s.Height = 500; s.FontSize = 20; s.Align = align; s.RightToLeft = rtl;
        return s;
    }

    [Fact]
    public void Words_wrap_within_the_width_and_lines_align()
    {
        const string text = "the quick brown fox jumps over the lazy dog";
        var one = TextLayout.Build(text, Settings(0));
        Assert.Single(one.Lines);
        float full = one.Width;

        // Text 2.5 times as wide as the limit cannot fit on fewer than three lines.
        var wrapped = TextLayout.Build(text, Settings(full / 2.5f));
        Assert.True(wrapped.Lines.Count >= 3);
        Assert.All(wrapped.Lines, l => Assert.True(l.X + l.Width <= full / 2.5f + 0.01f));
        // Wrapping turns some spaces into line breaks, so both are removed before checking that no
        // letter was lost or moved.
        Assert.Equal(text.Replace(" ", ""), wrapped.VisibleText.Replace("\n", "").Replace(" ", ""));
        Assert.All(wrapped.Lines, l => Assert.False(l.Text.StartsWith(' ') || l.Text.EndsWith(' ')));
        Assert.True(wrapped.Lines[1].Top > wrapped.Lines[0].Top);

        var right = TextLayout.Build(text, Settings(full / 2.5f, TextAlign.Right));
        Assert.All(right.Lines, l => Assert.Equal(full / 2.5f, l.X + l.Width, 2));
        var centre = TextLayout.Build("ab", Settings(400, TextAlign.Center));
        // The free space left of the line must equal the free space right of it.
        Assert.Equal(400 - centre.Lines[0].X - centre.Lines[0].Width, centre.Lines[0].X, 2);
        var justified = TextLayout.Build(text, Settings(full / 2.5f, TextAlign.Justified));
        Assert.Equal(full / 2.5f, justified.Lines[0].Width, 2);
        Assert.True(justified.Lines[^1].Width < full / 2.5f);   // the last line is not stretched

        // A word with no space to break at is split between letters rather than allowed past the
        // width.
        var longWord = TextLayout.Build("abcdefghijklmnopqrstuvwxyz", Settings(100));
        Assert.True(longWord.Lines.Count > 1);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 100.01f));

        // The indent tag is left open, so it applies to the end of the text, including the lines
        // made by wrapping.
        var indented = TextLayout.Build("<indent=30>" + text, Settings(full / 2.5f));
        Assert.All(indented.Lines, l => Assert.True(l.X >= 30f - 0.01f));
    }

    [Fact]
    public void Runs_carry_styles_and_bold_text_is_wider()
    {
        var layout = TextLayout.Build("plain <b>bold</b> <u><color=blue>link</color></u>", Settings(0));
        var runs = layout.Runs.ToList();
        Assert.Contains(runs, r => r.Text == "bold" && r.Style.Bold);
        Assert.Contains(runs, r => r.Text == "link" && r.Style.Underline && r.Color.B8 == 255);
        float plain = TextLayout.Build("bold", Settings(0)).Width;
        float bold = TextLayout.Build("<b>bold</b>", Settings(0)).Width;
        // The built-in face has a fixed advance, so the widths can be compared just when a real
        // font is present.
        if (FontLibrary.HasSystemFont) Assert.True(bold > plain);
    }

    [Fact]
    public void A_colour_change_recolours_the_kept_layout()
    {
        using var ui = new UITestScene();
        var text = ui.Box("T", 0, 0, 400, 100).AddComponent<Text>(t => { t.text = "a<color=red>b</color>"; t.color = Color.Black; });
        var before = text.Layout;
        text.Alpha = 0.5f;
        var after = text.Layout;
        // The layout is kept and its glyph colours updated, so a fade does not measure and wrap
        // the text again. Changing the text, as below, does build a new layout.
        Assert.Same(before, after);
        Assert.Equal(0.5f, after.Glyphs.First().Color.A, 3);
        Assert.Equal((255, 128), (after.Glyphs.Last().Color.R8, after.Glyphs.Last().Color.A8));   // its own colour, faded too
        text.text = "c";
        Assert.NotSame(after, text.Layout);
    }

    [Fact]
    public void Right_to_left_text_is_reordered_for_display_and_numbers_keep_their_order()
    {
        // VisibleText holds characters from left to right as drawn, so a Hebrew word appears with
        // its letters reversed.
        Assert.Equal("םולש", TextLayout.Build("שלום", Settings(0, rtl: true)).VisibleText);
        Assert.Equal("123 םולש", TextLayout.Build("שלום 123", Settings(0, rtl: true)).VisibleText);
        // In a left-to-right line, a number after Hebrew words belongs to the right-to-left run.
        Assert.Equal("abc 123 םולש", TextLayout.Build("abc שלום 123", Settings(0)).VisibleText);
        Assert.Equal("abc םולש def", TextLayout.Build("abc שלום def", Settings(0)).VisibleText);
        // Brackets are mirrored as well as moved, so the pair still opens and closes correctly
        // around the word.
        Assert.Equal("(םולש) abc", TextLayout.Build("abc (שלום)", Settings(0, rtl: true)).VisibleText);
        // The comma stays inside its number, as do the colon and the percent sign in the next
        // case; the digits are not reversed.
        Assert.Equal("1,234 בלש", TextLayout.Build("שלב 1,234", Settings(0, rtl: true)).VisibleText);
        Assert.Equal("12:30-ב 50%", TextLayout.Build("50% ב-12:30", Settings(0, rtl: true)).VisibleText);

        // Right alignment in right-to-left mode: each wrapped line ends at the right edge, and the
        // first logical words are on the first line.
        var wrapped = TextLayout.Build("אחת שתיים שלוש ארבע חמש שש שבע", Settings(150, TextAlign.Right, rtl: true));
        Assert.True(wrapped.Lines.Count > 1);
        Assert.All(wrapped.Lines, l => Assert.Equal(150f, l.X + l.Width, 2));
        // Line text is in display order, so the first word read, on the right, is at the end of
        // the string with its letters reversed.
        Assert.EndsWith("תחא", wrapped.Lines[0].Text);
    }

    [Fact]
    public void Arabic_letters_are_joined_with_presentation_forms()
    {
        // seen, lam, alef, meem: initial seen, final lam-alef ligature, isolated meem (alef does not join on).
        Assert.Equal("\uFEB3\uFEFC\uFEE1", ArabicShaper.Shape("سلام"));
        // beh beh beh: initial, medial, final; a lone letter stays isolated.
        Assert.Equal("\uFE91\uFE92\uFE90", ArabicShaper.Shape("ببب"));
        // With no neighbour to join on either side, the isolated form is used.
        Assert.Equal("\uFE8F", ArabicShaper.Shape("ب"));
        // A mark between two letters does not break the joining.
        Assert.Equal("\uFE91\u064E\uFE90", ArabicShaper.Shape("بَب"));
        // Shown right to left: the word reads from the right (laid out with a font, the isolated
        // meem is the font's own glyph for the letter).
        Assert.Equal(FontLibrary.HasSystemFont ? "\u0645\uFEFC\uFEB3" : "\uFEE1\uFEFC\uFEB3", TextLayout.Build("سلام", Settings(0, rtl: true)).VisibleText);
        // ToVisual shapes and reorders without consulting a font, so the isolated form stays the
        // same whether or not one is installed.
        Assert.Equal("\uFEE1\uFEFC\uFEB3", BidiText.ToVisual("سلام"));
        // Shown right to left, a mark still follows its own letter (the initial beh here).
        Assert.Equal("\uFE90\uFE91\u064E", BidiText.ToVisual("بَب"));
        // The same rule for Hebrew: a plain reversal would put the vowel mark before its letter,
        // where it would attach to the wrong one.
        Assert.Equal("\u05DD\u05D5\u05DC\u05E9\u05B8", BidiText.ToVisual("\u05E9\u05B8\u05DC\u05D5\u05DD"));
    }

    [Fact]
    public void Fonts_cover_latin_hebrew_and_arabic_with_bold_and_italic_faces()
    {
        // The checks below need the bold and italic files too, since a missing style would return
        // the regular face and fail NotSame.
        if (!FontLibrary.HasSystemFont)
        {
            // Without the font package the built-in face measures every character with a fixed advance.
            Assert.True(FontLibrary.GetFace(false, false).IsFallback);
            return;
        }
        var regular = FontLibrary.GetFace(false, false);
        // The last three codes are joined Arabic forms that ArabicShaper produces, so the font
        // must have them as well as the base letters.
        foreach (int c in new[] { 'A', 'é', 'ש', 'ب', 0xFEB3, 0xFEFC, 0xFEE1 }) Assert.True(regular.HasGlyph(c), $"U+{c:X4}");
        Assert.NotSame(regular, FontLibrary.GetFace(true, false));
        Assert.NotSame(regular, FontLibrary.GetFace(false, true));
        Assert.NotSame(FontLibrary.GetFace(true, false), FontLibrary.GetFace(true, true));
        // Advances are fractions of the font size, so "M" is expected to be roughly one em wide.
        Assert.InRange(regular.Advance('M'), 0.5f, 1.2f);
        Assert.True(regular.Advance('i') < regular.Advance('M'));
        // Descender is measured from the baseline with up as positive, hence the negative sign.
        Assert.True(regular.Ascender > 0 && regular.Descender < 0);
    }
}
