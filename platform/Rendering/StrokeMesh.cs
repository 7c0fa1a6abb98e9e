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
    private static Vertex[] _vertices = new Vertex[1024];
    private static ushort[] _indices = new ushort[3072];

    private uint _vao, _vbo, _ebo;
    private int _window;          // the window the buffers live in (0: none)
    private int _vertexCapacity, _indexCapacity;
    private int _vertexCount, _indexCount;   // no indices: the corners are the triangles, three by three

    // What the triangles were built from.
    private int _lineVersion = -1, _gradientVersion;
    private Gradient _gradient;
    private Matrix3x2 _placement;

    public bool IsEmpty => _vertexCount == 0;

    /// The buffers of every mesh went with the window.
    public static void ForgetWindow() => Window++;

    /// True when the triangles in the buffer show the line as it is now (placed by `placement`).
    public bool IsBuiltFrom(LineRenderer line, in Matrix3x2 placement)
        => _window == Window && _lineVersion == line.Version && ReferenceEquals(_gradient, line.GradientForDrawing)
           && _gradientVersion == _gradient.Version && _placement == placement;

    /// Puts the tessellator's triangles into the buffers.
    public unsafe void Upload(LineTessellator tessellation, LineRenderer line, in Matrix3x2 placement)
    {
        _lineVersion = line.Version;
        _gradient = line.GradientForDrawing;
        _gradientVersion = _gradient.Version;
        _placement = placement;
        if (_window != Window) { _vao = _vbo = _ebo = 0; _vertexCapacity = _indexCapacity = 0; _window = Window; }

        var tris = tessellation.Triangles;
        // Indices are 16-bit here: a line with more corners than that sends its triangles corner by corner.
        bool indexed = tessellation.VertexCount <= ushort.MaxValue;
        _vertexCount = indexed ? tessellation.VertexCount : tris.Length;
        _indexCount = indexed ? tris.Length : 0;
        if (_vertexCount == 0 || tris.Length == 0) { _vertexCount = _indexCount = 0; return; }
        Stage(tessellation, indexed);

        if (_vertexCount > _vertexCapacity || _indexCount > _indexCapacity)
        {
            FreeBuffers();
            // Room to grow: a stroke being drawn gets longer every frame.
            _vertexCapacity = Math.Max(_vertexCount, _vertexCapacity * 2);
            _indexCapacity = Math.Max(_indexCount, _indexCapacity * 2);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * Stride, false);
            Attribute(StrokeShader.PositionLocation, 2, GL_FLOAT, false, 0);
            Attribute(StrokeShader.OutwardLocation, 2, GL_FLOAT, false, 8);
            Attribute(StrokeShader.AcrossLocation, 2, GL_FLOAT, false, 16);
            Attribute(StrokeShader.ColorLocation, 4, GL_UNSIGNED_BYTE, true, 24);
            if (_indexCapacity > 0) _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), false);
        }
        else Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo, data, _vertexCount * Stride, 0);
        if (_indexCount > 0) fixed (ushort* data = _indices) Rlgl.UpdateVertexBufferElements(_ebo, data, _indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    // Fills the shared staging arrays: the corners and their indices, or the triangles' corners in order.
    private static void Stage(LineTessellator tessellation, bool indexed)
    {
        var p = tessellation.Vertices; var o = tessellation.Outwards; var a = tessellation.Across; var c = tessellation.VertexColors;
        var tris = tessellation.Triangles;
        int count = indexed ? p.Length : tris.Length;
        if (_vertices.Length < count) _vertices = new Vertex[Math.Max(count, _vertices.Length * 2)];
        if (indexed && _indices.Length < tris.Length) _indices = new ushort[Math.Max(tris.Length, _indices.Length * 2)];
        for (int v = 0; v < count; v++)
        {
            int i = indexed ? v : tris[v];
            _vertices[v] = new Vertex { Position = p[i], Outward = o[i], Across = a[i], Color = c[i] };
        }
        if (indexed) for (int k = 0; k < tris.Length; k++) _indices[k] = (ushort)tris[k];
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    /// Draws the triangles with the shader StrokeShader.Begin made current.
    public unsafe void Draw()
    {
        if (_vertexCount == 0 || _window != Window) return;
        Rlgl.EnableVertexArray(_vao);
        if (_indexCount > 0) Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        else Rlgl.DrawVertexArray(0, _vertexCount);
    }

    /// Frees the buffers (the line is gone).
    public void Release()
    {
        FreeBuffers();
        _vertexCapacity = _indexCapacity = 0;
        _vertexCount = _indexCount = 0;
        _lineVersion = -1;
    }

    private void FreeBuffers()
    {
        if (_window == Window && _vao != 0 && Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        }
        _vao = _vbo = _ebo = 0;
    }
}
