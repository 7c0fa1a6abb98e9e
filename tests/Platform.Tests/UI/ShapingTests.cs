// Hebrew and Arabic as the text renderer draws them: the glyphs of a layout (code point, position,
// order on screen) for words that show joining forms, lam-alef, marks and numbers, and in a real
// window where a mark's pixels land against its letter's.
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using EColor = Engine.Rendering.Color;
using Image = Engine.UI.Image;
using Shot = Raylib_cs.Image;

namespace Platform.Tests.UI;

public class ShapingTests
{
    private readonly ITestOutputHelper _out;
    public ShapingTests(ITestOutputHelper output) { _out = output; }

    private const float SIZE = 100f;

    private static TextLayout Layout(string text, bool rtl = true)
    {
        var s = TextSettings.Default;
        s.Width = 0; s.FontSize = SIZE; s.RightToLeft = rtl; s.Align = rtl ? TextAlign.Right : TextAlign.Left;
        return TextLayout.Build(text, s);
    }

    private static string Codes(TextLayout layout)
        => string.Join(" ", layout.Glyphs.Select(g => g.Codepoint >= FontFace.GlyphCodeBase ? "#" : g.Codepoint.ToString("X4")));

    // Glyphs left to right on screen. An isolated letter draws the font's own glyph for it; a
    // joined one its presentation form. Marks come right after the letter they sit on.
    [Theory]
    [InlineData("ب", "0628")]                                  // isolated beh
    [InlineData("ببب", "FE90 FE92 FE91")]                      // final, medial, initial
    [InlineData("سلام", "0645 FEFC FEB3")]                     // initial seen, lam-alef joined on the right, isolated meem
    [InlineData("لا", "FEFB")]                                 // lam-alef alone: one glyph for two letters
    [InlineData("بَب", "FE90 FE91 064E")]                     // fatha on the initial beh, which still joins
    [InlineData("مَّ", "0645 #")]                              // shadda with fatha: a ligature no code point maps to (# a glyph by id)
    [InlineData("שָׁלוֹם", "05DD 05D5 05B9 05DC 05E9 05B8 05C1")] // final mem, vav with holam, lamed, shin with qamats and shin dot
    [InlineData("مرحلة 12", "0031 0032 0020 FE94 FEE0 FEA3 FEAE FEE3")] // the number keeps its order at the left of the words
    [InlineData("<i>سلام</i>", "0645 FEFC FEB3")]               // the oblique face has no Arabic: the upright one draws it
    public void Words_are_drawn_with_their_shaped_glyphs_in_display_order(string text, string expected)
    {
        if (!FontLibrary.HasSystemFont) return;
        var layout = Layout(text);
        Assert.Equal(expected, Codes(layout));
        Assert.All(layout.Glyphs, g => Assert.True(g.Face.HasGlyph(g.Codepoint), $"{g.Codepoint:X4} is not in {g.Face}"));
    }

    [Fact]
    public void Marks_sit_on_their_letter_and_take_no_room()
    {
        if (!FontLibrary.HasSystemFont) return;
        foreach (var word in new[] { "بَ", "مُحَمَّد", "שָׁלוֹם", "בְּ" })
        {
            var glyphs = Layout(word).Glyphs.ToList();
            for (int i = 0; i < glyphs.Count; i++)
            {
                var mark = glyphs[i];
                if (mark.Advance != 0) continue;
                // The letter is the glyph before its marks; the mark is placed from the letter's
                // left edge (the font's anchors), not after the letter's advance.
                int b = i - 1;
                while (glyphs[b].Advance == 0) b--;
                var letter = glyphs[b];
                Assert.Equal(letter.SourceIndex, mark.SourceIndex);
                Assert.InRange(mark.X, letter.X - 0.3f * SIZE, letter.X + letter.Advance - 0.1f * SIZE);
            }
            // The word is as wide as its letters: marks add nothing.
            var layout = Layout(word);
            Assert.Equal(layout.Glyphs.Sum(g => g.Advance), layout.Width, 2);
        }
    }

    [Fact]
    public void Lam_alef_is_one_cluster_that_wraps_and_carets_as_a_unit()
    {
        if (!FontLibrary.HasSystemFont) return;
        var s = TextSettings.Default;
        s.FontSize = 20; s.RightToLeft = true; s.Align = TextAlign.Right;
        var one = TextLayout.Build("سلام", s);
        float word = one.Width;
        // Three words that fit two to a line: the right-most (first) words come first.
        s.Width = word * 2.5f;
        var wrapped = TextLayout.Build("سلام سلام سلام", s);
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal(one.Lines[0].Text, wrapped.Lines[1].Text);
        // The ligature carries the lam's index; the caret before the lam sits at its right edge.
        var ligature = one.Glyphs.Single(g => g.Codepoint == 0xFEFC);
        Assert.Equal(1, ligature.SourceIndex);
        Assert.Equal(ligature.X + ligature.Advance, one.CaretPosition(1).X, 3);
    }

    [Fact]
    public void Shaping_again_gives_the_same_glyphs_from_the_kept_words()
    {
        if (!FontLibrary.HasSystemFont) return;
        const string text = "مراحل جديدة متاحة الآن! اجمع كل العظام";
        var first = Codes(Layout(text));
        TextShaper.ClearCache();
        Assert.Equal(first, Codes(Layout(text)));
        Assert.Equal(first, Codes(Layout(text)));
    }

    // In a window: each word is drawn bare and then with its marks at the same place; the pixels
    // the marks add must lie within the letter's columns (drawn after the letter's advance they
    // landed beside it), and the glyph-by-id font must draw the shadda ligature at all.
    [Fact]
    public void Mark_pixels_land_over_their_letter_in_a_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !FontLibrary.HasSystemFont)
        {
            _out.WriteLine("No DISPLAY or no font: window test skipped.");
            return;
        }
        const int W = 480, H = 360;
        using var host = new HeadlessHost(width: W, height: H);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(W, H, "shaping window test");
        try
        {
            RenderPasses.Of(host.Loop).HasWindow = true;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            UITestScene.Box("Background", canvas.Transform, 0, 0, 1920, 1080).AddComponent<Image>(i => i.color = EColor.White).RaycastTarget = false;
            var text = UITestScene.Box("Word", canvas.Transform, 200, 100, 1500, 880).AddComponent<Text>(t =>
            {
                t.FontSize = 500; t.color = EColor.Black; t.RightToLeft = true;
                t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle;
            });
            foreach (var (bare, marked) in new[] { ("ب", "بَ"), ("م", "مَّ"), ("ש", "שָׁ"), ("ب", "بِ") })
            {
                var without = Ink(host, text, bare);
                var with = Ink(host, text, marked);
                var added = new List<(int X, int Y)>();
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                        if (with[x, y] && !without[x, y]) added.Add((x, y));
                var letterColumns = Enumerable.Range(0, W).Where(x => Enumerable.Range(0, H).Any(y => without[x, y])).ToList();
                _out.WriteLine($"{marked}: letter columns {letterColumns.Min()}..{letterColumns.Max()}, mark pixels {added.Count}, mean x {added.Average(p => p.X):0}, mean y {added.Average(p => p.Y):0}");
                Assert.True(added.Count > 40, $"{marked}: the mark drew {added.Count} pixels");
                double meanX = added.Average(p => p.X);
                Assert.InRange(meanX, letterColumns.Min(), letterColumns.Max());
            }
            // For the eye: a vocalised phrase in each script.
            text.FontSize = 160;
            text.text = "مُحَمَّدٌ فِي الْبَيْتِ 12\nבְּרֵאשִׁית בָּרָא 3";
            Ink(host, text, text.text, Path.Combine(Path.GetTempPath(), "boneroll-shaping-test.png"));
            _out.WriteLine("Screenshot: " + Path.Combine(Path.GetTempPath(), "boneroll-shaping-test.png"));
        }
        finally
        {
            UIRenderPass.ReleaseWindowResources();
            GpuTextures.Reset();
            Raylib.CloseWindow();
        }
    }

    /// The dark pixels of the screen after drawing the text ([x, y], y from the top).
    private static bool[,] Ink(HeadlessHost host, Text text, string word, string screenshot = null)
    {
        text.text = word;
        Shot shot = default;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            host.Step();
            if (frame == 1) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
            Raylib.EndDrawing();
        }
        try
        {
            if (screenshot != null) Raylib.ExportImage(shot, screenshot);
            var ink = new bool[shot.Width, shot.Height];
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                    ink[x, y] = Raylib.GetImageColor(shot, x, y).R < 128;
            return ink;
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
