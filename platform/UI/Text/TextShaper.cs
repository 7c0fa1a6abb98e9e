// TextShaper: shapes words of Hebrew and Arabic with HarfBuzz: contextual forms, lam-alef and the
// font's other ligatures, marks (harakat, niqqud) placed on their letters by the font's anchors.
// A word comes back as clusters in logical order, each one unit for line breaking and
// reordering, holding its glyphs (as code points to draw, see FontFace.CodepointForGlyph) with
// their positions relative to the cluster's left edge. Words are kept per face, so laying out
// the same text again does not shape it again.
// Without a font file or without HarfBuzz's native library there is nothing to shape with:
// Shape returns null and the layout falls back to presentation forms (ArabicShaper).
using HarfBuzzSharp;
using System.Runtime.CompilerServices;

namespace Engine.UI;

public static class TextShaper
{
    /// One glyph of a cluster: the code point drawn, its pen position in ems from the cluster's
    /// left edge (Y up from the baseline) and its own advance.
    public readonly record struct ShapedGlyph(int Codepoint, float X, float Y, float Advance);

    /// Characters [Start, Start + Length) of the word drawn as Glyphs, Advance ems wide. The glyph
    /// that carries the advance comes first, marks after it.
    public sealed record Cluster(int Start, int Length, float Advance, ShapedGlyph[] Glyphs);

    /// Words kept per face before the cache starts again.
    private const int CACHED_WORDS = 4096;

    private sealed class FaceShaping : IDisposable
    {
        public HarfBuzzSharp.Font Font;
        public float UnitsPerEm;
        public readonly Dictionary<string, Cluster[]> Words = new(StringComparer.Ordinal);
        public void Dispose() => Font?.Dispose();
    }

    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<FontFace, FaceShaping> Faces = new();
    private static HarfBuzzSharp.Buffer _buffer;
    private static char[] _scratch = new char[64];
    private static bool _unavailable;
    private static FontFace _lastFace;
    private static FaceShaping _lastShaping;

    /// Characters of the scripts shaped here (Hebrew, Arabic and their presentation forms, with
    /// their own marks and punctuation): a word of them starts with one.
    public static bool IsShapedScript(int c)
        => c is >= 0x0590 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC;

    /// Characters that belong to the word around them: combining marks and the joiners.
    public static bool IsWordPart(int c)
        => c is 0x200C or 0x200D || c < 0x10000 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory((char)c)
            is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// Shapes a word (characters of IsShapedScript and word parts among them, in logical order);
    /// null when the face cannot be shaped.
    public static Cluster[] Shape(FontFace face, ReadOnlySpan<int> word)
    {
        if (face == null || face.IsFallback || word.IsEmpty) return null;
        lock (Gate)
        {
            var shaping = ShapingFor(face);
            if (shaping == null) return null;
            if (_scratch.Length < word.Length) _scratch = new char[Math.Max(word.Length, _scratch.Length * 2)];
            var text = _scratch.AsSpan(0, word.Length);
            for (int i = 0; i < word.Length; i++) text[i] = word[i] < 0x10000 ? (char)word[i] : '\uFFFD';
            var cached = shaping.Words.GetAlternateLookup<ReadOnlySpan<char>>();
            if (cached.TryGetValue(text, out var clusters)) return clusters;
            clusters = ShapeNow(shaping, face, text);
            if (shaping.Words.Count >= CACHED_WORDS) shaping.Words.Clear();
            shaping.Words[text.ToString()] = clusters;
            return clusters;
        }
    }

    /// The HarfBuzz font of a face, made on first use; null when HarfBuzz cannot be loaded.
    private static FaceShaping ShapingFor(FontFace face)
    {
        if (_unavailable) return null;
        // Words of a text mostly share one face: the last one saves the table's lookup.
        if (ReferenceEquals(face, _lastFace)) return _lastShaping;
        if (Faces.TryGetValue(face, out var shaping)) { _lastFace = face; _lastShaping = shaping; return shaping; }
        try
        {
            using var blob = Blob.FromFile(face.Path);
            using var hbFace = new Face(blob, 0);
            shaping = new FaceShaping { Font = new HarfBuzzSharp.Font(hbFace), UnitsPerEm = Math.Max(1, hbFace.UnitsPerEm) };
            _buffer ??= new HarfBuzzSharp.Buffer();
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            _unavailable = true;
            Log.Warning($"Text shaping is not available ({e.Message}); Arabic is joined with presentation forms.");
            return null;
        }
        Faces.Add(face, shaping);
        _lastFace = face; _lastShaping = shaping;
        return shaping;
    }

    private static Cluster[] ShapeNow(FaceShaping shaping, FontFace face, ReadOnlySpan<char> text)
    {
        var buffer = _buffer;
        buffer.ClearContents();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        buffer.Flags = BufferFlags.BeginningOfText | BufferFlags.EndOfText | BufferFlags.RemoveDefaultIgnorables;
        shaping.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = shaping.UnitsPerEm;

        // Glyphs come in display order (left to right); a cluster's glyphs are next to each other.
        var clusters = new List<Cluster>();
        var glyphs = new List<ShapedGlyph>(4);
        int pen = 0;
        for (int i = 0; i < infos.Length;)
        {
            uint cluster = infos[i].Cluster;
            int left = pen, advance = 0;
            glyphs.Clear();
            for (; i < infos.Length && infos[i].Cluster == cluster; i++)
            {
                var p = positions[i];
                glyphs.Add(new ShapedGlyph(face.CodepointForGlyph((int)infos[i].Codepoint),
                    (pen - left + p.XOffset) / em, p.YOffset / em, p.XAdvance / em));
                pen += p.XAdvance;
                advance += p.XAdvance;
            }
            // The glyph with the advance first: the caret and hit tests find the letter, and
            // marks are drawn over it.
            var ordered = glyphs.OrderBy(g => g.Advance > 0 ? 0 : 1).ToArray();
            clusters.Add(new Cluster((int)cluster, 0, advance / em, ordered));
        }
        clusters.Sort((a, b) => a.Start.CompareTo(b.Start));
        // Lengths from the starts, in logical order.
        var result = new Cluster[clusters.Count];
        for (int k = 0; k < clusters.Count; k++)
        {
            int end = k + 1 < clusters.Count ? clusters[k + 1].Start : text.Length;
            result[k] = clusters[k] with { Length = end - clusters[k].Start };
        }
        return result;
    }

    /// Forgets the shaped words (tests and benchmarks measure shaping itself).
    public static void ClearCache()
    {
        lock (Gate) { foreach (var (_, s) in Faces) s.Words.Clear(); }
    }
}
