// MemoryBreakdown: where this process's resident memory sits, for `bench session --memory`:
// the resident set by kind of mapping (/proc/self/smaps), the managed heap, the C heap, the
// threads and the pictures the window holds on the GPU.
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Gathers memory figures from several sources and prints them as one block on the console. Print
/// adds up the kernel's per-mapping figures by kind, then asks the garbage collector, the C
/// allocator, the texture table and the font table in turn. The last two are private to the engine
/// and are read by reflection, so renaming their fields or types silently empties those figures. It
/// keeps no state between calls.
/// </summary>
public static class MemoryBreakdown
{
    /// Prints one block of figures headed `stage`.
    public static void Print(string stage)
    {
        var kinds = new SortedDictionary<string, long>();
        // A mapping's attribute lines follow its header line, so the kind found at the header is
        // kept for the Rss line that comes later.
        string kind = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsMappingLine(line, out string name, out string perms)) { kind = KindOf(name, perms); continue; }
            if (kind != null && line.StartsWith("Rss:"))
                kinds[kind] = kinds.GetValueOrDefault(kind) + long.Parse(line[4..].Trim().Split(' ')[0]);
        }
        // The kernel gives these sizes in kB, hence the factor of 1024 before they are printed.
        long total = kinds.Values.Sum();
        var gc = GC.GetGCMemoryInfo();
        var c = MallocInfo();
        var (textures, textureBytes, withPixels, pixelBytes, largest) = Textures();
        Console.WriteLine($"memory at {stage}: resident {Mb(total * 1024)} (peak {SessionBench.PeakResidentMegabytes():F1} MB), threads {Directory.GetDirectories("/proc/self/task").Length}");
        // Kinds below 1024 kB are left out, so the rows can add up to less than the resident
        // total.
        foreach (var (k, kb) in kinds.OrderByDescending(p => p.Value).Where(p => p.Value >= 1024))
            Console.WriteLine($"  {Mb(kb * 1024),9}  {k}");
        // The first two figures date from the last collection; GetTotalMemory(false) is current
        // and does not force a collection, which would alter what is measured.
        Console.WriteLine($"  managed heap: {Mb(gc.HeapSizeBytes)} in use after the last collection, {Mb(gc.TotalCommittedBytes)} committed, {Mb(GC.GetTotalMemory(false))} now; {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections");
        if (c.HasValue)
            Console.WriteLine($"  C heap: {Mb(c.Value.Arena)} arena ({Mb(c.Value.InUse)} in use, {Mb(c.Value.Free)} free), {Mb(c.Value.Mapped)} in {c.Value.MappedBlocks} mapped blocks");
        Console.WriteLine($"  text atlases: {Fonts()}");
        Console.WriteLine($"  GPU pictures: {textures} uploaded, {Mb(textureBytes)} as RGBA; {withPixels} of them keep their pixels ({Mb(pixelBytes)}); largest {largest}");
    }

    private static bool IsMappingLine(string line, out string name, out string perms)
    {
        name = perms = null;
        int dash = line.IndexOf('-');
        // A header such as "7f10-7f20 r-xp 0 08:01 12 /lib/a.so" starts with a hex digit and has
        // its dash before any colon. "Rss: 12 kB" has no dash and is refused.
        if (dash <= 0 || !Uri.IsHexDigit(line[0]) || line.Contains(':') && line.IndexOf(':') < dash) return false;
        // The limit of six keeps a path with spaces in one piece. Five parts mean a mapping
        // without a name, which is returned as "".
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5) return false;
        perms = parts[1];
        name = parts.Length > 5 ? parts[5].Trim() : "";
        return true;
    }

    private static string KindOf(string name, string perms)
    {
        if (name == "") return perms.Contains('x') ? "anonymous, executable" : "anonymous (managed heap, large C blocks, GL buffers)";
        if (name == "[heap]") return "C heap ([heap])";
        if (name.StartsWith("[stack")) return "stacks";
        // Tested before the general "/" case, which would otherwise report it as a file.
        if (name.StartsWith("/memfd:doublemapper")) return "compiled code and stubs (doublemapper)";
        // Grouped by file name alone, so the several segments of one library add up to one row.
        if (name.StartsWith("/")) return "file " + Path.GetFileName(name);
        return name;
    }

    private static string Mb(long bytes) => $"{bytes / 1048576.0:F1} MB";

    private static (int Count, long Bytes, int WithPixels, long PixelBytes, string Largest) Textures()
    {
        var field = typeof(GpuTextures).GetField("Uploaded", BindingFlags.NonPublic | BindingFlags.Static);
        // If the field is missing or is not a dictionary, the result is all zeros and a null name
        // list.
        if (field?.GetValue(null) is not System.Collections.IDictionary uploaded) return default;
        int count = 0, withPixels = 0;
        var all = new List<Texture>();
        long bytes = 0, pixelBytes = 0;
        foreach (var entry in uploaded.Values)
        {
            if (entry.GetType().GetField("Item2")?.GetValue(entry) is not Texture owner) continue;
            count++;
            all.Add(owner);
            // Widened to long before multiplying, so that large sizes cannot overflow. A 1024 x
            // 1024 picture counts as 4 MB.
            bytes += (long)owner.Width * owner.Height * 4;
            if (owner.HasPixels) { withPixels++; pixelBytes += owner.Pixels.Length; }
        }
        string largest = string.Join(", ", all.OrderByDescending(t => (long)t.Width * t.Height).Take(6).Select(t => $"{t.Name} {t.Width}x{t.Height}"));
        return (count, bytes, withPixels, pixelBytes, largest);
    }

    /// The loaded fonts of the UI's text renderer: face, size, glyphs and atlas size.
    private static string Fonts()
    {
        var type = typeof(Engine.UI.FontFace).Assembly.GetType("Engine.UI.RaylibFonts");
        // Returns "?" when the type or field is not found, so that the rest of the block still
        // prints.
        if (type?.GetField("Fonts", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is not System.Collections.IDictionary fonts) return "?";
        var parts = new List<string>();
        long bytes = 0;
        foreach (System.Collections.DictionaryEntry e in fonts)
        {
            var entry = e.Value;
            // Entries that are not loaded yet are skipped, as their Font holds no atlas to
            // measure.
            if (entry.GetType().GetField("Loaded")?.GetValue(entry) is not true) continue;
            var font = (Raylib_cs.Font)entry.GetType().GetField("Font").GetValue(entry);
            bytes += (long)font.Texture.Width * font.Texture.Height * 2;
            parts.Add($"{Path.GetFileNameWithoutExtension(e.Key.GetType().GetField("Item1")?.GetValue(e.Key) as string)}/{e.Key.GetType().GetField("Item2")?.GetValue(e.Key)} {font.GlyphCount}g {font.Texture.Width}x{font.Texture.Height}");
        }
        return $"{parts.Count} loaded, {Mb(bytes)} of atlas at 2 bytes a pixel: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Filled by the C library, so the order, number and width of the fields must match its
    /// mallinfo2 struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    /// <summary>
    /// Returns null when the call fails, for example in a C library without mallinfo2; Print then
    /// omits the C heap line.
    /// </summary>
    private static (long Arena, long InUse, long Free, long Mapped, long MappedBlocks)? MallocInfo()
    {
        try
        {
            var m = mallinfo2();
            return ((long)m.arena, (long)m.uordblks, (long)m.fordblks, (long)m.hblkhd, (long)m.hblks);
        }
        catch (Exception) { return null; }
    }
}
