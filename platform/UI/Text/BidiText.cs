// BidiText: a small form of the bidirectional algorithm for display. Characters are classed as
// right-to-left (Hebrew, Arabic), left-to-right (other letters), numbers or neutral; numbers keep
// their left-to-right order, neutrals take the direction of the letters around them (or the
// base direction), and the runs are reversed by embedding level. Brackets are mirrored in
// right-to-left runs.
namespace Engine.UI;

public static class BidiText
{
    private enum Kind : byte { L, R, Number, Neutral }

    public static bool IsRightToLeftChar(int c)
        => c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    public static bool ContainsRightToLeft(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text) if (IsRightToLeftChar(c)) return true;
        return false;
    }

    private static Kind Classify(int c)
    {
        if (IsRightToLeftChar(c))
            return c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 ? Kind.Number : Kind.R;
        if (c is >= '0' and <= '9') return Kind.Number;
        if (c < 0x10000 && char.IsLetter((char)c)) return Kind.L;
        if (c >= 0x10000) return Kind.L;
        return Kind.Neutral;
    }

    /// The display order of one line, as indices into `chars` (left to right on screen).
    public static int[] VisualOrder(IReadOnlyList<StyledChar> chars, bool rightToLeftBase)
        => VisualOrder(chars, rightToLeftBase, out _);

    /// The display order, and for each display position whether it runs right-to-left.
    public static int[] VisualOrder(IReadOnlyList<StyledChar> chars, bool rightToLeftBase, out bool[] rightToLeft)
    {
        int n = chars.Count;
        rightToLeft = new bool[n];
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        var kinds = new Kind[n];
        bool anyR = false;
        for (int i = 0; i < n; i++) { kinds[i] = Classify(chars[i].Codepoint); anyR |= kinds[i] == Kind.R; }
        if (!anyR && !rightToLeftBase) return order;
        JoinNumberParts(chars, kinds);
        var flags = rightToLeft;

        // Strong direction of each position: numbers count as right-to-left for the neutrals
        // around them when the nearest letter before them is right-to-left (or the base is).
        var strong = new Kind[n];
        Kind lastLetter = rightToLeftBase ? Kind.R : Kind.L;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) { lastLetter = kinds[i]; strong[i] = kinds[i]; }
            else if (kinds[i] == Kind.Number) strong[i] = lastLetter == Kind.R ? Kind.R : Kind.L;
            else strong[i] = Kind.Neutral;
        }
        Kind baseKind = rightToLeftBase ? Kind.R : Kind.L;
        for (int i = 0; i < n; i++)
        {
            if (strong[i] != Kind.Neutral) continue;
            int j = i;
            while (j < n && strong[j] == Kind.Neutral) j++;
            Kind before = i > 0 ? strong[i - 1] : baseKind;
            Kind after = j < n ? strong[j] : baseKind;
            Kind resolved = before == after ? before : baseKind;
            for (int k = i; k < j; k++) strong[k] = resolved;
            i = j - 1;
        }

        int baseLevel = rightToLeftBase ? 1 : 0;
        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Number) levels[i] = strong[i] == Kind.R || rightToLeftBase ? 2 : baseLevel;
            else if (strong[i] == Kind.R) levels[i] = 1;
            else levels[i] = rightToLeftBase ? 2 : 0;
        }
        // Left-to-right letters and numbers inside a right-to-left line share level 2; in a
        // left-to-right line, numbers after right-to-left letters sit at level 2 within them.
        int max = levels.Max();
        int lowestOdd = Math.Max(1, levels.Where(l => l % 2 == 1).DefaultIfEmpty(1).Min());
        for (int level = max; level >= lowestOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        for (int k = 0; k < n; k++) flags[k] = levels[order[k]] % 2 == 1;
        KeepMarksAfterTheirBase(chars, order, flags);
        return order;
    }

    /// Reversed runs put combining marks before their base letter; the font draws a mark after
    /// its base, so each base is moved in front of the marks that belong to it.
    private static void KeepMarksAfterTheirBase(IReadOnlyList<StyledChar> chars, int[] order, bool[] rtl)
    {
        int n = order.Length;
        for (int k = 0; k < n; k++)
        {
            if (!rtl[k] || !IsMark(chars[order[k]].Codepoint)) continue;
            int m = k;
            while (m < n && rtl[m] && IsMark(chars[order[m]].Codepoint)) m++;
            if (m < n && rtl[m])
            {
                int baseIndex = order[m];
                Array.Copy(order, k, order, k + 1, m - k);
                order[k] = baseIndex;
            }
            k = m;
        }
    }

    private static bool IsMark(int c)
        => c < 0x10000 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory((char)c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    /// A separator between two digits ("1,234", "12:30", "3.5", "2-3") and units next to a number
    /// ("50%", "$3") belong to the number, so it stays one left-to-right run.
    private static void JoinNumberParts(IReadOnlyList<StyledChar> chars, Kind[] kinds)
    {
        int n = kinds.Length;
        for (int i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Neutral && chars[i].Codepoint is ',' or '.' or ':' or '/' or '+' or '-' or '\u066B' or '\u066C'
                && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
                kinds[i] = Kind.Number;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.Neutral || chars[i].Codepoint is not ('%' or '$' or '#' or '°' or '€' or '£' or '\u066A')) continue;
            bool before = i > 0 && kinds[i - 1] == Kind.Number;
            bool after = i + 1 < n && kinds[i + 1] == Kind.Number;
            if (before || after) kinds[i] = Kind.Number;
        }
    }

    /// The mirrored form of a bracket shown right-to-left.
    public static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«', _ => c,
    };

    /// Reorders and shapes a plain string for a left-to-right display (the classic "fix" for
    /// right-to-left texts shown by a renderer without bidirectional support).
    public static string ToVisual(string text, bool rightToLeftBase = true)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length);
        var lines = text.Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            if (li > 0) sb.Append('\n');
            var chars = new List<StyledChar>();
            var line = lines[li];
            for (int i = 0; i < line.Length; i++)
            {
                int cp = line[i];
                if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length) { cp = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
                chars.Add(new StyledChar(cp, TextStyle.Plain, i));
            }
            var shaped = ArabicShaper.Shape(chars);
            var order = VisualOrder(shaped, rightToLeftBase, out var rtl);
            for (int k = 0; k < order.Length; k++)
            {
                int c = shaped[order[k]].Codepoint;
                sb.Append(char.ConvertFromUtf32(rtl[k] ? Mirror(c) : c));
            }
        }
        return sb.ToString();
    }
}
