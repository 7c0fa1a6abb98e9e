// RichTextParser: turns rich-text markup into styled characters. Understood tags:
//   b i u s sup sub lowercase uppercase smallcaps mark[=colour] nobr noparse br page
//   size=N|N%|+N|-N  color=#hex|name (also <#hex>)  alpha=#AA  align=left|center|right|justified
//   line-height=N|N%  indent=N|N%  and, consumed without effect: cspace font link margin mspace
//   pos space sprite style voffset width.
// Closing tags pop their own setting, so overlapping tags work; a closing tag with nothing
// open is consumed. A tag that is not understood (or has a value that does not parse) is
// shown as literal text. Everything between <noparse> and </noparse> is literal.
using System.Globalization;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Walks the source once, left to right, and gives one StyledChar per character shown, each
/// carrying the index it came from. Parse tries each '&lt;' as a tag: FindTagEnd looks for its
/// '&gt;', and State.Apply either changes the open settings or refuses, in which case Emit writes
/// the '&lt;' as text. State keeps a counter or a stack per setting and builds a TextStyle from
/// them only when a character needs one. TextLayout.Build takes the resulting list and reads size,
/// alignment, indent and line height from those styles.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// The names must be lower case, because Apply lowers the tag name before the lookup. With a
    /// value these tags vanish whatever the value is; without one, only sprite is accepted, so a
    /// bare &lt;link&gt; shows as text.
    /// </summary>
    private static readonly HashSet<string> IgnoredValueTags = new()
        { "cspace", "font", "link", "margin", "mspace", "pos", "space", "sprite", "style", "voffset", "width" };

    public static readonly Color DefaultMarkColor = new(1f, 1f, 0f, 0.25f);

    /// Parses `text`; with richText false every character is literal.
    public static List<StyledChar> Parse(string text, bool richText = true)
    {
        // No source character yields more than one entry, so the text length is enough capacity
        // and the list does not regrow.
        var result = new List<StyledChar>(text?.Length ?? 0);
        if (string.IsNullOrEmpty(text)) return result;
        var state = new State();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                // Gives -1 when the '<' starts no tag; it is then emitted as an ordinary
                // character.
                int close = FindTagEnd(text, i);
                if (close > i)
                {
                    string content = text.Substring(i + 1, close - i - 1);
                    // Handled here and not in State, since it has to move the scan position past
                    // the whole literal stretch.
                    if (content.Trim().Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        int end = text.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                        // Without a closing tag the literal stretch runs to the end of the text.
                        int stop = end < 0 ? text.Length : end;
                        // The styles open at this point still apply to the literal characters,
                        // case changes included. Emit moves k itself when it takes a surrogate
                        // pair.
                        for (int k = close + 1; k < stop; k++) Emit(result, state, text, ref k);
                        i = end < 0 ? text.Length : end + "</noparse>".Length;
                        continue;
                    }
                    // On refusal i still points at the '<', so only that character is emitted
                    // below and the rest of the tag is scanned as plain text.
                    if (state.Apply(content, result, i))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            Emit(result, state, text, ref i);
            i++;
        }
        return result;
    }

    /// <summary>
    /// Stops at a second '&lt;' so that a stray one does not swallow a real tag: in "a &lt; b
    /// &lt;i&gt;c" the first is literal and &lt;i&gt; still works.
    /// </summary>
    private static int FindTagEnd(string text, int open)
    {
        for (int k = open + 1; k < text.Length; k++)
        {
            if (text[k] == '>') return k;
            if (text[k] == '<') return -1;
        }
        return -1;
    }

    /// <summary>
    /// Leaves i on the last UTF-16 unit it consumed; the caller's own increment then steps past it.
    /// </summary>
    private static void Emit(List<StyledChar> into, State state, string text, ref int i)
    {
        int cp = text[i];
        if (cp == '\r') return;   // Windows line ends: the '\n' breaks the line
        // A pair becomes one code point indexed at its first half, and returns before the case
        // mapping, which works on single UTF-16 units only.
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            into.Add(new StyledChar(cp, state.Current, i));
            i++;
            return;
        }
        var style = state.Current;
        switch (style.Case)
        {
            case TextCase.Lower: cp = char.ToLowerInvariant((char)cp); break;
            case TextCase.Upper: cp = char.ToUpperInvariant((char)cp); break;
            case TextCase.SmallCaps:
                // Only lower-case letters change to the reduced style; capitals, digits and
                // punctuation keep the full size.
                if (char.IsLower((char)cp)) { cp = char.ToUpperInvariant((char)cp); style = state.SmallCapsStyle; }
                break;
        }
        into.Add(new StyledChar(cp, style, i));
    }

    /// The stacks of open settings; the current style is rebuilt when one changes.
    private sealed class State
    {
        /// <summary>
        /// Nesting depths, so &lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt; keeps y bold.
        /// </summary>
        private int _bold, _italic, _underline, _strike, _sup, _sub, _nobr;
        /// <summary>
        /// Absolute is NaN for a percent or relative entry; Scale 1 and Offset 0 are the neutral
        /// values.
        /// </summary>
        private readonly List<(float Absolute, float Scale, float Offset)> _size = new();
        private readonly List<Color> _color = new();
        private readonly List<float> _alpha = new();
        private readonly List<Color> _mark = new();
        private readonly List<TextCase> _case = new();
        private readonly List<TextAlign> _align = new();
        private readonly List<(float Value, bool Percent)> _lineHeight = new(), _indent = new();
        /// <summary>
        /// Both are caches of the stacks above; null means that they must be rebuilt.
        /// </summary>
        private TextStyle _current, _smallCaps;

        /// <summary>
        /// Characters emitted between two style changes share this one object, so changing it later
        /// would restyle all of them.
        /// </summary>
        public TextStyle Current => _current ??= Build();
        public TextStyle SmallCapsStyle
        {
            get
            {
                // Works on a clone, because the unscaled Current is still in use for the capitals
                // around the small ones.
                if (_smallCaps == null) { _smallCaps = Current.Clone(); _smallCaps.SizeScale *= 0.8f; }
                return _smallCaps;
            }
        }

        private TextStyle Build()
        {
            var s = new TextStyle
            {
                Bold = _bold > 0, Italic = _italic > 0, Underline = _underline > 0, Strikethrough = _strike > 0,
                Superscript = _sup > 0, Subscript = _sub > 0, NoBreak = _nobr > 0,
                Case = _case.Count > 0 ? _case[^1] : TextCase.Normal,
            };
            // Absolute sizes replace, percents and relative sizes stack on what is open below them.
            foreach (var (abs, scale, offset) in _size)
            {
                // An absolute size discards what was open below it: 50%, then 20, then +4 ends as
                // Size 20, scale 1, offset 4.
                if (!float.IsNaN(abs)) { s.Size = abs; s.SizeScale = 1f; s.SizeOffset = 0f; }
                s.SizeScale *= scale;
                // A percent also scales the offsets opened before it: +4 followed by 200% gives
                // scale 2 and offset 8.
                s.SizeOffset = s.SizeOffset * scale + offset;
            }
            // For these settings the innermost open value wins; with none open the property keeps
            // the TextStyle default.
            if (_color.Count > 0) s.Color = _color[^1];
            if (_alpha.Count > 0) s.Alpha = _alpha[^1];
            if (_mark.Count > 0) s.Mark = _mark[^1];
            if (_align.Count > 0) s.Align = _align[^1];
            if (_lineHeight.Count > 0) { s.LineHeight = _lineHeight[^1].Value; s.LineHeightIsPercent = _lineHeight[^1].Percent; }
            if (_indent.Count > 0) { s.Indent = _indent[^1].Value; s.IndentIsPercent = _indent[^1].Percent; }
            return s;
        }

        /// <summary>
        /// Must follow each change to a counter or stack, or later characters would keep the old
        /// style. Characters already emitted hold the previous object and are unaffected.
        /// </summary>
        private void Changed() { _current = null; _smallCaps = null; }

        private static void Pop<T>(List<T> list) { if (list.Count > 0) list.RemoveAt(list.Count - 1); }

        /// Applies a tag's content (without the angle brackets); false when it is not understood.
        public bool Apply(string content, List<StyledChar> output, int sourceIndex)
        {
            var raw = content.Trim();
            if (raw.Length == 0) return false;
            bool closing = raw[0] == '/';
            if (closing) raw = raw[1..].Trim();
            string name = raw, value = null;
            // Only the first '=' splits name from value. The short form "#f00" has none and is
            // turned into a color tag.
            int eq = raw.IndexOf('=');
            if (eq >= 0) { name = raw[..eq].Trim(); value = raw[(eq + 1)..].Trim().Trim('"', '\''); }
            else if (raw.StartsWith('#')) { name = "color"; value = raw; }
            name = name.ToLowerInvariant();

            if (closing)
            {
                // A closing tag with a value is shown as text, except for color: "</#f00>" arrives
                // here as color with a value, which is then ignored.
                if (value != null && name != "color") return false;
                return Close(name);
            }
            if (value == null) return OpenPlain(name, output, sourceIndex);
            return OpenWithValue(name, value);
        }

        private bool OpenPlain(string name, List<StyledChar> output, int sourceIndex)
        {
            switch (name)
            {
                case "b": _bold++; break;
                case "i": _italic++; break;
                case "u": _underline++; break;
                case "s": _strike++; break;
                case "sup": _sup++; break;
                case "sub": _sub++; break;
                case "nobr": _nobr++; break;
                case "lowercase": _case.Add(TextCase.Lower); break;
                case "uppercase": _case.Add(TextCase.Upper); break;
                case "smallcaps": _case.Add(TextCase.SmallCaps); break;
                case "mark": _mark.Add(DefaultMarkColor); break;
                // Returns before Changed, as no setting is altered. The line break carries the
                // current style and the index of the tag's '<'.
                case "br": output.Add(new StyledChar('\n', Current, sourceIndex)); return true;
                case "page": return true;
                case "sprite": return true;
                default: return false;
            }
            Changed();
            return true;
        }

        private bool OpenWithValue(string name, string value)
        {
            switch (name)
            {
                case "size":
                    // Values are parsed before anything is pushed, so a refused tag leaves the
                    // stacks as they were.
                    if (!TryParseSize(value, out float abs, out float scale, out float offset)) return false;
                    _size.Add((abs, scale, offset));
                    break;
                case "color":
                    if (!RichTextColors.TryParse(value, out var color)) return false;
                    _color.Add(color);
                    break;
                case "alpha":
                    if (!TryParseAlpha(value, out float a)) return false;
                    _alpha.Add(a);
                    break;
                case "mark":
                    if (!RichTextColors.TryParse(value, out var mark)) return false;
                    _mark.Add(mark);
                    break;
                case "align":
                    TextAlign al;
                    switch (value.ToLowerInvariant())
                    {
                        case "left": al = TextAlign.Left; break;
                        case "center": case "centre": al = TextAlign.Center; break;
                        case "right": al = TextAlign.Right; break;
                        case "justified": case "flush": al = TextAlign.Justified; break;
                        default: return false;
                    }
                    _align.Add(al);
                    break;
                case "line-height":
                    if (!TryParseLength(value, out var lh)) return false;
                    _lineHeight.Add(lh);
                    break;
                case "indent":
                    if (!TryParseLength(value, out var ind)) return false;
                    _indent.Add(ind);
                    break;
                default:
                    // Nothing is pushed, so the cached style stays valid and Changed is skipped.
                    return IgnoredValueTags.Contains(name);
            }
            Changed();
            return true;
        }

        private bool Close(string name)
        {
            switch (name)
            {
                // The guard keeps the depth from going below zero; otherwise a stray </b> would
                // cancel the next <b>.
                case "b": if (_bold > 0) _bold--; break;
                case "i": if (_italic > 0) _italic--; break;
                case "u": if (_underline > 0) _underline--; break;
                case "s": if (_strike > 0) _strike--; break;
                case "sup": if (_sup > 0) _sup--; break;
                case "sub": if (_sub > 0) _sub--; break;
                case "nobr": if (_nobr > 0) _nobr--; break;
                // The three share one stack, so any of their closing tags removes the innermost
                // case setting, whichever tag opened it.
                case "lowercase": case "uppercase": case "smallcaps": Pop(_case); break;
                case "mark": Pop(_mark); break;
                case "size": Pop(_size); break;
                case "color": Pop(_color); break;
                case "alpha": Pop(_alpha); break;
                case "align": Pop(_align); break;
                case "line-height": Pop(_lineHeight); break;
                case "indent": Pop(_indent); break;
                case "noparse": case "br": case "page": return true;
                default: return IgnoredValueTags.Contains(name);
            }
            Changed();
            return true;
        }
    }

    /// "200%" or "2em" (scale 2), "24" or "24px" (absolute 24), "+4" / "-4" (4 units more or less).
    internal static bool TryParseSize(string v, out float absolute, out float scale, out float offset)
    {
        // Neutral values first: each form below sets just one of the three, and NaN tells Build
        // that no absolute size was given.
        absolute = float.NaN; scale = 1f; offset = 0f;
        v = v.Trim().ToLowerInvariant();
        // Tested before the sign, so "+50%" is a scale of 0.5 and not an offset.
        if (v.EndsWith('%'))
        {
            if (!TryFloat(v[..^1], out float p) || p < 0) return false;
            scale = p / 100f; return true;
        }
        if (v.EndsWith("em"))
        {
            if (!TryFloat(v[..^2], out float em) || em < 0) return false;
            scale = em; return true;
        }
        // Removed before the sign test so that "+4px" reads as an offset of 4.
        if (v.EndsWith("px")) v = v[..^2];
        if (v.StartsWith('+') || v.StartsWith('-'))
        {
            if (!TryFloat(v, out float rel)) return false;
            offset = rel; return true;
        }
        if (!TryFloat(v, out float a) || a < 0) return false;
        absolute = a; return true;
    }

    private static bool TryParseAlpha(string v, out float alpha)
    {
        alpha = 1f;
        v = v.Trim();
        if (v.StartsWith('#')) v = v[1..];
        // A single digit is doubled, as in short hex colours: "8" becomes 88 hex, 136, an alpha of
        // about 0.53.
        if (v.Length is 1 or 2 && int.TryParse(v.Length == 1 ? $"{v}{v}" : v, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int a))
        { alpha = a / 255f; return true; }
        return false;
    }

    /// <summary>
    /// A percent is kept as written with its flag, "120%" giving (120, true), because its base is
    /// known only in TextLayout: the box width for indent, the base face's line height for
    /// line-height.
    /// </summary>
    private static bool TryParseLength(string v, out (float Value, bool Percent) length)
    {
        length = default;
        v = v.Trim().ToLowerInvariant();
        bool percent = v.EndsWith('%');
        if (percent) v = v[..^1];
        else if (v.EndsWith("px")) v = v[..^2];
        if (!TryFloat(v, out float f)) return false;
        length = (f, percent);
        return true;
    }

    /// <summary>
    /// The invariant culture makes "1.5" parse alike on every system; "1,5" fails, which leaves its
    /// tag as literal text.
    /// </summary>
    private static bool TryFloat(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
}
