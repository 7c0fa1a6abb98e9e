// LineTessellator: turns a line renderer's points into coloured triangles over shared corners.
// Gentle turns get mitred joins (the two segments share the corners there), sharp turns a round
// fan on their outer side, the ends optional round caps, and a loop its closing segment. Reused
// buffers keep it free of per-frame garbage.
//
// Each corner also carries what the smoothing shader needs: the direction in which the corner
// moves when the band grows by a little on every side (scaled so that a mitre grows by as much
// as a straight edge), and its signed distance from the centre line with the half width there.
//
// Gradient time is mapped by vertex index, not by length: vertex i of an open line sits at
// i / (count - 1); on a loop vertex i sits at i / count and the closing segment ends at time 1.
using System.Numerics;

namespace Engine.Rendering;

/// An 8-bit RGBA colour, as the GPU takes it.
public struct Rgba32
{
    public byte R, G, B, A;
    public Rgba32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    public static Rgba32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public bool Same(Rgba32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
}

public sealed class LineTessellator
{
    /// Turns whose mitre would be longer than 1 / MITER_LIMIT_COS half-widths get a round join.
    public const float MITER_LIMIT_COS = 0.8f;
    /// Largest angle one triangle of a round join or cap spans.
    private const float FAN_STEP = MathF.PI / 6f;

    private Vector2[] _p = new Vector2[64], _d = new Vector2[64];
    private Rgba32[] _c = new Rgba32[64];
    private float[] _hw = new float[64];
    // At each point, the corners where the incoming segment ends and the outgoing one starts
    // (left, then right): the same two corners at a mitred join.
    private int[] _in = new int[64], _out = new int[64];
    private Vector2[] _vp = new Vector2[256], _vo = new Vector2[256], _va = new Vector2[256];
    private Rgba32[] _vc = new Rgba32[256];
    private int[] _tris = new int[768];

    /// Corners of the last Build.
    public ReadOnlySpan<Vector2> Vertices => new(_vp, 0, VertexCount);
    public ReadOnlySpan<Rgba32> VertexColors => new(_vc, 0, VertexCount);
    /// Per corner: where it moves when the band grows by one unit on every side (zero for the
    /// centre of a fan).
    public ReadOnlySpan<Vector2> Outwards => new(_vo, 0, VertexCount);
    /// Per corner: its signed distance from the centre line (x) and the band's half width there (y).
    public ReadOnlySpan<Vector2> Across => new(_va, 0, VertexCount);
    public int VertexCount { get; private set; }
    /// Three corner indices per triangle.
    public ReadOnlySpan<int> Triangles => new(_tris, 0, TriangleCount * 3);
    public int TriangleCount { get; private set; }

    /// Builds the triangles of a line; `toScreen` maps world points to pixels and
    /// `pixelsPerUnit` scales its widths.
    public void Build(LineRenderer line, Matrix3x2 toScreen, float pixelsPerUnit)
    {
        VertexCount = TriangleCount = 0;
        var pts = line.Positions;
        int n = pts.Length;
        if (n < 2) return;
        bool closed = line.Loop && n >= 3;
        var m = line.UseWorldSpace || line.Transform == null ? toScreen : WorldRenderer.Affine(line.Transform.LocalToWorldMatrix) * toScreen;
        Ensure(n + 1);

        var gradient = line.GradientForDrawing;
        var tint = line.Tint;
        float denom = closed ? n : n - 1;
        for (int i = 0; i < n; i++)
        {
            float t = i / denom;
            _p[i] = Vector2.Transform(new Vector2(pts[i].X, pts[i].Y), m);
            _c[i] = Rgba32.From(gradient.Evaluate(t) * tint);
            _hw[i] = MathF.Max(0f, line.WidthAt(t)) * pixelsPerUnit * 0.5f;
        }
        var endColor = closed ? Rgba32.From(gradient.Evaluate(1f) * tint) : default;

        // Segment directions; a zero-length segment borrows its neighbour's.
        int segs = closed ? n : n - 1;
        int firstValid = -1;
        for (int s = 0; s < segs; s++)
        {
            var d = _p[(s + 1) % n] - _p[s];
            float len = d.Length();
            if (len > 1e-4f) { _d[s] = d / len; if (firstValid < 0) firstValid = s; }
            else _d[s] = s > 0 && firstValid >= 0 ? _d[s - 1] : new Vector2(float.NaN, 0);
        }
        if (firstValid < 0) return;   // every point in one place: nothing visible
        for (int s = 0; s < firstValid; s++) _d[s] = _d[firstValid];

        // The corners of the band at each point.
        for (int i = 0; i < n; i++)
        {
            bool hasIn = closed || i > 0, hasOut = closed || i < n - 1;
            var p = _p[i];
            float hw = _hw[i];
            var c = _c[i];
            var dIn = hasIn ? _d[(i - 1 + segs) % segs] : default;
            var dOut = hasOut ? _d[i % segs] : default;
            var nIn = Perp(dIn); var nOut = Perp(dOut);
            // The closing segment of a loop ends in the gradient's last colour, not the first point's.
            var cIn = closed && i == 0 ? endColor : c;
            if (!hasIn)
            {
                _out[i] = Pair(p, nOut, hw, c);
                if (line.NumCapVertices > 0) Fan(p, nOut, MathF.PI, line.NumCapVertices, hw, c);
                continue;
            }
            if (!hasOut)
            {
                _in[i] = Pair(p, nIn, hw, c);
                if (line.NumCapVertices > 0) Fan(p, nIn, -MathF.PI, line.NumCapVertices, hw, c);
                continue;
            }
            var sum = nIn + nOut;
            float sl = sum.Length();
            float cos = sl > 1e-4f ? Vector2.Dot(sum / sl, nIn) : 0f;
            if (cos > MITER_LIMIT_COS)
            {
                var mitre = sum / sl / cos;
                _out[i] = Pair(p, mitre, hw, c);
                _in[i] = cIn.Same(c) ? _out[i] : Pair(p, mitre, hw, cIn);
            }
            else
            {
                _in[i] = Pair(p, nIn, hw, cIn);
                _out[i] = Pair(p, nOut, hw, c);
                // The gap opens on the outer side of the turn: the right side when turning left.
                bool left = dIn.X * dOut.Y - dIn.Y * dOut.X > 0;
                var from = left ? -nIn : nIn;
                var to = left ? -nOut : nOut;
                float sweep = Wrap(MathF.Atan2(to.Y, to.X) - MathF.Atan2(from.Y, from.X));
                Fan(p, from, sweep, Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / FAN_STEP - 1e-3f)), hw, c);
            }
        }

        for (int s = 0; s < segs; s++)
        {
            int a = _out[s], b = _in[(s + 1) % n];
            Triangle(a, a + 1, b + 1);
            Triangle(a, b + 1, b);
        }
    }

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a <= -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    // The left (p + m * hw) and right (p - m * hw) corners of the band; returns the left one's index.
    private int Pair(Vector2 p, Vector2 m, float hw, Rgba32 c)
    {
        int v = Corner(p + m * hw, m, hw, hw, c);
        Corner(p - m * hw, -m, -hw, hw, c);
        return v;
    }

    private void Fan(Vector2 centre, Vector2 from, float sweep, int steps, float radius, Rgba32 c)
    {
        float a0 = MathF.Atan2(from.Y, from.X);
        int hub = Corner(centre, Vector2.Zero, 0f, radius, c);
        int prev = Corner(centre + from * radius, from, radius, radius, c);
        for (int k = 1; k <= steps; k++)
        {
            var dir = Dir(a0 + sweep * k / steps);
            int next = Corner(centre + dir * radius, dir, radius, radius, c);
            Triangle(hub, prev, next);
            prev = next;
        }
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    private int Corner(Vector2 position, Vector2 outward, float distance, float halfWidth, Rgba32 c)
    {
        if (VertexCount == _vp.Length)
        {
            int size = _vp.Length * 2;
            Array.Resize(ref _vp, size); Array.Resize(ref _vo, size);
            Array.Resize(ref _va, size); Array.Resize(ref _vc, size);
        }
        int v = VertexCount++;
        _vp[v] = position; _vo[v] = outward; _va[v] = new Vector2(distance, halfWidth); _vc[v] = c;
        return v;
    }

    private void Triangle(int a, int b, int c)
    {
        int t = TriangleCount * 3;
        if (t + 3 > _tris.Length) Array.Resize(ref _tris, _tris.Length * 2);
        _tris[t] = a; _tris[t + 1] = b; _tris[t + 2] = c;
        TriangleCount++;
    }

    private void Ensure(int n)
    {
        if (_p.Length >= n) return;
        int size = Math.Max(n, _p.Length * 2);
        Array.Resize(ref _p, size); Array.Resize(ref _d, size);
        Array.Resize(ref _c, size); Array.Resize(ref _hw, size);
        Array.Resize(ref _in, size); Array.Resize(ref _out, size);
    }
}
