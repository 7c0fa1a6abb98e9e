// StrokeMesh: the window's copy of one line's triangles, in a vertex buffer of its own, so that a
// line that did not change costs one draw call a frame and no work on the processor. It
// remembers what it was built from (the line's and its gradient's versions, and where a line in
// local space stood) and is rebuilt only when that changes.
//
// Buffers belong to the window that made them. After a window closes (ForgetWindow) the ids it
// handed out mean nothing, or something else in the next window: they are neither drawn nor
// freed, and the mesh is built again.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed class StrokeMesh
{
    // One corner as the stroke shader reads it (StrokeShader names the attributes).
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector2 Position, Outward, Across;
        public Rgba32 Color;
    }

    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    private static readonly unsafe int Stride = sizeof(Vertex);

    /// Counts the windows of this process; buffers made under an older count are gone.
    internal static int Window { get; private set; } = 1;
    private static Vertex[] _staging = new Vertex[1024];

    private uint _vao, _vbo;
    private int _window;        // the window the buffers live in (0: none)
    private int _capacity;      // vertices the buffer has room for
    public int VertexCount { get; private set; }

    // What the triangles were built from.
    private int _lineVersion = -1, _gradientVersion;
    private Gradient _gradient;
    private Matrix3x2 _placement;

    /// The buffers of every mesh went with the window.
    public static void ForgetWindow() => Window++;

    /// True when the triangles in the buffer show the line as it is now (placed by `placement`).
    public bool IsBuiltFrom(LineRenderer line, in Matrix3x2 placement)
        => _window == Window && _lineVersion == line.Version && ReferenceEquals(_gradient, line.GradientForDrawing)
           && _gradientVersion == _gradient.Version && _placement == placement;

    /// Puts the tessellator's quads (two triangles each) into the buffer.
    public unsafe void Upload(LineTessellator tessellation, LineRenderer line, in Matrix3x2 placement)
    {
        _lineVersion = line.Version;
        _gradient = line.GradientForDrawing;
        _gradientVersion = _gradient.Version;
        _placement = placement;
        if (_window != Window) { _vao = _vbo = 0; _capacity = 0; _window = Window; }

        int quads = tessellation.VertexCount / 4;
        int count = quads * 6;
        if (_staging.Length < count) _staging = new Vertex[Math.Max(count, _staging.Length * 2)];
        var p = tessellation.Vertices; var o = tessellation.Outwards; var a = tessellation.Across; var c = tessellation.VertexColors;
        ReadOnlySpan<int> corners = [0, 1, 2, 0, 2, 3];
        for (int q = 0, v = 0; q < quads * 4; q += 4)
            foreach (int k in corners)
            {
                int i = q + k;
                _staging[v++] = new Vertex { Position = p[i], Outward = o[i], Across = a[i], Color = c[i] };
            }
        VertexCount = count;
        if (count == 0) return;

        if (count > _capacity)
        {
            FreeBuffers();
            // Room to grow: a stroke being drawn gets longer every frame.
            _capacity = Math.Max(count, _capacity * 2);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, false);
            Attribute(StrokeShader.PositionLocation, 2, GL_FLOAT, false, 0);
            Attribute(StrokeShader.OutwardLocation, 2, GL_FLOAT, false, 8);
            Attribute(StrokeShader.AcrossLocation, 2, GL_FLOAT, false, 16);
            Attribute(StrokeShader.ColorLocation, 4, GL_UNSIGNED_BYTE, true, 24);
            Rlgl.DisableVertexArray();
        }
        fixed (Vertex* data = _staging) Rlgl.UpdateVertexBuffer(_vbo, data, count * Stride, 0);
        Rlgl.DisableVertexBuffer();
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    /// Draws the triangles with the shader StrokeShader.Begin made current.
    public void Draw()
    {
        if (VertexCount == 0 || _window != Window) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, VertexCount);
    }

    /// Frees the buffers (the line is gone).
    public void Release()
    {
        FreeBuffers();
        _capacity = 0;
        VertexCount = 0;
        _lineVersion = -1;
    }

    private void FreeBuffers()
    {
        if (_window == Window && _vao != 0 && Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        _vao = _vbo = 0;
    }
}
