// RaylibFonts: raylib fonts loaded from the UI font faces with the code points the UI needs
// (Latin, Hebrew, Arabic and its presentation forms, common punctuation), one per face and
// size bucket. A code point met later is added and the font loaded again.
using Raylib_cs;

namespace Engine.UI;

internal static class RaylibFonts
{
    private static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128 };
    private static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x24F), (0x370, 0x3FF), (0x400, 0x4FF), (0x590, 0x5FF), (0x600, 0x6FF), (0x2000, 0x206F),
        (0x20A0, 0x20CF), (0x2190, 0x21FF), (0x25A0, 0x25FF), (0xFB1D, 0xFB4F), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    };

    private sealed class Entry
    {
        public Font Font;
        public HashSet<int> Codepoints;
        public bool Loaded;
    }

    private static readonly Dictionary<(string Path, int Bucket), Entry> Fonts = new();
    private static readonly Dictionary<string, HashSet<int>> FaceSets = new();

    public static Font Get(FontFace face, float pixelSize, int codepoint)
    {
        if (face.IsFallback) return Raylib.GetFontDefault();
        int bucket = BucketFor(pixelSize);
        Entry entry;
        // Glyphs of a run share face and size: the last entry saves a lookup by path per glyph.
        if (ReferenceEquals(face, _lastFace) && bucket == _lastBucket) entry = _lastEntry;
        else
        {
            var key = (face.Path, bucket);
            if (!Fonts.TryGetValue(key, out entry))
            {
                entry = new Entry { Codepoints = new HashSet<int>(BaseSet(face)) };
                Fonts[key] = entry;
            }
            _lastFace = face; _lastBucket = bucket; _lastEntry = entry;
        }
        if (!entry.Codepoints.Contains(codepoint) && face.HasGlyph(codepoint))
        {
            entry.Codepoints.Add(codepoint);
            if (entry.Loaded) { Raylib.UnloadFont(entry.Font); entry.Loaded = false; }
        }
        if (!entry.Loaded)
        {
            var points = entry.Codepoints.OrderBy(c => c).ToArray();
            entry.Font = Raylib.LoadFontEx(face.Path, bucket, points, points.Length);
            Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
            entry.Loaded = true;
        }
        return entry.Font;
    }

    private static FontFace _lastFace;
    private static int _lastBucket;
    private static Entry _lastEntry;

    /// The smallest loaded size that is at least the pixel size (the largest for bigger text).
    private static int BucketFor(float pixelSize)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= pixelSize) return Buckets[i];
        return Buckets[^1];
    }

    private static HashSet<int> BaseSet(FontFace face)
    {
        if (FaceSets.TryGetValue(face.Path, out var set)) return set;
        set = new HashSet<int>();
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++) if (face.HasGlyph(c)) set.Add(c);
        FaceSets[face.Path] = set;
        return set;
    }

    /// Frees every loaded font (the window is closing).
    public static void UnloadAll()
    {
        foreach (var e in Fonts.Values) if (e.Loaded && Raylib.IsWindowReady()) Raylib.UnloadFont(e.Font);
        Fonts.Clear();
        _lastFace = null; _lastEntry = null;
    }
}
