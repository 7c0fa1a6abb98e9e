// FontFace: the metrics of one TrueType face (code point to glyph and back, advances, ascent,
// descent), read from the file's cmap, hmtx, hhea, maxp and head tables so that text measures headless.
// A fallback face with fixed advances stands in when no font file can be read.
namespace Engine.UI;

public sealed class FontFace
{
    /// The file the face came from; null for the built-in fallback.
    public string Path { get; }
    public string Name { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }
    public bool IsFallback => Path == null;

    /// Ascender, descender (negative) and line gap in ems.
    public float Ascender { get; }
    public float Descender { get; }
    public float LineGap { get; }
    public float LineHeight => Ascender - Descender + LineGap;

    /// Glyphs in the face (0 for the fallback).
    public int GlyphCount { get; }

    /// Code points from here on stand for glyphs by id (GlyphCodeBase + id): shaping can give
    /// glyphs that no code point maps to (the ligature of shadda and a vowel, for one), and the
    /// renderer draws glyphs by code point.
    public const int GlyphCodeBase = 0xF0000;

    private readonly int _unitsPerEm;
    private readonly ushort[] _advances;          // per glyph, font units
    private readonly Dictionary<int, ushort> _glyphs;   // code point -> glyph id
    private int[] _codepointOfGlyph;              // glyph id -> the code point drawn for it, 0 when none; made on first use
    private const float FallbackAdvance = 0.6f;

    private FontFace(string path, string name, bool bold, bool italic, float ascender, float descender, float lineGap,
                     int unitsPerEm, ushort[] advances, Dictionary<int, ushort> glyphs, int glyphCount)
    {
        Path = path; Name = name; IsBold = bold; IsItalic = italic;
        Ascender = ascender; Descender = descender; LineGap = lineGap;
        _unitsPerEm = unitsPerEm; _advances = advances; _glyphs = glyphs; GlyphCount = glyphCount;
    }

    /// A face with fixed advances (0.6 em) that covers every code point.
    public static FontFace CreateFallback(bool bold, bool italic)
        => new(null, "Built-in", bold, italic, 0.8f, -0.2f, 0f, 1000, null, null, 0);

    public bool HasGlyph(int codepoint)
    {
        if (_glyphs == null) return codepoint < 128;
        if (_glyphs.ContainsKey(codepoint)) return true;
        return codepoint >= GlyphCodeBase && codepoint - GlyphCodeBase < GlyphCount;
    }

    /// The code point to draw a glyph with: one that the cmap maps to it (a presentation form
    /// when there is one, so shaped Arabic draws from the same atlas pages as before), or
    /// GlyphCodeBase + id for a glyph no code point maps to.
    public int CodepointForGlyph(int glyph)
    {
        var codes = _codepointOfGlyph ??= MapGlyphsToCodepoints();
        int c = (uint)glyph < (uint)codes.Length ? codes[glyph] : 0;
        return c != 0 ? c : GlyphCodeBase + glyph;
    }

    private int[] MapGlyphsToCodepoints()
    {
        var codes = new int[GlyphCount];
        if (_glyphs == null) return codes;
        static bool PresentationForm(int c) => c is >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;
        foreach (var (c, g) in _glyphs)
        {
            if (g >= codes.Length) continue;
            int had = codes[g];
            bool better = had == 0
                || PresentationForm(c) && !PresentationForm(had)
                || PresentationForm(c) == PresentationForm(had) && c < had;
            if (better) codes[g] = c;
        }
        return codes;
    }

    /// The code points the face maps (empty for the fallback).
    public IEnumerable<int> Codepoints => _glyphs?.Keys ?? Enumerable.Empty<int>();

    /// The horizontal advance of a code point in ems (a missing glyph uses glyph 0's).
    public float Advance(int codepoint)
    {
        if (_glyphs == null) return FallbackAdvance;
        if (codepoint is '\n' or '\r' or >= 0x200B and <= 0x200F or 0xFEFF or >= 0x202A and <= 0x202E or 0x2060) return 0f;
        _glyphs.TryGetValue(codepoint, out ushort g);
        int i = Math.Min(g, _advances.Length - 1);
        return _advances[i] / (float)_unitsPerEm;
    }

    /// Reads a face from a TrueType file; null (with a warning) when it cannot be read.
    public static FontFace Load(string path, bool bold, bool italic)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return Parse(data, path, bold, italic);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read the font \"{path}\": {e.Message}");
            return null;
        }
    }

    internal static FontFace Parse(byte[] d, string path, bool bold, bool italic)
    {
        int numTables = U16(d, 4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            tables[tag] = (int)U32(d, rec + 8);
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"the font has no {need} table");

        int head = tables["head"], hhea = tables["hhea"], hmtx = tables["hmtx"], cmap = tables["cmap"];
        int unitsPerEm = U16(d, head + 18);
        if (unitsPerEm <= 0) throw new InvalidDataException("bad units per em");
        float asc = I16(d, hhea + 4) / (float)unitsPerEm;
        float desc = I16(d, hhea + 6) / (float)unitsPerEm;
        float gap = I16(d, hhea + 8) / (float)unitsPerEm;
        int numHMetrics = U16(d, hhea + 34);
        var advances = new ushort[Math.Max(1, numHMetrics)];
        for (int i = 0; i < numHMetrics; i++) advances[i] = U16(d, hmtx + i * 4);

        var glyphs = ReadCmap(d, cmap);
        int glyphCount = tables.TryGetValue("maxp", out int maxp) ? U16(d, maxp + 4) : advances.Length;
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        return new FontFace(path, name, bold, italic, asc, desc, gap, unitsPerEm, advances, glyphs, glyphCount);
    }

    private static Dictionary<int, ushort> ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4, (0, _, 12) => 3, (3, 1, 4) => 2, (0, _, 4) => 1, _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no usable cmap subtable");
        var map = new Dictionary<int, ushort>(4096);
        if (U16(d, best) == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int o = best + 16 + (int)g * 12;
                uint start = U32(d, o), end = U32(d, o + 4), glyph = U32(d, o + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
        }
        else
        {
            int segX2 = U16(d, best + 6), seg = segX2 / 2;
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < seg; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                int delta = I16(d, deltas + s * 2), rangeOffset = U16(d, ranges + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(d, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = (ushort)glyph;
                }
            }
        }
        return map;
    }

    private static ushort U16(byte[] d, int o) => (ushort)((d[o] << 8) | d[o + 1]);
    private static short I16(byte[] d, int o) => (short)((d[o] << 8) | d[o + 1]);
    private static uint U32(byte[] d, int o) => (uint)((d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3]);

    public override string ToString() => Name;
}
