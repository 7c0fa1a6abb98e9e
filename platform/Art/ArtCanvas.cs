// ArtCanvas: a small software painter for generated art. Shapes given as signed distances are
// filled with anti-aliased edges, outlined and given soft shadows, then turned into a Texture.
// Coordinates are design units with the origin at the bottom-left and y up; `scale` pixels per
// design unit maps them to the canvas.
// The pixels live outside the managed heap and are freed on Dispose (or by the finalizer):
// a large canvas (a ground is some 20 MB) then goes back to the system at once instead of
// staying with the collector's heap.
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Art;

public sealed unsafe class ArtCanvas : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    /// Pixels per design unit.
    public float Scale { get; }
    /// Paints rows on several threads (large pictures made off the frame loop); the shaders
    /// and shapes given must then be safe to call from any thread.
    public bool Parallel { get; set; }
    // Premultiplied RGBA, row 0 at the top; Width * Height * 4 floats.
    private float* _px;

    /// Runs `row` for every row, in parallel when Parallel is set (each row writes only its own pixels).
    private void Rows(Action<int> row)
    {
        if (Parallel && Height > 1) System.Threading.Tasks.Parallel.For(0, Height, new ParallelOptions { MaxDegreeOfParallelism = ArtWorker.Threads }, row);
        else for (int y = 0; y < Height; y++) row(y);
    }

    public ArtCanvas(int width, int height, float scale = 1f)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Scale = scale <= 0 ? 1f : scale;
        _px = (float*)NativeMemory.AllocZeroed((nuint)Width * (nuint)Height * 4, sizeof(float));
    }

    ~ArtCanvas() => Free();

    /// Frees the pixels; the canvas cannot be painted or read after.
    public void Dispose() { Free(); GC.SuppressFinalize(this); }

    private void Free()
    {
        var p = _px;
        _px = null;
        if (p != null) NativeMemory.Free(p);
    }

    /// The design point at the centre of a pixel.
    private Vector2 DesignAt(int x, int y) => new((x + 0.5f) / Scale, (Height - y - 0.5f) / Scale);

    /// Fills a shape with one colour.
    public void Fill(Sdf shape, Color color) => Fill(shape, _ => color);

    /// Fills a shape with a colour that varies over the design space (shading, gradients).
    public void Fill(Sdf shape, Func<Vector2, Color> shader)
    {
        Rows(y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var p = DesignAt(x, y);
                float d = shape(p) * Scale;          // distance in pixels
                if (d >= 0.5f) continue;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                Blend(x, y, shader(p), cover);
            }
        });
    }

    /// A blurred copy of the shape, moved by `offset`: the soft drop shadow.
    public void SoftShadow(Sdf shape, Vector2 offset, float blur, Color color)
    {
        float b = MathF.Max(0.5f, blur * Scale);
        Rows(y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float d = shape(DesignAt(x, y) - offset) * Scale;
                if (d >= b) continue;
                float t = Math.Clamp(0.5f - d / (2f * b), 0f, 1f);
                Blend(x, y, color, t * t * (3f - 2f * t));
            }
        });
    }

    /// Clears a shape back to transparent (anti-aliased at its edge): cut-outs and holes.
    public void Erase(Sdf shape)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = shape(DesignAt(x, y)) * Scale;
                if (d >= 0.5f) continue;
                float keep = 1f - Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * Width + x) * 4;
                for (int k = 0; k < 4; k++) _px[i + k] *= keep;
            }
    }

    /// Paints every pixel with a shader (backgrounds and tiles).
    public void Flood(Func<Vector2, Color> shader)
    {
        Rows(y => { for (int x = 0; x < Width; x++) Blend(x, y, shader(DesignAt(x, y)), 1f); });
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        float a = Math.Clamp(c.A * cover, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// The straight-alpha colour of a pixel (row 0 at the top).
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// The picture as a texture. Fully clear pixels take the colour of a painted neighbour, so
    /// that filtering at the edges does not darken them.
    public Texture ToTexture(string name)
    {
        var tex = new Texture(Width, Height) { Name = name ?? "" };
        WriteInto(tex);
        return tex;
    }

    /// Writes the picture (as ToTexture does) into a texture of the canvas's size, and marks it changed.
    public void WriteInto(Texture tex)
    {
        if (tex.Width != Width || tex.Height != Height) throw new ArgumentException("The texture's size is not the canvas's.");
        var px = tex.Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = GetPixel(x, y);
                int i = (y * Width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        for (int pass = 0; pass < 2; pass++) BleedEdges(px);
        tex.MarkChanged();
    }

    private void BleedEdges(byte[] px)
    {
        byte* src = (byte*)NativeMemory.Alloc((nuint)px.Length);
        try { BleedEdges(px, src); }
        finally { NativeMemory.Free(src); }
    }

    private void BleedEdges(byte[] px, byte* src)
    {
        px.AsSpan().CopyTo(new Span<byte>(src, px.Length));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                        int j = (ny * Width + nx) * 4;
                        // a clear neighbour counts once an earlier pass has given it a colour
                        if (src[j + 3] == 0 && src[j] == 0 && src[j + 1] == 0 && src[j + 2] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                if (n == 0) continue;
                px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
            }
    }
}
