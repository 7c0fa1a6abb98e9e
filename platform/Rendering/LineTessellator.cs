// LineTessellator: turns a line renderer's points into coloured quads in screen pixels (a quad
// a, b, c, d covers the triangles a-b-c and a-c-d; a lone triangle repeats its last corner).
// Gentle turns get mitred joins, sharp turns a round fan on their outer side, the ends optional
// round caps, and a loop its closing segment. Reused buffers keep it free of per-frame garbage.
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
    private Vector2[] _li = new Vector2[64], _ri = new Vector2[64], _lo = new Vector2[64], _ro = new Vector2[64];
    private Rgba32[] _c = new Rgba32[64];
    private float[] _hw = new float[64];
    private Vector2[] _vp = new Vector2[512];
    private Rgba32[] _vc = new Rgba32[512];

    /// Quad corners of the last Build, four per quad.
    public ReadOnlySpan<Vector2> Vertices => new(_vp, 0, VertexCount);
    public ReadOnlySpan<Rgba32> VertexColors => new(_vc, 0, VertexCount);
    public int VertexCount { get; private set; }

    /// Builds the triangles of a line; `toScreen` maps world points to pixels and
    /// `pixelsPerUnit` scales its widths.
    public void Build(LineRenderer line, Matrix3x2 toScreen, float pixelsPerUnit)
    {
        VertexCount = 0;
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

        // The edges of the band at each vertex, where the incoming segment ends (in) and the
        // outgoing one starts (out).
        for (int i = 0; i < n; i++)
        {
            bool hasIn = closed || i > 0, hasOut = closed || i < n - 1;
            var p = _p[i];
            float hw = _hw[i];
            var dIn = hasIn ? _d[(i - 1 + segs) % segs] : default;
            var dOut = hasOut ? _d[i % segs] : default;
            var nIn = Perp(dIn); var nOut = Perp(dOut);
            if (!hasIn)
            {
                _lo[i] = p + nOut * hw; _ro[i] = p - nOut * hw;
                if (line.NumCapVertices > 0) Fan(p, nOut, MathF.PI, line.NumCapVertices, hw, _c[i]);
                continue;
            }
            if (!hasOut)
            {
                _li[i] = p + nIn * hw; _ri[i] = p - nIn * hw;
                if (line.NumCapVertices > 0) Fan(p, nIn, -MathF.PI, line.NumCapVertices, hw, _c[i]);
                continue;
            }
            var sum = nIn + nOut;
            float sl = sum.Length();
            float cos = sl > 1e-4f ? Vector2.Dot(sum / sl, nIn) : 0f;
            if (cos > MITER_LIMIT_COS)
            {
                var off = sum / sl * (hw / cos);
                _li[i] = _lo[i] = p + off;
                _ri[i] = _ro[i] = p - off;
            }
            else
            {
                _li[i] = p + nIn * hw; _ri[i] = p - nIn * hw;
                _lo[i] = p + nOut * hw; _ro[i] = p - nOut * hw;
                // The gap opens on the outer side of the turn: the right side when turning left.
                bool left = dIn.X * dOut.Y - dIn.Y * dOut.X > 0;
                var from = left ? -nIn : nIn;
                var to = left ? -nOut : nOut;
                float sweep = Wrap(MathF.Atan2(to.Y, to.X) - MathF.Atan2(from.Y, from.X));
                Fan(p, from, sweep, Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / FAN_STEP - 1e-3f)), hw, _c[i]);
            }
        }

        for (int s = 0; s < segs; s++)
        {
            int a = s, b = (s + 1) % n;
            var ca = _c[a];
            var cb = closed && s == n - 1 ? endColor : _c[b];
            Quad(_lo[a], ca, _ro[a], ca, _ri[b], cb, _li[b], cb);
        }
    }

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a <= -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private void Fan(Vector2 centre, Vector2 from, float sweep, int steps, float radius, Rgba32 c)
    {
        float a0 = MathF.Atan2(from.Y, from.X);
        var prev = centre + from * radius;
        // Two slices of the fan make one quad: centre, p(k), p(k+1), p(k+2).
        for (int k = 1; k <= steps; k += 2)
        {
            var mid = centre + Dir(a0 + sweep * k / steps) * radius;
            var next = k + 1 <= steps ? centre + Dir(a0 + sweep * (k + 1) / steps) * radius : mid;
            Quad(centre, c, prev, c, mid, c, next, c);
            prev = next;
        }
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    private void Quad(Vector2 a, Rgba32 ca, Vector2 b, Rgba32 cb, Vector2 c, Rgba32 cc, Vector2 d, Rgba32 cd)
    {
        if (VertexCount + 4 > _vp.Length)
        {
            Array.Resize(ref _vp, _vp.Length * 2);
            Array.Resize(ref _vc, _vc.Length * 2);
        }
        int v = VertexCount;
        _vp[v] = a; _vc[v] = ca;
        _vp[v + 1] = b; _vc[v + 1] = cb;
        _vp[v + 2] = c; _vc[v + 2] = cc;
        _vp[v + 3] = d; _vc[v + 3] = cd;
        VertexCount = v + 4;
    }

    private void Ensure(int n)
    {
        if (_p.Length >= n) return;
        int size = Math.Max(n, _p.Length * 2);
        Array.Resize(ref _p, size); Array.Resize(ref _d, size);
        Array.Resize(ref _li, size); Array.Resize(ref _ri, size); Array.Resize(ref _lo, size); Array.Resize(ref _ro, size);
        Array.Resize(ref _c, size); Array.Resize(ref _hw, size);
    }
}
