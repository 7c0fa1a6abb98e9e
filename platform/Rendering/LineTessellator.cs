// LineTessellator: turns a line renderer's points into coloured quads (a quad a, b, c, d covers
// the triangles a-b-c and a-c-d; a lone triangle repeats its last corner). Gentle turns get
// mitred joins, sharp turns a round fan on their outer side, the ends optional round caps, and a
// loop its closing segment. Reused buffers keep it free of per-frame garbage.
//
// Each corner also carries what a smoothing shader needs: the direction in which the corner moves
// when the band grows by a little on every side (scaled so that a mitre grows by as much as a
// straight edge), and its signed distance from the centre line with the half width there.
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
    // At each point, the left edge is p + m * hw and the right edge p - m * hw, where the
    // incoming segment ends (in) and the outgoing one starts (out).
    private Vector2[] _mIn = new Vector2[64], _mOut = new Vector2[64];
    private Rgba32[] _c = new Rgba32[64];
    private float[] _hw = new float[64];
    private Vector2[] _vp = new Vector2[512], _vo = new Vector2[512], _va = new Vector2[512];
    private Rgba32[] _vc = new Rgba32[512];

    /// Quad corners of the last Build, four per quad.
    public ReadOnlySpan<Vector2> Vertices => new(_vp, 0, VertexCount);
    public ReadOnlySpan<Rgba32> VertexColors => new(_vc, 0, VertexCount);
    /// Per corner: where it moves when the band grows by one unit on every side (zero for the
    /// centre of a fan).
    public ReadOnlySpan<Vector2> Outwards => new(_vo, 0, VertexCount);
    /// Per corner: its signed distance from the centre line (x) and the band's half width there (y).
    public ReadOnlySpan<Vector2> Across => new(_va, 0, VertexCount);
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

        // The edges of the band at each point.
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
                _mOut[i] = nOut;
                if (line.NumCapVertices > 0) Fan(p, nOut, MathF.PI, line.NumCapVertices, hw, _c[i]);
                continue;
            }
            if (!hasOut)
            {
                _mIn[i] = nIn;
                if (line.NumCapVertices > 0) Fan(p, nIn, -MathF.PI, line.NumCapVertices, hw, _c[i]);
                continue;
            }
            var sum = nIn + nOut;
            float sl = sum.Length();
            float cos = sl > 1e-4f ? Vector2.Dot(sum / sl, nIn) : 0f;
            if (cos > MITER_LIMIT_COS)
            {
                _mIn[i] = _mOut[i] = sum / sl / cos;
            }
            else
            {
                _mIn[i] = nIn; _mOut[i] = nOut;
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
            float ha = _hw[a], hb = _hw[b];
            Vector2 ma = _mOut[a], mb = _mIn[b];
            int v = Reserve(4);
            Corner(v, _p[a] + ma * ha, ma, ha, ha, ca);
            Corner(v + 1, _p[a] - ma * ha, -ma, -ha, ha, ca);
            Corner(v + 2, _p[b] - mb * hb, -mb, -hb, hb, cb);
            Corner(v + 3, _p[b] + mb * hb, mb, hb, hb, cb);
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
        var prev = from;
        // Two slices of the fan make one quad: centre, p(k), p(k+1), p(k+2).
        for (int k = 1; k <= steps; k += 2)
        {
            var mid = Dir(a0 + sweep * k / steps);
            var next = k + 1 <= steps ? Dir(a0 + sweep * (k + 1) / steps) : mid;
            int v = Reserve(4);
            Corner(v, centre, Vector2.Zero, 0f, radius, c);
            Corner(v + 1, centre + prev * radius, prev, radius, radius, c);
            Corner(v + 2, centre + mid * radius, mid, radius, radius, c);
            Corner(v + 3, centre + next * radius, next, radius, radius, c);
            prev = next;
        }
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    // Room for `count` more corners; returns the first one's index.
    private int Reserve(int count)
    {
        if (VertexCount + count > _vp.Length)
        {
            int size = Math.Max(VertexCount + count, _vp.Length * 2);
            Array.Resize(ref _vp, size); Array.Resize(ref _vo, size);
            Array.Resize(ref _va, size); Array.Resize(ref _vc, size);
        }
        int v = VertexCount;
        VertexCount += count;
        return v;
    }

    private void Corner(int v, Vector2 position, Vector2 outward, float distance, float halfWidth, Rgba32 c)
    {
        _vp[v] = position; _vo[v] = outward; _va[v] = new Vector2(distance, halfWidth); _vc[v] = c;
    }

    private void Ensure(int n)
    {
        if (_p.Length >= n) return;
        int size = Math.Max(n, _p.Length * 2);
        Array.Resize(ref _p, size); Array.Resize(ref _d, size);
        Array.Resize(ref _mIn, size); Array.Resize(ref _mOut, size);
        Array.Resize(ref _c, size); Array.Resize(ref _hw, size);
    }
}
