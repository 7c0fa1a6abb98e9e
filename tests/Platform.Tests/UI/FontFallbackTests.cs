/*
 * Checks how FontLibrary picks a face when no font file can be found and when one lies in a folder
 * added by the caller. FontLibrary keeps its settings and loaded faces in static state, so both
 * tests change the settings, call Reset to make the next GetFace search again, and undo this in a
 * finally block.
 */
using Engine.UI;
using TestSupport;
using Xunit;

namespace Platform.Tests.UI;

public class FontFallbackTests
{
    [Fact]
    public void Without_font_files_the_built_in_face_is_used_after_one_warning()
    {
        using var log = new LogCapture();
        FontLibrary.SearchStandardFolders = false;
        FontLibrary.Reset();
        try
        {
            var face = FontLibrary.GetFace(false, false);
            Assert.True(face.IsFallback);
            Assert.True(FontLibrary.GetFace(true, true).IsFallback);
            // Seven characters, counting the space, at 0.6 × 10 = 6 units give a width of 42;
            // Width = 0 means no wrapping.
            var layout = TextLayout.Build("ab שלום", new TextSettings { FontSize = 10, Width = 0, LineSpacing = 1, RichText = true });
            Assert.Equal(7 * 6f, layout.Width, 3);          // fixed advance of 0.6 em
            Assert.Equal(1, log.Count("No DejaVu Sans font"));
        }
        finally
        {
            FontLibrary.SearchStandardFolders = true;
            FontLibrary.Reset();
        }
    }

    [Fact]
    public void Faces_are_found_in_an_extra_folder()
    {
        using var folder = new TempFolder();
        // Runs while the standard folders are still searched; a direct path is tried first, then a
        // recursive scan.
        var system = FontLibrary.SearchFolders().Select(f => Path.Combine(f, "DejaVuSans.ttf")).FirstOrDefault(File.Exists)
                     ?? FontLibrary.SearchFolders().Where(Directory.Exists).SelectMany(f => Directory.EnumerateFiles(f, "DejaVuSans.ttf", SearchOption.AllDirectories)).FirstOrDefault();
        if (system == null) return;                         // the font package is not installed here
        Directory.CreateDirectory(folder.File("sub"));
        File.Copy(system, folder.File("sub/DejaVuSans.ttf"));
        FontLibrary.SearchStandardFolders = false;
        FontLibrary.ExtraFolders.Add(folder.Path);
        FontLibrary.Reset();
        try
        {
            var face = FontLibrary.GetFace(false, false);
            Assert.False(face.IsFallback);
            Assert.StartsWith(folder.Path, face.Path);
            Assert.Same(face, FontLibrary.GetFace(true, true));   // missing styles use the regular face
        }
        finally
        {
            // Settings go back before Reset, so the next lookup uses the standard folders.
            FontLibrary.ExtraFolders.Clear();
            FontLibrary.SearchStandardFolders = true;
            FontLibrary.Reset();
        }
    }
}
