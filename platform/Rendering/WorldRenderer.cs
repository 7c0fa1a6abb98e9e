// WorldRenderer: the world pass of a loop. Each frame it collects the enabled sprite, line and
// particle renderers of active objects, culls them against the main camera's view, sorts them by
// sorting layer, order in layer and creation, and, with a window, draws them through raylib after
// clearing to the camera's background colour. Headless it still builds the draw list, so tests can
// see what would be drawn. The world is y-up; the transform to raylib's y-down pixels is ours.
// Sprites and particles go through raylib's batch; lines draw from meshes they keep on the GPU
// (StrokeMesh) with a shader that smooths their edges (StrokeShader).
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

public sealed class WorldRenderer
{
    public const string PassName = "World";
    /// At most this many tiles are drawn for one tiled sprite.
    public const int MAX_TILES = 4096;

    private struct DrawItem
    {
        public Renderer Renderer;
        public int Layer, Order;
        public long Serial;
    }

    private readonly GameLoop _loop;
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private readonly List<Renderer> _drawList = new(256);
    private readonly LineTessellator _tessellator = new();
    private static readonly Comparison<DrawItem> ByDrawOrder = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };
    private static Texture _particleDot;
    private uint _whiteId;
    private bool _inStrokes;   // the stroke shader is current

    /// Renderers drawn in the last frame, back to front (after culling).
    public IReadOnlyList<Renderer> LastDrawList => _drawList;
    /// Renderers left out of the last frame because they lay outside the camera's view.
    public int LastCulledCount { get; private set; }
    /// The camera the last frame was drawn for (null when there was none).
    public Camera LastCamera { get; private set; }
    /// With culling off every enabled renderer goes into the draw list, seen or not.
    public bool CullingEnabled { get; set; } = true;

    private WorldRenderer(GameLoop loop) { _loop = loop; }

    /// The world pass of a loop, created and registered on first use.
    public static WorldRenderer Of(GameLoop loop)
    {
        var wr = loop.GetService<WorldRenderer>();
        if (wr != null) return wr;
        wr = new WorldRenderer(loop);
        loop.SetService(wr);
        RenderPasses.Of(loop).Register(RenderPasses.WorldOrder, PassName, wr.Run);
        return wr;
    }

    private void Run()
    {
        var passes = _loop.GetService<RenderPasses>();
        bool window = passes != null && passes.HasWindow;
        if (window) FollowWindowSize();
        var camera = Camera.Main;
        LastCamera = camera;
        BuildDrawList(camera);
        if (window) Draw(camera);
    }

    // The camera's aspect follows the window even when nobody else tells the loop of a resize.
    private void FollowWindowSize()
    {
        if (!Raylib.IsWindowReady()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != _loop.ScreenWidth || h != _loop.ScreenHeight)) { _loop.ScreenWidth = w; _loop.ScreenHeight = h; }
    }

    // ---- the draw list ------------------------------------------------------------------

    private void BuildDrawList(Camera camera)
    {
        _drawList.Clear();
        _itemCount = 0;
        LastCulledCount = 0;
        if (camera == null) return;
        var view = ViewBounds(camera);
        var objects = _loop.Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var so = objects[o];
            if (so.IsDestroyed || !so.ActiveInHierarchy) continue;
            var comps = so.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Renderer r || r.IsDestroyed || !r.Enabled) continue;
                if (!TryBounds(r, out var min, out var max)) continue;
                if (CullingEnabled && (max.X < view.Min.X || min.X > view.Max.X || max.Y < view.Min.Y || min.Y > view.Max.Y)) { LastCulledCount++; continue; }
                if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                _items[_itemCount++] = new DrawItem { Renderer = r, Layer = r.SortingLayerIndex, Order = r.SortingOrder, Serial = r.Serial };
            }
        }
        _items.AsSpan(0, _itemCount).Sort(ByDrawOrder);
        for (int i = 0; i < _itemCount; i++) _drawList.Add(_items[i].Renderer);
        Array.Clear(_items, 0, _itemCount);   // drop references to destroyed renderers
    }

    /// Sorts a few draw items as a frame does, so that the sorting code (generic over the item
    /// struct) is compiled before the first frame of a scene needs it. Any thread.
    internal static void WarmUpSorting()
    {
        var items = new DrawItem[] { new() { Layer = 2 }, new() { Layer = 1, Order = 3 }, new() { Layer = 1, Order = 3, Serial = -1 }, new() { Layer = 1 } };
        items.AsSpan().Sort(ByDrawOrder);
    }

    /// The world rectangle a camera sees (axis-aligned, enclosing a turned view).
    public static (Vector2 Min, Vector2 Max) ViewBounds(Camera camera)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var w = camera.ViewportToWorldPoint(new Vector3(i & 1, i >> 1, 0));
            min = Vector2.Min(min, new Vector2(w.X, w.Y)); max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
        return (min, max);
    }

    /// The world bounds of what a renderer would draw; false when it would draw nothing.
    public static bool TryBounds(Renderer r, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        switch (r)
        {
            case SpriteRenderer s:
            {
                // Nothing to show: fully clear, or its picture was freed (no sprite at all draws a plain rectangle).
                if (s.Color.A <= 0f || (s.Sprite != null && (s.Sprite.Texture == null || s.Sprite.Texture.IsDisposed))) return false;
                var m = Affine(s.Transform.LocalToWorldMatrix);
                SpriteCorners(s, out var x0, out var y0, out var x1, out var y1);
                Grow(ref min, ref max, Vector2.Transform(new Vector2(x0, y0), m));
                Grow(ref min, ref max, Vector2.Transform(new Vector2(x1, y0), m));
                Grow(ref min, ref max, Vector2.Transform(new Vector2(x0, y1), m));
                Grow(ref min, ref max, Vector2.Transform(new Vector2(x1, y1), m));
                return true;
            }
            case LineRenderer l:
            {
                var pts = l.Positions;
                if (pts.Length < 2) return false;
                if (l.UseWorldSpace) l.TryPointBounds(out min, out max);
                else
                {
                    var m = Affine(l.Transform.LocalToWorldMatrix);
                    for (int i = 0; i < pts.Length; i++) Grow(ref min, ref max, Vector2.Transform(new Vector2(pts[i].X, pts[i].Y), m));
                }
                float pad = MathF.Max(MathF.Abs(l.StartWidth), MathF.Abs(l.EndWidth)) * MathF.Abs(l.WidthMultiplier) * 0.5f;
                min -= new Vector2(pad); max += new Vector2(pad);
                return true;
            }
            case ParticleSystem ps:
            {
                var parts = ps.Particles;
                if (parts.Length == 0) return false;
                for (int i = 0; i < parts.Length; i++)
                {
                    float h = parts[i].Size * 0.5f;
                    var p = new Vector2(parts[i].Position.X, parts[i].Position.Y);
                    Grow(ref min, ref max, p - new Vector2(h)); Grow(ref min, ref max, p + new Vector2(h));
                }
                return true;
            }
        }
        return false;
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 p) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }

    // The sprite's rectangle in its own space, around the pivot, before the transform.
    private static void SpriteCorners(SpriteRenderer s, out float x0, out float y0, out float x1, out float y1)
    {
        var size = s.DrawSize;
        var pivot = s.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        x0 = -pivot.X * size.X; x1 = x0 + size.X;
        y0 = -pivot.Y * size.Y; y1 = y0 + size.Y;
        // Flipping mirrors about the pivot.
        if (s.FlipX) { (x0, x1) = (-x1, -x0); }
        if (s.FlipY) { (y0, y1) = (-y1, -y0); }
    }

    /// The 2D part of a transform matrix (x, y and the turn about z).
    public static Matrix3x2 Affine(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// World points to window pixels (x right, y down) for a camera.
    public static Matrix3x2 WorldToPixels(Camera camera, out float pixelsPerUnit)
    {
        float height = Math.Max(1, camera.PixelHeight);
        float size = camera.OrthographicSize <= 0 ? 1e-3f : camera.OrthographicSize;
        pixelsPerUnit = height / (2f * size);
        var pos = camera.Transform.Position;
        var right = camera.Transform.Right;
        float angle = MathF.Atan2(right.Y, right.X);
        return Matrix3x2.CreateTranslation(-pos.X, -pos.Y)
             * Matrix3x2.CreateRotation(-angle)
             * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
             * Matrix3x2.CreateTranslation(camera.PixelWidth * 0.5f, height * 0.5f);
    }

    // ---- drawing (window only) --------------------------------------------------------

    private void Draw(Camera camera)
    {
        // Without a camera the window keeps whatever the host cleared it to.
        if (camera == null) return;
        var bg = camera.BackgroundColor;
        Raylib.ClearBackground(new Raylib_cs.Color(bg.R8, bg.G8, bg.B8, (byte)255));
        if (_drawList.Count == 0) return;
        _whiteId = Rlgl.GetTextureIdDefault();
        var view = WorldToPixels(camera, out float ppu);
        // Mirrored transforms turn triangles around; draw both faces while the world draws.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _drawList.Count; i++)
        {
            try
            {
                var r = _drawList[i];
                if (r is not LineRenderer) EndStrokes();
                switch (r)
                {
                    case SpriteRenderer s: DrawSprite(s, view); break;
                    case LineRenderer l: DrawLine(l, view, ppu); break;
                    case ParticleSystem p: DrawParticles(p, view, ppu); break;
                }
            }
            catch (Exception e) { Log.Error($"Drawing \"{_drawList[i].Name}\" failed: {e.Message}"); }
        }
        EndStrokes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    private void DrawSprite(SpriteRenderer s, Matrix3x2 view)
    {
        var m = Affine(s.Transform.LocalToWorldMatrix) * view;
        var c = Rgba32.From(s.Color);
        SpriteCorners(s, out var x0, out var y0, out var x1, out var y1);
        var sprite = s.Sprite;
        if (sprite == null)
        {
            Rlgl.SetTexture(_whiteId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(m, x0, y0, x1, y1, 0, 0, 1, 1);
            Rlgl.End();
            return;
        }
        var tex = sprite.Texture;
        var gpu = GpuTextures.Get(tex);
        float tw = tex.Width, th = tex.Height;
        var rect = sprite.Rect;
        float u0 = rect.X / tw, u1 = (rect.X + rect.Width) / tw;
        float vTop = rect.Y / th, vBottom = (rect.Y + rect.Height) / th;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (!s.Tiled)
        {
            // Corners were mirrored for flips; mirror the picture with them.
            float ua = s.FlipX ? u1 : u0, ub = s.FlipX ? u0 : u1;
            float va = s.FlipY ? vTop : vBottom, vb = s.FlipY ? vBottom : vTop;
            Quad(m, x0, y0, x1, y1, ua, va, ub, vb);
        }
        else
        {
            // Whole tiles from the bottom-left corner; the last row and column are cut short.
            var tile = sprite.WorldSize;
            if (tile.X <= 0 || tile.Y <= 0) { Rlgl.End(); return; }
            float w = x1 - x0, h = y1 - y0;
            int nx = (int)MathF.Ceiling(MathF.Abs(w) / tile.X - 1e-4f), ny = (int)MathF.Ceiling(MathF.Abs(h) / tile.Y - 1e-4f);
            if ((long)nx * ny > MAX_TILES) { ny = Math.Max(1, MAX_TILES / Math.Max(1, nx)); nx = Math.Min(nx, MAX_TILES); }
            for (int j = 0; j < ny; j++)
            {
                float ty0 = y0 + j * tile.Y, ty1 = MathF.Min(y1, ty0 + tile.Y);
                float fy = (ty1 - ty0) / tile.Y;
                for (int i = 0; i < nx; i++)
                {
                    float tx0 = x0 + i * tile.X, tx1 = MathF.Min(x1, tx0 + tile.X);
                    float fx = (tx1 - tx0) / tile.X;
                    Quad(m, tx0, ty0, tx1, ty1, u0, vBottom, u0 + (u1 - u0) * fx, vBottom - (vBottom - vTop) * fy);
                }
            }
        }
        Rlgl.End();
    }

    // One quad from local corners (x0, y0) bottom-left to (x1, y1) top-right with the texture
    // coordinates at those corners.
    private static void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float ua, float va, float ub, float vb)
    {
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        Rlgl.TexCoord2f(ua, vb); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(ua, va); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(ub, va); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(ub, vb); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    // Lines draw from their meshes, rebuilt only when the line changed. Lines next to each other
    // in the draw order share one switch to the stroke shader.
    private void DrawLine(LineRenderer l, Matrix3x2 view, float ppu)
    {
        var placement = l.UseWorldSpace || l.Transform == null ? Matrix3x2.Identity : Affine(l.Transform.LocalToWorldMatrix);
        var mesh = l.Mesh ??= new StrokeMesh();
        if (!mesh.IsBuiltFrom(l, placement))
        {
            _tessellator.Build(l, Matrix3x2.Identity, 1f);
            mesh.Upload(_tessellator, l, placement);
        }
        if (mesh.IsEmpty) return;
        if (!_inStrokes)
        {
            Rlgl.DrawRenderBatchActive();   // what came before draws first
            if (!StrokeShader.Begin(WorldToClip(view), 1f / ppu)) { DrawLineImmediate(l, view, ppu); return; }
            _inStrokes = true;
        }
        mesh.Draw();
    }

    private void EndStrokes()
    {
        if (!_inStrokes) return;
        StrokeShader.End();
        _inStrokes = false;
    }

    // World points to clip space for the current target: ours, then raylib's modelview and
    // projection (raylib keeps its matrices transposed against System.Numerics).
    private static Matrix4x4 WorldToClip(in Matrix3x2 view)
    {
        var world = new Matrix4x4(view.M11, view.M12, 0, 0, view.M21, view.M22, 0, 0, 0, 0, 1, 0, view.M31, view.M32, 0, 1);
        var clip = world * Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        return Matrix4x4.Transpose(clip);
    }

    // Without the stroke shader: the triangles vertex by vertex, edges unsmoothed.
    private void DrawLineImmediate(LineRenderer l, Matrix3x2 view, float ppu)
    {
        _tessellator.Build(l, view, ppu);
        var v = _tessellator.Vertices;
        var c = _tessellator.VertexColors;
        var tris = _tessellator.Triangles;
        if (tris.Length == 0) return;
        // Quads like sprites and particles, so the batch never changes mode: a triangle repeats its last corner.
        Rlgl.SetTexture(_whiteId);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < tris.Length; k += 3)
            for (int j = 0; j < 4; j++)
            {
                int i = tris[k + Math.Min(j, 2)];
                Rlgl.Color4ub(c[i].R, c[i].G, c[i].B, c[i].A);
                Rlgl.Vertex2f(v[i].X, v[i].Y);
            }
        Rlgl.End();
    }

    private void DrawParticles(ParticleSystem ps, Matrix3x2 view, float ppu)
    {
        var tex = ps.Texture is { IsDisposed: false } t ? t : ParticleDot();
        Rlgl.SetTexture(GpuTextures.Get(tex).Id);
        Rlgl.Begin(DrawMode.Quads);
        var parts = ps.Particles;
        for (int i = 0; i < parts.Length; i++)
        {
            var (color, size) = ps.Appearance(parts[i]);
            var c = Rgba32.From(color);
            if (c.A == 0 || size <= 0) continue;
            var p = Vector2.Transform(new Vector2(parts[i].Position.X, parts[i].Position.Y), view);
            float h = size * ppu * 0.5f;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(p.X - h, p.Y - h);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(p.X - h, p.Y + h);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(p.X + h, p.Y + h);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(p.X + h, p.Y - h);
        }
        Rlgl.End();
    }

    /// The default particle picture: a white dot with a soft edge.
    internal static Texture ParticleDot()
    {
        if (_particleDot != null && !_particleDot.IsDisposed) return _particleDot;
        const int N = 32;
        var tex = new Texture(N, N) { Name = "ParticleDot" };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float dx = (x + 0.5f) / N * 2 - 1, dy = (y + 0.5f) / N * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return _particleDot = tex;
    }
}
