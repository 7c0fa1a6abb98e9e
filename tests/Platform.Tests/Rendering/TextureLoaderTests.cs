/*
 * These tests load image files from a temporary folder and check both the pixels of a good file
 * and the handling of bad ones. A failed load returns null and logs an error instead of throwing,
 * so the failure tests look at the result and at the captured log.
 */
using Engine.Rendering;
using TestSupport;
using Xunit;

namespace Platform.Tests.Rendering;

public class TextureLoaderTests
{
    [Fact]
    public void Png_files_load_with_their_pixels_top_row_first()
    {
        using var dir = new TempFolder();
        string path = dir.File("two.png");
        // raylib's own image writer makes the file: red top row, blue bottom row.
        var img = Raylib_cs.Raylib.GenImageColor(3, 2, new Raylib_cs.Color(0, 0, 255, 255));
        // Three by two pixels show up swapped dimensions, and alpha 128 shows whether transparency
        // survives the load.
        for (int x = 0; x < 3; x++) Raylib_cs.Raylib.ImageDrawPixel(ref img, x, 0, new Raylib_cs.Color(255, 0, 0, 128));
        Assert.True(Raylib_cs.Raylib.ExportImage(img, path));
        Raylib_cs.Raylib.UnloadImage(img);

        var sprite = Sprite.Load(path, pixelsPerUnit: 1);
        Assert.NotNull(sprite);
        Assert.Equal("two", sprite.Texture.Name);
        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), sprite.Texture.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), sprite.Texture.GetPixel(1, 1));
        Assert.Equal(new System.Numerics.Vector2(3, 2), sprite.WorldSize);
    }

    [Fact]
    public void Missing_or_broken_files_log_an_error_and_give_null()
    {
        using var dir = new TempFolder();
        using var logs = new LogCapture();
        Assert.Null(TextureLoader.Load(dir.File("none.png")));
        File.WriteAllBytes(dir.File("bad.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        Assert.Null(Sprite.Load(dir.File("bad.png")));
        Assert.Equal(2, logs.Errors.Count());
    }

    [Fact]
    public void An_image_claiming_more_pixels_than_the_limit_is_refused_before_decoding()
    {
        using var dir = new TempFolder();
        using var logs = new LogCapture();
        var png = Platform.Tests.Imaging.ImageDecoderTests.MakePng(1, 1, (x, y) => (0, 0, 0, 0));
        // Offsets 16 and 20 hold the big-endian width and height in a PNG header, and 0x2000 is
        // 8192. The pixel data still describes one pixel and the checksum is not recomputed, so
        // the message expected below has to come from the size check.
        foreach (int at in new[] { 16, 20 }) { png[at] = 0; png[at + 1] = 0; png[at + 2] = 0x20; png[at + 3] = 0; }   // 8192 x 8192
        File.WriteAllBytes(dir.File("huge.png"), png);
        Assert.Null(Sprite.Load(dir.File("huge.png")));
        Assert.Contains(logs.Errors, e => e.Contains("8192x8192 is too large"));
    }
}
