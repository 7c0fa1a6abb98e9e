// RaylibFonts: raylib fonts loaded from the UI font faces, one per face and size bucket, holding
// only the pages of code points that have been drawn (a page is 128 consecutive code points:
// ASCII, Latin-1, Hebrew, a part of Arabic, ...). A code point of a new page loads the font again
// with that page added, so an atlas holds the scripts in use and not every script the face has.
// A font not drawn for a while is unloaded (its atlas freed) and loaded again when next needed.
// Glyphs that no code point maps to (FontFace.GlyphCodeBase + glyph id, from shaping) come from a
// font of their own per face and size, loaded from the file with a cmap that maps those codes.
using Raylib_cs;

namespace Engine.UI;

internal static class RaylibFonts
{
    private static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128 };
    /// Code points per page: 2^PAGE_BITS.
    private const int PAGE_BITS = 7;
    /// Seconds of real time a font may go undrawn before its atlas is freed.
    public const float UNUSED_SECONDS = 10f;
    private const float SWEEP_SECONDS = 1f;

    private sealed class Entry
    {
        public Font Font;
        public readonly HashSet<int> Pages = new();
        public int[] Codepoints = Array.Empty<int>();
        public bool Loaded;
        public float LastUsed;
    }

    private static readonly Dictionary<(string Path, int Bucket, bool ByGlyph), Entry> Fonts = new();
    private static float _lastSweep;

    /// Fonts whose atlas is loaded now (for tests and benchmarks).
    public static int LoadedCount => Fonts.Values.Count(e => e.Loaded);
    /// Glyphs in the loaded atlases.
    public static int LoadedGlyphs => Fonts.Values.Where(e => e.Loaded).Sum(e => e.Codepoints.Length);

    public static Font Get(FontFace face, float pixelSize, int codepoint)
    {
        if (face.IsFallback) return Raylib.GetFontDefault();
        int bucket = BucketFor(pixelSize);
        bool byGlyph = codepoint >= FontFace.GlyphCodeBase;
        Entry entry;
        // Glyphs of a run share face and size: the last entry saves a lookup by path per glyph.
        if (ReferenceEquals(face, _lastFace) && bucket == _lastBucket && byGlyph == _lastByGlyph) entry = _lastEntry;
        else
        {
            var key = (face.Path, bucket, byGlyph);
            if (!Fonts.TryGetValue(key, out entry)) Fonts[key] = entry = new Entry();
            _lastFace = face; _lastBucket = bucket; _lastByGlyph = byGlyph; _lastEntry = entry;
        }
        entry.LastUsed = Time.UnscaledTime;
        if (entry.Pages.Add(codepoint >> PAGE_BITS))
        {
            entry.Codepoints = CodepointsOf(face, entry.Pages);
            if (entry.Loaded) { Raylib.UnloadFont(entry.Font); entry.Loaded = false; }
        }
        if (!entry.Loaded)
        {
            entry.Font = byGlyph
                ? Raylib.LoadFontFromMemory(".ttf", FileWithGlyphCodes(face.Path, face.GlyphCount), bucket, entry.Codepoints, entry.Codepoints.Length)
                : Raylib.LoadFontEx(face.Path, bucket, entry.Codepoints, entry.Codepoints.Length);
            Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
            FreeGlyphImages(entry.Font);
            entry.Loaded = true;
        }
        return entry.Font;
    }

    // Loading keeps each glyph's picture beside the atlas (1 to 2 MB for the menus' fonts), but
    // drawing reads only the atlas. The cleared pictures leave nothing for UnloadFont to free twice.
    private static unsafe void FreeGlyphImages(Font font)
    {
        if (font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static FontFace _lastFace;
    private static int _lastBucket;
    private static bool _lastByGlyph;
    private static Entry _lastEntry;

    /// Frees the atlases of fonts not drawn for UNUSED_SECONDS; the UI pass calls it every frame.
    public static void ReleaseUnused()
    {
        float now = Time.UnscaledTime;
        if (now - _lastSweep < SWEEP_SECONDS && now >= _lastSweep) return;
        _lastSweep = now;
        foreach (var e in Fonts.Values)
        {
            if (!e.Loaded || now - e.LastUsed < UNUSED_SECONDS) continue;
            Raylib.UnloadFont(e.Font);
            e.Loaded = false;
            if (ReferenceEquals(e, _lastEntry)) { _lastFace = null; _lastEntry = null; }
        }
    }

    /// The smallest loaded size that is at least the pixel size (the largest for bigger text).
    private static int BucketFor(float pixelSize)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= pixelSize) return Buckets[i];
        return Buckets[^1];
    }

    /// The printable code points of the pages that the face has glyphs for, in order.
    private static int[] CodepointsOf(FontFace face, HashSet<int> pages)
    {
        var list = new List<int>();
        foreach (int page in pages.OrderBy(p => p))
            for (int c = page << PAGE_BITS, end = c + (1 << PAGE_BITS); c < end; c++)
                if (c >= 0x20 && c is not (>= 0x7F and < 0xA0) && face.HasGlyph(c)) list.Add(c);
        if (list.Count == 0) list.Add('?');   // raylib draws its missing glyph from the first one
        return list.ToArray();
    }

    /// The font file with its cmap replaced by one that maps GlyphCodeBase + id to each glyph id
    /// (one format 12 group): the new table goes at the end and the table record points at it.
    internal static byte[] FileWithGlyphCodes(string path, int glyphCount)
    {
        var file = File.ReadAllBytes(path);
        int tables = U16(file, 4), record = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(file, 12 + i * 16, 4) == "cmap") record = 12 + i * 16;
        if (record < 0) throw new InvalidDataException($"the font \"{path}\" has no cmap table");
        int at = (file.Length + 3) & ~3;
        const int LENGTH = 4 + 8 + 28;   // header, one encoding record (Windows, full Unicode), the subtable
        var data = new byte[at + LENGTH];
        file.CopyTo(data, 0);
        int o = at;
        void Put16(int v) { data[o++] = (byte)(v >> 8); data[o++] = (byte)v; }
        void Put32(long v) { Put16((int)(v >> 16) & 0xFFFF); Put16((int)v & 0xFFFF); }
        Put16(0); Put16(1);                     // version, encoding records
        Put16(3); Put16(10); Put32(12);         // Windows, UCS-4, subtable after this record
        Put16(12); Put16(0); Put32(28); Put32(0); Put32(1);   // format 12, length, language, one group
        Put32(FontFace.GlyphCodeBase); Put32(FontFace.GlyphCodeBase + Math.Max(1, glyphCount) - 1); Put32(0);
        o = record + 8;
        Put32(at); Put32(LENGTH);
        return data;
    }

    private static int U16(byte[] d, int o) => (d[o] << 8) | d[o + 1];

    /// Frees every loaded font (the window is closing).
    public static void UnloadAll()
    {
        foreach (var e in Fonts.Values) if (e.Loaded && Raylib.IsWindowReady()) Raylib.UnloadFont(e.Font);
        Fonts.Clear();
        _lastFace = null; _lastEntry = null;
    }
}
