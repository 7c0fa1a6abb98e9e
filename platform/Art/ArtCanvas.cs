// ArtCanvas: a small software painter for generated art. Shapes given as signed distances are
// filled with anti-aliased edges, outlined and given soft shadows, then turned into a Texture.
// Coordinates are design units with the origin at the bottom-left and y up; `scale` pixels per
// design unit maps them to the canvas.
// The pixels live outside the managed heap and are freed on Dispose (or by the finalizer):
// a large canvas then goes back to the system at once instead of staying with the collector's
// heap. A canvas may hold only a band of the picture's rows (`PaintInBands`): a large picture painted
// band after band needs 16 bytes a pixel for one band instead of for the whole picture.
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
    /// The rows of the picture this canvas holds: [FirstRow, FirstRow + RowCount).
    public int FirstRow { get; }
    public int RowCount { get; }
    // Premultiplied RGBA of the rows held, the first held row first; Width * RowCount * 4 floats.
    private float* _px;

    /// Runs `row` for every row held, in parallel when Parallel is set (each row writes only its own pixels).
    private void Rows(Action<int> row)
    {
        int end = FirstRow + RowCount;
        if (Parallel && RowCount > 1) System.Threading.Tasks.Parallel.For(FirstRow, end, new ParallelOptions { MaxDegreeOfParallelism = ArtWorker.Threads }, row);
        else for (int y = FirstRow; y < end; y++) row(y);
    }

    public ArtCanvas(int width, int height, float scale = 1f) : this(width, height, scale, 0, int.MaxValue) { }

    private ArtCanvas(int width, int height, float scale, int firstRow, int rowCount)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Scale = scale <= 0 ? 1f : scale;
        FirstRow = Math.Clamp(firstRow, 0, Height - 1);
        RowCount = Math.Clamp(rowCount, 1, Height - FirstRow);
        _px = (float*)NativeMemory.AllocZeroed((nuint)Width * (nuint)RowCount * 4, sizeof(float));
    }

    // A canvas for the rows [firstRow, firstRow + rowCount) of a width x height picture: it
    // paints what a whole canvas would paint on those rows, and writes only them.
    private static ArtCanvas Band(int width, int height, float scale, int firstRow, int rowCount)
        => new(width, height, scale, firstRow, rowCount);

    /// Paints a picture band after band of at most `bandRows` rows, `paint` once for each band
    /// (so it must paint the same every time), into a new texture: the pixels a whole canvas
    /// would give, for a fraction of its memory.
    public static Texture PaintInBands(int width, int height, float scale, int bandRows, bool parallel, Action<ArtCanvas> paint, string name)
    {
        width = Math.Max(1, width); height = Math.Max(1, height); bandRows = Math.Max(1, bandRows);
        var tex = new Texture(width, height) { Name = name ?? "" };
        for (int first = 0; first < height; first += bandRows)
        {
            using var band = Band(width, height, scale, first, bandRows);
            band.Parallel = parallel;
            paint(band);
            band.WriteRows(tex);
        }
        for (int pass = 0; pass < 2; pass++) BleedEdges(tex.Pixels, width, height);
        tex.MarkChanged();
        return tex;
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
        for (int y = FirstRow; y < FirstRow + RowCount; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = shape(DesignAt(x, y)) * Scale;
                if (d >= 0.5f) continue;
                float keep = 1f - Math.Clamp(0.5f - d, 0f, 1f);
                int i = Index(x, y);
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
        int i = Index(x, y);
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    // The first of a held pixel's four floats.
    private int Index(int x, int y) => ((y - FirstRow) * Width + x) * 4;

    /// The straight-alpha colour of a held pixel (row 0 at the top of the picture).
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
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
        WriteRows(tex);
        for (int pass = 0; pass < 2; pass++) BleedEdges(tex.Pixels, Width, Height);
        tex.MarkChanged();
    }

    // Writes the rows held into a texture of the picture's size, as they are (no bleeding).
    private void WriteRows(Texture tex)
    {
        if (tex.Width != Width || tex.Height != Height) throw new ArgumentException("The texture's size is not the canvas's.");
        var px = tex.Pixels;
        for (int y = FirstRow; y < FirstRow + RowCount; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = GetPixel(x, y);
                int i = (y * Width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
    }

    // One pass of giving fully clear pixels the mean colour of their painted neighbours. Each
    // row reads its neighbours as they were before the pass: the rows above and here are kept
    // as they were, the row below is not written yet.
    private static void BleedEdges(byte[] px, int width, int height)
    {
        int stride = width * 4;
        var above = new byte[stride];
        var here = new byte[stride];
        px.AsSpan(0, stride).CopyTo(here);
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                int i = x * 4;
                if (here[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)height) continue;
                    ReadOnlySpan<byte> src = dy < 0 ? above : dy == 0 ? here : px.AsSpan(row + stride, stride);
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)width) continue;
                        int j = nx * 4;
                        // a clear neighbour counts once an earlier pass has given it a colour
                        if (src[j + 3] == 0 && src[j] == 0 && src[j + 1] == 0 && src[j + 2] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                px[row + i] = (byte)(r / n); px[row + i + 1] = (byte)(g / n); px[row + i + 2] = (byte)(b / n);
            }
            (above, here) = (here, above);
            if (y + 1 < height) px.AsSpan(row + stride, stride).CopyTo(here);
        }
    }
}
