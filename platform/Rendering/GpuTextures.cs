// GpuTextures: uploads Textures to the window's GPU on first use (and again after MarkChanged)
// and frees them when the Texture is disposed. Only valid while a window is open.
using Raylib_cs;

namespace Engine.Rendering;

public static class GpuTextures
{
    // By GPU id, the upload and the texture it belongs to: after a window closes, a texture still
    // holds the id of its old upload, and a new window may hand that id to another texture.
    private static readonly Dictionary<uint, (Texture2D Gpu, Texture Owner)> Uploaded = new();
    // Uploaded textures whose pixels were dropped: they go with the window.
    private static readonly HashSet<Texture> Dropped = new();
    private static bool _hooked;

    /// The GPU copy of a texture, uploading it when needed.
    public static unsafe Texture2D Get(Texture texture)
    {
        if (!_hooked) { Texture.Disposed += Free; _hooked = true; }
        (Texture2D Gpu, Texture Owner) entry = default;
        bool mine = texture.GpuId != 0 && Uploaded.TryGetValue(texture.GpuId, out entry) && ReferenceEquals(entry.Owner, texture);
        if (mine && texture.GpuVersion == texture.Version) return entry.Gpu;
        if (!mine) texture.GpuId = 0;
        if (!texture.HasPixels) return default;   // dropped and gone from the GPU: nothing to draw
        if (mine)
        {
            var old = entry.Gpu;
            if (old.Width == texture.Width && old.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(old, p);
                texture.GpuVersion = texture.Version;
                DropIfGpuOnly(texture);
                return old;
            }
            Raylib.UnloadTexture(old);
            Uploaded.Remove(texture.GpuId);
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Uploaded[gpu.Id] = (gpu, texture);
        texture.GpuId = gpu.Id;
        texture.GpuVersion = texture.Version;
        DropIfGpuOnly(texture);
        return gpu;
    }

    private static void DropIfGpuOnly(Texture texture)
    {
        if (!texture.GpuOnly) return;
        texture.DropPixels();
        Dropped.Add(texture);
    }

    private static void Free(Texture texture)
    {
        Dropped.Remove(texture);
        if (texture.GpuId == 0 || !Uploaded.TryGetValue(texture.GpuId, out var entry) || !ReferenceEquals(entry.Owner, texture)) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(entry.Gpu);
        Uploaded.Remove(texture.GpuId);
        texture.GpuId = 0;
    }

    /// Forgets every upload (the window closed and took the GPU copies with it).
    public static void Reset()
    {
        StrokeMesh.ForgetWindow();   // the strokes' buffers and shader went too
        Uploaded.Clear();
        var dropped = Dropped.ToList();
        Dropped.Clear();
        foreach (var t in dropped) { t.GpuId = 0; t.Dispose(); }
    }
}
