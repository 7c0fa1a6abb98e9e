// TextLayout: rich text laid out in a box: lines of glyph runs with their styles and positions,
// measured with the font metrics (headless). Words wrap within the width; lines align left,
// centre, right or justified, with line height and indent from the markup; Hebrew and Arabic
// words are shaped (TextShaper) and right-to-left text is reordered for display per line.
// Coordinates: x from the box's left edge, y downwards from its top edge, in canvas units.
using Engine.Rendering;

namespace Engine.UI;

public sealed class LayoutGlyph
{
    /// The code point drawn (for a shaped glyph, see FontFace.CodepointForGlyph).
    public int Codepoint;
    /// The glyph's origin: left edge and baseline (a mark's is moved onto its letter).
    public float X, Baseline;
    public float Advance, Size;
    public FontFace Face;
    public TextStyle Style;
    public Color Color;
    /// Index in the source text; -1 for characters the layout added.
    public int SourceIndex;
    public bool RightToLeft;
    public override string ToString() => char.ConvertFromUtf32(Codepoint);
}

public sealed class GlyphRun
{
    public TextStyle Style;
    public FontFace Face;
    public float Size;
    public Color Color;
    public float X, Width, Baseline;
    public readonly List<LayoutGlyph> Glyphs = new();
    public string Text => string.Concat(Glyphs.Select(g => g.ToString()));
}

public sealed class TextLine
{
    public float Top, Height, Baseline, Ascent, Descent;
    public float X, Width;
    public TextAlign Align;
    public readonly List<LayoutGlyph> Glyphs = new();
    public readonly List<GlyphRun> Runs = new();
    /// The source range of the line in logical order (first index, one past the last).
    public int SourceStart, SourceEnd;
    public string Text => string.Concat(Glyphs.Select(g => g.ToString()));
}

public sealed class TextLayout
{
    public TextSettings Settings { get; private set; }
    public List<TextLine> Lines { get; } = new();
    /// Size of the laid-out text (widest line, top of the first to the bottom of the last line).
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// The characters shown, line by line in display order, joined with "\n".
    public string VisibleText => string.Join("\n", Lines.Select(l => l.Text));
    public IEnumerable<LayoutGlyph> Glyphs => Lines.SelectMany(l => l.Glyphs);
    public IEnumerable<GlyphRun> Runs => Lines.SelectMany(l => l.Runs);

    private TextLayout(TextSettings settings) { Settings = settings; }

    private struct Measured
    {
        /// The character, or the first of a shaped cluster (its style, source index and direction).
        public StyledChar Char;
        public FontFace Face;
        public float Size, Advance;
        /// A shaped cluster's glyphs; null when the character is drawn as itself.
        public TextShaper.ShapedGlyph[] Glyphs;
    }

    /// Lays out `text` (markup unless settings.RichText is false).
    public static TextLayout Build(string text, TextSettings settings)
    {
        var chars = RichTextParser.Parse(text ?? "", settings.RichText);
        return Build(chars, settings);
    }

    public static TextLayout Build(List<StyledChar> chars, TextSettings settings)
    {
        if (settings.LineSpacing <= 0) settings.LineSpacing = 1f;
        if (settings.FontSize <= 0) settings.FontSize = 1f;
        var layout = new TextLayout(settings);
        var measured = Measure(chars, settings);

        var baseFace = FontLibrary.GetFace(settings.Bold, settings.Italic);
        float top = 0f;
        int start = 0;
        bool wrap = settings.WordWrap && settings.Width > 0;
        for (int i = 0; i <= measured.Count; i++)
        {
            if (i < measured.Count && measured[i].Char.Codepoint != '\n') continue;
            // One paragraph: [start, i).
            var para = measured.GetRange(start, i - start);
            int sourceEnd = i < measured.Count ? measured[i].Char.SourceIndex : (measured.Count > 0 ? measured[^1].Char.SourceIndex + 1 : 0);
            var firstStyle = para.Count > 0 ? para[0].Char.Style : (i < measured.Count ? measured[i].Char.Style : TextStyle.Plain);
            float indent = firstStyle.IndentIsPercent ? firstStyle.Indent / 100f * Math.Max(0, settings.Width) : firstStyle.Indent;
            float available = settings.Width > 0 ? settings.Width - indent : float.PositiveInfinity;
            var lines = BreakLines(para, wrap ? available : float.PositiveInfinity);
            if (lines.Count == 0) lines.Add(new List<Measured>());
            for (int li = 0; li < lines.Count; li++)
            {
                bool lastOfParagraph = li == lines.Count - 1;
                var line = layout.PlaceLine(lines[li], baseFace, firstStyle, indent, ref top, lastOfParagraph);
                line.SourceStart = lines[li].Count > 0 ? lines[li].Min(m => m.Char.SourceIndex) : sourceEnd;
                line.SourceEnd = lines[li].Count > 0 ? lines[li].Max(m => m.Char.SourceIndex) + 1 : sourceEnd;
                layout.Lines.Add(line);
            }
            start = i + 1;
        }

        layout.Height = top;
        layout.Width = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);
        float offsetY = settings.VerticalAlign switch
        {
            VerticalAlign.Middle => (settings.Height - layout.Height) / 2f,
            VerticalAlign.Bottom => settings.Height - layout.Height,
            _ => 0f,
        };
        if (settings.Height <= 0) offsetY = 0f;
        if (offsetY != 0f)
            foreach (var l in layout.Lines)
            {
                l.Top += offsetY; l.Baseline += offsetY;
                foreach (var g in l.Glyphs) g.Baseline += offsetY;
                foreach (var r in l.Runs) r.Baseline += offsetY;
            }
        return layout;
    }

    private static bool IsSpace(int c) => c is ' ' or '\u3000';

    /// The face of a character: its style's, or for a Hebrew or Arabic letter that an italic face
    /// lacks, the upright face of the same weight (the oblique faces have no Arabic).
    private static FontFace FaceFor(StyledChar c, TextSettings settings)
    {
        bool bold = c.Style.Bold || settings.Bold, italic = c.Style.Italic || settings.Italic;
        var face = FontLibrary.GetFace(bold, italic);
        if (italic && !face.HasGlyph(c.Codepoint) && (TextShaper.IsShapedScript(c.Codepoint) || TextShaper.IsWordPart(c.Codepoint)))
        {
            var upright = FontLibrary.GetFace(bold, false);
            if (upright.HasGlyph(c.Codepoint)) face = upright;
        }
        return face;
    }

    /// Faces, sizes and advances of the characters; a Hebrew or Arabic word (letters and their
    /// marks in one face) becomes its shaped clusters.
    private static List<Measured> Measure(List<StyledChar> chars, TextSettings settings)
    {
        var measured = new List<Measured>(chars.Count);
        Span<int> shortWord = stackalloc int[64];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            var face = FaceFor(c, settings);
            if (TextShaper.IsShapedScript(c.Codepoint))
            {
                int end = i + 1;
                while (end < chars.Count && (TextShaper.IsShapedScript(chars[end].Codepoint) || TextShaper.IsWordPart(chars[end].Codepoint))
                       && FaceFor(chars[end], settings) == face) end++;
                var word = end - i <= shortWord.Length ? shortWord[..(end - i)] : new int[end - i];
                for (int k = i; k < end; k++) word[k - i] = chars[k].Codepoint;
                var clusters = TextShaper.Shape(face, word);
                if (clusters != null)
                {
                    foreach (var cl in clusters)
                    {
                        var first = chars[i + cl.Start];
                        float size = first.Style.ResolveSize(settings.FontSize);
                        measured.Add(new Measured { Char = first, Face = face, Size = size, Advance = cl.Advance * size, Glyphs = cl.Glyphs });
                    }
                }
                else
                    foreach (var joined in ArabicShaper.Shape(chars.GetRange(i, end - i))) measured.Add(MeasureChar(joined, face, settings));
                i = end - 1;
                continue;
            }
            measured.Add(MeasureChar(c, face, settings));
        }
        return measured;
    }

    private static Measured MeasureChar(StyledChar c, FontFace face, TextSettings settings)
    {
        float size = c.Style.ResolveSize(settings.FontSize);
        float adv = c.Codepoint == '\t' ? face.Advance(' ') * size * 4 : face.Advance(c.Codepoint) * size;
        if (c.Codepoint == '\t') c.Codepoint = ' ';
        return new Measured { Char = c, Face = face, Size = size, Advance = adv };
    }

    /// Greedy line breaking at spaces; a word longer than the line breaks between characters.
    private static List<List<Measured>> BreakLines(List<Measured> para, float available)
    {
        var lines = new List<List<Measured>>();
        if (para.Count == 0) return lines;
        var current = new List<Measured>();
        float width = 0f;
        int lastBreak = -1;          // index in current after which the line may break
        foreach (var m in para)
        {
            bool space = IsSpace(m.Char.Codepoint);
            if (!space && current.Count > 0 && width + m.Advance > available + 1e-3f)
            {
                List<Measured> rest;
                if (lastBreak >= 0)
                {
                    rest = current.GetRange(lastBreak + 1, current.Count - lastBreak - 1);
                    current.RemoveRange(lastBreak + 1, current.Count - lastBreak - 1);
                }
                else rest = new List<Measured>();
                while (current.Count > 0 && IsSpace(current[^1].Char.Codepoint)) current.RemoveAt(current.Count - 1);
                if (current.Count > 0) lines.Add(current);
                current = rest;
                width = current.Sum(x => x.Advance);
                lastBreak = -1;
            }
            current.Add(m);
            width += m.Advance;
            if (space && !m.Char.Style.NoBreak) lastBreak = current.Count - 1;
        }
        lines.Add(current);
        return lines;
    }

    private TextLine PlaceLine(List<Measured> chars, FontFace baseFace, TextStyle paraStyle, float indent, ref float top, bool lastOfParagraph)
    {
        var s = Settings;
        var line = new TextLine();
        var styleOfLine = chars.Count > 0 ? chars[0].Char.Style : paraStyle;
        line.Align = styleOfLine.Align ?? s.Align;

        float ascent = 0f, descent = 0f, gap = 0f;
        if (chars.Count == 0)
        {
            float sz = paraStyle.ResolveSize(s.FontSize);
            ascent = baseFace.Ascender * sz; descent = -baseFace.Descender * sz; gap = baseFace.LineGap * sz;
        }
        foreach (var m in chars)
        {
            ascent = Math.Max(ascent, m.Face.Ascender * m.Size);
            descent = Math.Max(descent, -m.Face.Descender * m.Size);
            gap = Math.Max(gap, m.Face.LineGap * m.Size);
        }
        float natural = (ascent + descent + gap) * s.LineSpacing;
        float advance = natural;
        if (styleOfLine.LineHeight.HasValue)
            advance = styleOfLine.LineHeightIsPercent
                ? baseFace.LineHeight * s.FontSize * styleOfLine.LineHeight.Value / 100f
                : styleOfLine.LineHeight.Value;

        line.Top = top;
        line.Ascent = ascent; line.Descent = descent;
        line.Baseline = top + ascent;
        line.Height = advance;
        top += advance;

        // Display order.
        var styled = chars.Select(m => m.Char).ToList();
        var order = BidiText.VisualOrder(styled, s.RightToLeft, out var rtl);

        float lineWidth = chars.Sum(m => m.Advance);
        int spaces = chars.Count(m => IsSpace(m.Char.Codepoint));
        float boxWidth = s.Width > 0 ? s.Width : lineWidth + indent;
        float available = boxWidth - indent;
        float x0, extraPerSpace = 0f;
        var align = line.Align;
        if (align == TextAlign.Justified)
        {
            if (lastOfParagraph || spaces == 0 || s.Width <= 0) align = s.RightToLeft ? TextAlign.Right : TextAlign.Left;
            else extraPerSpace = Math.Max(0f, (available - lineWidth) / spaces);
        }
        float leftEdge = s.RightToLeft ? 0f : indent;
        x0 = align switch
        {
            TextAlign.Center => leftEdge + (available - lineWidth) / 2f,
            TextAlign.Right => leftEdge + available - lineWidth,
            _ => leftEdge,
        };
        if (align == TextAlign.Justified) x0 = leftEdge;

        float x = x0;
        GlyphRun run = null;
        for (int k = 0; k < order.Length; k++)
        {
            var m = chars[order[k]];
            float baseline = line.Baseline;
            var st = m.Char.Style;
            float unscaled = st.Superscript || st.Subscript ? m.Size / 0.6f : m.Size;
            if (st.Superscript) baseline -= unscaled * 0.35f;
            else if (st.Subscript) baseline += unscaled * 0.15f;
            var color = st.ResolveColor(s.Color);
            if (run == null || run.Style != st || run.Face != m.Face || run.Baseline != baseline)
            {
                run = new GlyphRun { Style = st, Face = m.Face, Size = m.Size, Color = color, X = x, Baseline = baseline };
                line.Runs.Add(run);
            }
            if (m.Glyphs == null)
                AddGlyph(line, run, new LayoutGlyph
                {
                    Codepoint = rtl[k] ? BidiText.Mirror(m.Char.Codepoint) : m.Char.Codepoint,
                    X = x, Baseline = baseline, Advance = m.Advance, Size = m.Size, Face = m.Face, Style = st,
                    Color = color, SourceIndex = m.Char.SourceIndex, RightToLeft = rtl[k],
                });
            else
                foreach (var sg in m.Glyphs)
                    AddGlyph(line, run, new LayoutGlyph
                    {
                        Codepoint = sg.Codepoint, X = x + sg.X * m.Size, Baseline = baseline - sg.Y * m.Size, Advance = sg.Advance * m.Size,
                        Size = m.Size, Face = m.Face, Style = st, Color = color, SourceIndex = m.Char.SourceIndex, RightToLeft = rtl[k],
                    });
            float step = m.Advance + (IsSpace(m.Char.Codepoint) ? extraPerSpace : 0f);
            run.Width += step;
            x += step;
        }
        line.X = x0;
        line.Width = x - x0;
        return line;
    }

    private static void AddGlyph(TextLine line, GlyphRun run, LayoutGlyph g)
    {
        line.Glyphs.Add(g);
        run.Glyphs.Add(g);
    }

    /// Changes the base colour: glyphs and runs without a colour of their own take the new one.
    public void Recolor(Color baseColor)
    {
        var s = Settings;
        s.Color = baseColor;
        Settings = s;
        foreach (var line in Lines)
            foreach (var run in line.Runs)
            {
                run.Color = run.Style.ResolveColor(baseColor);
                foreach (var g in run.Glyphs) g.Color = run.Color;
            }
    }

    // ---- caret support (plain text in input fields) --------------------------------------

    /// The caret's x and line for a source index (0 .. text length).
    public (float X, TextLine Line) CaretPosition(int index)
    {
        if (Lines.Count == 0) return (0f, null);
        foreach (var line in Lines)
        {
            if (index < line.SourceStart || index > line.SourceEnd) continue;
            foreach (var g in line.Glyphs)
                if (g.SourceIndex == index) return (g.RightToLeft ? g.X + g.Advance : g.X, line);
            if (line.Glyphs.Count == 0) return (line.X, line);
            // Past the last character of the line: after it in reading order.
            // The character of the line that comes last in the source (the caret is drawn every frame).
            var last = line.Glyphs[0];
            foreach (var g in line.Glyphs) if (g.SourceIndex >= last.SourceIndex) last = g;
            if (index > last.SourceIndex) return (last.RightToLeft ? last.X : last.X + last.Advance, line);
        }
        var end = Lines[^1];
        return (end.X + end.Width, end);
    }

    /// The source index nearest to a point (x from the left, y down from the top).
    public int IndexAt(float x, float y)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines.FirstOrDefault(l => y < l.Top + l.Height) ?? Lines[^1];
        if (line.Glyphs.Count == 0) return line.SourceStart;
        foreach (var g in line.Glyphs)
        {
            if (x >= g.X + g.Advance) continue;
            bool firstHalf = x < g.X + g.Advance / 2f;
            return g.RightToLeft == firstHalf ? g.SourceIndex + 1 : g.SourceIndex;
        }
        var lastGlyph = line.Glyphs[^1];
        return lastGlyph.RightToLeft ? lastGlyph.SourceIndex : line.SourceEnd;
    }
}
