// Texture: an RGBA image in memory (8 bits a channel, rows top to bottom). The window's
// renderer uploads it to the GPU on first use; headless it stays a pixel buffer.
namespace Engine.Rendering;

public sealed class Texture : IDisposable
{
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    /// Width * Height * 4 bytes, RGBA, first row at the top (null once dropped, see GpuOnly).
    public byte[] Pixels { get; private set; }
    /// The pixels are dropped once the window's renderer has its copy, to keep one copy of a
    /// large picture instead of two. Such a texture cannot be read after it has been drawn, and
    /// it is disposed when the window closes (there is nothing to upload again).
    public bool GpuOnly { get; set; }
    /// Whether the pixel buffer is still here.
    public bool HasPixels => Pixels != null;
    /// Bumped when Pixels change, so the renderer uploads again.
    public int Version => Volatile.Read(ref _version);
    private int _version;
    /// The renderer's handle of the uploaded copy (0 when none), and the version it holds.
    public uint GpuId { get; set; }
    public int GpuVersion { get; set; } = -1;
    public bool IsDisposed { get; private set; }
    /// Raised on Dispose so the renderer can free the GPU copy.
    public static event Action<Texture> Disposed;

    public Texture(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.");
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// Drops the pixel buffer (the renderer does this for GpuOnly textures after their upload).
    public void DropPixels() => Pixels = null;

    /// Call after changing Pixels (from any thread: a picture painted on a worker marks it when done).
    public void MarkChanged() => Interlocked.Increment(ref _version);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
