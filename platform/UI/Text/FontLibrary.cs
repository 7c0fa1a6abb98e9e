// FontLibrary: finds the four faces of the UI font (regular, bold, italic, bold italic of DejaVu
// Sans) in content/fonts and the usual system font folders, once per process. When none is
// found, one warning is logged and a built-in face with fixed advances is used.
using System.Runtime.InteropServices;

namespace Engine.UI;

public static class FontLibrary
{
    public static readonly string[] FaceFiles = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };

    private static readonly object Gate = new();
    private static FontFace[] _faces;   // index: (bold ? 1 : 0) + (italic ? 2 : 0)

    /// Extra folders searched before the system ones (tests, packaged builds).
    public static List<string> ExtraFolders { get; } = new();

    /// Whether content/fonts and the system font folders are searched (tests turn this off).
    internal static bool SearchStandardFolders { get; set; } = true;

    /// The face for a style; a missing bold or italic face falls back to the nearest one found.
    public static FontFace GetFace(bool bold, bool italic)
    {
        EnsureLoaded();
        return _faces[(bold ? 1 : 0) + (italic ? 2 : 0)];
    }

    /// True when the real font files were found (not the built-in fallback).
    public static bool HasSystemFont { get { EnsureLoaded(); return !_faces[0].IsFallback; } }

    /// Forgets the faces so the next use searches again.
    public static void Reset() { lock (Gate) _faces = null; }

    private static void EnsureLoaded()
    {
        if (_faces != null) return;
        lock (Gate)
        {
            if (_faces != null) return;
            var faces = new FontFace[4];
            for (int i = 0; i < 4; i++)
            {
                var path = FindFile(FaceFiles[i]);
                if (path != null) faces[i] = FontFace.Load(path, (i & 1) != 0, (i & 2) != 0);
            }
            if (faces[0] == null)
            {
                Log.Warning("No DejaVu Sans font was found in the font folders (install fonts-dejavu-core); text uses the built-in font.");
                for (int i = 0; i < 4; i++) faces[i] = FontFace.CreateFallback((i & 1) != 0, (i & 2) != 0);
            }
            else
            {
                faces[1] ??= faces[0];
                faces[2] ??= faces[0];
                faces[3] ??= faces[1] != faces[0] ? faces[1] : faces[2];
            }
            _faces = faces;
        }
    }

    /// The font folders searched, in order.
    public static IEnumerable<string> SearchFolders()
    {
        foreach (var f in ExtraFolders) yield return f;
        if (!SearchStandardFolders) yield break;
        yield return System.IO.Path.Combine(Application.ContentPath, "fonts");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            yield return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            yield break;
        }
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome)) yield return System.IO.Path.Combine(dataHome, "fonts");
        yield return System.IO.Path.Combine(home, ".local", "share", "fonts");
        yield return System.IO.Path.Combine(home, ".fonts");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var dir in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return System.IO.Path.Combine(dir, "fonts");
        yield return "/Library/Fonts";
        yield return System.IO.Path.Combine(home, "Library", "Fonts");
    }

    private static string FindFile(string fileName)
    {
        foreach (var folder in SearchFolders())
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                var direct = System.IO.Path.Combine(folder, fileName);
                if (File.Exists(direct)) return direct;
                foreach (var f in Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories)) return f;
            }
            catch (Exception) { /* unreadable folder: keep looking */ }
        }
        return null;
    }
}
