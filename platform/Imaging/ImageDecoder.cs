// ImageDecoder: turns PNG and JPEG bytes into an RGBA texture (rows top to bottom), refusing
// images whose size is absurd before any pixel memory is allocated.
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Imaging;

public static class ImageDecoder
{
    /// Widths and heights above this are refused.
    public const int MAX_DIMENSION = 8192;

    /// Decodes an encoded image; returns null and sets `error` when the bytes are not a
    /// supported image or the image is too large. Safe to call off the main thread.
    public static Texture Decode(byte[] encoded, out string error)
    {
        error = null;
        if (encoded == null || encoded.Length == 0) { error = "no image data"; return null; }
        if (!IsPng(encoded) && !IsJpeg(encoded)) { error = "not a PNG or JPEG image"; return null; }
        try
        {
            ImageInfo? info;
            using (var probe = new MemoryStream(encoded, writable: false)) info = ImageInfo.FromStream(probe);
            if (info == null) { error = "unreadable image header"; return null; }
            var i = info.Value;
            if (i.Width <= 0 || i.Height <= 0) { error = "image has no pixels"; return null; }
            if (i.Width > MAX_DIMENSION || i.Height > MAX_DIMENSION)
            {
                error = $"image too large ({i.Width}x{i.Height}, at most {MAX_DIMENSION}x{MAX_DIMENSION})";
                return null;
            }
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != image.Width * image.Height * 4) { error = "image could not be decoded"; return null; }
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// Reads and decodes an image file; I/O errors are reported like decoding errors.
    public static Texture DecodeFile(string path, out string error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { error = e.Message; return null; }
        return Decode(bytes, out error);
    }

    private static bool IsPng(byte[] b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;
    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
