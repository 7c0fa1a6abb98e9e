using System.IO.Compression;
using Engine.Imaging;
using Xunit;

namespace Platform.Tests.Imaging;

public class ImageDecoderTests
{
    /// A minimal RGBA PNG written by hand (zlib-compressed scanlines with filter 0).
    internal static byte[] MakePng(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { var p = pixel(x, y); raw.WriteByte(p.r); raw.WriteByte(p.g); raw.WriteByte(p.b); raw.WriteByte(p.a); }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width); WriteBE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteBE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, data.Length); s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc32(body)); s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Png_decodes_with_rows_top_to_bottom()
    {
        var png = MakePng(3, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128));
        var tex = ImageDecoder.Decode(png, out var error);
        Assert.Null(error);
        Assert.Equal(3, tex.Width);
        Assert.Equal(2, tex.Height);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, tex.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, tex.Pixels[(3 * 4)..(3 * 4 + 4)]);
    }

    [Fact]
    public void Garbage_truncated_and_absurd_sizes_are_refused()
    {
        Assert.Null(ImageDecoder.Decode(System.Text.Encoding.UTF8.GetBytes("<html>not an image</html>"), out var e1));
        Assert.NotNull(e1);
        var png = MakePng(4, 4, (x, y) => (1, 2, 3, 4));
        Assert.Null(ImageDecoder.Decode(png[..30], out var e2));
        Assert.NotNull(e2);
        // A header that claims 100000 x 100000 pixels is refused before decoding.
        var huge = MakePng(1, 1, (x, y) => (0, 0, 0, 0));
        WriteBE(huge, 16, 100_000); WriteBE(huge, 20, 100_000);
        Assert.Null(ImageDecoder.Decode(huge, out var e3));
        Assert.Contains("too large", e3);
        Assert.Null(ImageDecoder.Decode(null, out _));
    }

    [Theory]
    [InlineData(8192, 8192, false)]   // within the side limit, 256 MiB of pixels: refused by the pixel count
    [InlineData(8192, 513, false)]
    [InlineData(8192, 512, true)]     // exactly the pixel limit
    [InlineData(2048, 2048, true)]
    public void Images_are_capped_by_total_pixels_as_well_as_by_side(int width, int height, bool allowed)
    {
        var png = MakePng(1, 1, (x, y) => (0, 0, 0, 0));
        WriteBE(png, 16, width); WriteBE(png, 20, height);
        var tex = ImageDecoder.Decode(png, out var error);
        Assert.Null(tex);                                   // the scanlines do not match the claim either way
        Assert.Equal(!allowed, error.Contains($"pixels, at most {ImageDecoder.MAX_PIXELS}"));
    }
}
