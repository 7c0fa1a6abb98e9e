// ArabicShaper: contextual joining of Arabic letters through the presentation forms (isolated,
// final, initial, medial) and the lam-alef ligatures. Works on text in logical order, before
// reordering for display. Marks (harakat) are transparent to joining.
// Layout shapes with the font (TextShaper); this one serves where only code points can carry
// the result: texts fixed for a display without shaping (BidiText.ToVisual), and layout without
// a font file or without the shaping library.
namespace Engine.UI;

public static class ArabicShaper
{
    private enum Joining : byte { None, Right, Dual }

    // Letters whose forms follow each other from U+FE80 on: hamza has one form, right-joining
    // letters two (isolated, final), dual-joining letters four (isolated, final, initial, medial).
    private static readonly (int Letter, Joining Type)[] Sequence =
    {
        (0x0621, Joining.None), (0x0622, Joining.Right), (0x0623, Joining.Right), (0x0624, Joining.Right),
        (0x0625, Joining.Right), (0x0626, Joining.Dual), (0x0627, Joining.Right), (0x0628, Joining.Dual),
        (0x0629, Joining.Right), (0x062A, Joining.Dual), (0x062B, Joining.Dual), (0x062C, Joining.Dual),
        (0x062D, Joining.Dual), (0x062E, Joining.Dual), (0x062F, Joining.Right), (0x0630, Joining.Right),
        (0x0631, Joining.Right), (0x0632, Joining.Right), (0x0633, Joining.Dual), (0x0634, Joining.Dual),
        (0x0635, Joining.Dual), (0x0636, Joining.Dual), (0x0637, Joining.Dual), (0x0638, Joining.Dual),
        (0x0639, Joining.Dual), (0x063A, Joining.Dual), (0x0641, Joining.Dual), (0x0642, Joining.Dual),
        (0x0643, Joining.Dual), (0x0644, Joining.Dual), (0x0645, Joining.Dual), (0x0646, Joining.Dual),
        (0x0647, Joining.Dual), (0x0648, Joining.Right), (0x0649, Joining.Right), (0x064A, Joining.Dual),
    };

    // Persian and Urdu letters in the U+FB50 block: (letter, type, isolated form).
    private static readonly (int Letter, Joining Type, int Isolated)[] Extended =
    {
        (0x067E, Joining.Dual, 0xFB56), (0x0686, Joining.Dual, 0xFB7A), (0x0698, Joining.Right, 0xFB8A),
        (0x06A9, Joining.Dual, 0xFB8E), (0x06AF, Joining.Dual, 0xFB92), (0x06CC, Joining.Dual, 0xFBFC),
    };

    private static readonly Dictionary<int, (Joining Type, int Isolated)> Forms = BuildForms();

    private static Dictionary<int, (Joining, int)> BuildForms()
    {
        var map = new Dictionary<int, (Joining, int)>();
        int next = 0xFE80;
        foreach (var (letter, type) in Sequence)
        {
            map[letter] = (type, next);
            next += type switch { Joining.None => 1, Joining.Right => 2, _ => 4 };
        }
        foreach (var (letter, type, iso) in Extended) map[letter] = (type, iso);
        map[0x0640] = (Joining.Dual, 0x0640);   // tatweel joins on both sides and has one form
        return map;
    }

    public static bool IsArabicLetter(int c) => Forms.ContainsKey(c);

    private static bool IsTransparent(int c) => c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED;

    private static Joining TypeOf(int c) => Forms.TryGetValue(c, out var f) ? f.Type : Joining.None;

    /// True when the text holds a letter this shaper joins.
    public static bool NeedsShaping(IReadOnlyList<StyledChar> chars)
    {
        foreach (var c in chars) if (c.Codepoint is >= 0x0621 and <= 0x06FF) return true;
        return false;
    }

    /// Shapes a string (convenience for plain text).
    public static string Shape(string text)
    {
        var chars = new List<StyledChar>(text.Length);
        for (int i = 0; i < text.Length; i++) chars.Add(new StyledChar(text[i], TextStyle.Plain, i));
        var shaped = Shape(chars);
        var sb = new System.Text.StringBuilder(shaped.Count);
        foreach (var c in shaped) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    /// Replaces Arabic letters by their contextual forms; lam followed by alef becomes one ligature
    /// (which keeps the lam's source index).
    public static List<StyledChar> Shape(IReadOnlyList<StyledChar> chars)
    {
        var result = new List<StyledChar>(chars.Count);
        for (int i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            int c = ch.Codepoint;
            if (!Forms.TryGetValue(c, out var form)) { result.Add(ch); continue; }

            int prev = Neighbour(chars, i, -1), next = Neighbour(chars, i, +1);
            bool joinsBefore = prev >= 0 && TypeOf(chars[prev].Codepoint) == Joining.Dual && form.Type != Joining.None;

            // Lam-alef ligatures.
            if (c == 0x0644 && next >= 0 && LamAlef(chars[next].Codepoint) is int lig and > 0)
            {
                ch.Codepoint = joinsBefore ? lig + 1 : lig;
                result.Add(ch);
                for (int k = i + 1; k < next; k++) result.Add(chars[k]);   // marks between them
                i = next;
                continue;
            }

            bool joinsAfter = form.Type == Joining.Dual && next >= 0 && TypeOf(chars[next].Codepoint) != Joining.None;
            int shaped = form.Isolated;
            if (c != 0x0640)
            {
                if (form.Type == Joining.Right) shaped = form.Isolated + (joinsBefore ? 1 : 0);
                else if (form.Type == Joining.Dual)
                    shaped = form.Isolated + (joinsBefore && joinsAfter ? 3 : joinsAfter ? 2 : joinsBefore ? 1 : 0);
            }
            ch.Codepoint = shaped;
            result.Add(ch);
        }
        return result;
    }

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5, 0x0623 => 0xFEF7, 0x0625 => 0xFEF9, 0x0627 => 0xFEFB, _ => 0,
    };

    /// The index of the nearest non-transparent character before or after i, or -1.
    private static int Neighbour(IReadOnlyList<StyledChar> chars, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < chars.Count; k += step)
        {
            int c = chars[k].Codepoint;
            if (IsTransparent(c)) continue;
            return Forms.ContainsKey(c) ? k : -1;
        }
        return -1;
    }
}
