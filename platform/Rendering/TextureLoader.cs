// TextureLoader: decodes image files (PNG, also JPEG, BMP, TGA) into Textures through StbImageSharp.
// Failures are logged and give null; nothing is thrown to the caller. Images larger than the
// decoder's limits (by side or by total pixels) are refused before their pixels are decoded.
using StbImageSharp;

namespace Engine.Rendering;

public static class TextureLoader
{
    /// Loads an image file; null (with an error logged) when it is missing or cannot be decoded.
    public static Texture Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Error($"Could not read image \"{path}\": {e.Message}"); return null; }
        return Decode(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// Decodes an encoded image held in memory; null (with an error logged) when it cannot be decoded.
    public static Texture Decode(byte[] encoded, string name = "")
    {
        if (encoded == null || encoded.Length == 0) { Log.Error($"Could not decode image \"{name}\": no data."); return null; }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
            if (info is { } i && (i.Width > Imaging.ImageDecoder.MAX_DIMENSION || i.Height > Imaging.ImageDecoder.MAX_DIMENSION
                                  || (long)i.Width * i.Height > Imaging.ImageDecoder.MAX_PIXELS))
            {
                Log.Error($"Could not decode image \"{name}\": {i.Width}x{i.Height} is too large (at most {Imaging.ImageDecoder.MAX_PIXELS} pixels, {Imaging.ImageDecoder.MAX_DIMENSION} on a side).");
                return null;
            }
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0) { Log.Error($"Could not decode image \"{name}\"."); return null; }
            return new Texture(img.Width, img.Height, img.Data) { Name = name ?? "" };
        }
        catch (Exception e)
        {
            Log.Error($"Could not decode image \"{name}\": {e.Message}");
            return null;
        }
    }
}
