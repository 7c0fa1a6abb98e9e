// ImageDecoder: turns PNG and JPEG bytes into an RGBA texture (rows top to bottom), refusing
// images whose size is absurd (by side or by total pixels) before any pixel memory is allocated.
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Imaging;

public static class ImageDecoder
{
    /// Widths and heights above this are refused.
    public const int MAX_DIMENSION = 8192;
    /// Images with more pixels than this are refused (16 MiB of pixels, a 2048x2048 image):
    /// a small file may claim a huge picture, and the game shows images a screen wide.
    public const int MAX_PIXELS = 2048 * 2048;

    /// Decodes an encoded image; returns null and sets `error` when the bytes are not a
    /// supported image or the image is too large. Safe to call off the main thread.
    public static Texture Decode(byte[] encoded, out string error)
    {
        error = null;
        if (encoded == null || encoded.Length == 0) { error = "no image data"; return null; }
        if (!IsPng(encoded) && !IsJpeg(encoded)) { error = "not a PNG or JPEG image"; return null; }
        try
        {
            if (!ReadHeaderSize(encoded, out int width, out int height)) { error = "unreadable image header"; return null; }
            if (width <= 0 || height <= 0) { error = "image has no pixels"; return null; }
            if (width > MAX_DIMENSION || height > MAX_DIMENSION)
            {
                error = $"image too large ({width}x{height}, at most {MAX_DIMENSION}x{MAX_DIMENSION})";
                return null;
            }
            if ((long)width * height > MAX_PIXELS)
            {
                error = $"image too large ({width}x{height} is {(long)width * height} pixels, at most {MAX_PIXELS})";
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

    /// The size that the PNG header or the JPEG frame header claims, read before decoding.
    private static bool ReadHeaderSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(b))
        {
            if (b.Length < 24) return false;
            width = (int)Math.Min(int.MaxValue, BigEndian32(b, 16));
            height = (int)Math.Min(int.MaxValue, BigEndian32(b, 20));
            return true;
        }
        // JPEG: walk the marker segments up to the first start-of-frame.
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            int length = (b[i + 2] << 8) | b[i + 3];
            bool startOfFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > b.Length) return false;
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }

    private static uint BigEndian32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    private static bool IsPng(byte[] b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;
    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
