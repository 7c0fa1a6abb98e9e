// GroundSurface: draws a ground's earth under its collider's top line (soil, a grass band along
// the parts that face up, an ink outline) on the renderer of a child. The picture is painted on
// a worker when the level wakes and shown once it is done; a level opening waits for it behind
// its transition, so the frame loop never stalls on painting.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class GroundSurface : Behaviour
{
    /// The child renderer that shows the picture.
    public SpriteRenderer m_surface;

    /// Pictures kept a while after their last ground went, so that a level played again (retry,
    /// reload) does not paint its grounds anew; older ones are freed.
    public const int MAX_SPARE = 8;

    private readonly record struct Picture(Texture Texture, Vector2 Min, Vector2 Max);

    // Pictures in use by shape (being painted, or painted), shared by equal grounds; the spare
    // ones, oldest first. A picture whose last ground went before it was painted stays here with
    // no users until it is done, then becomes spare.
    private static readonly Dictionary<string, (Task<Picture> Picture, int Users)> Live = new();
    private static readonly List<(string Key, Picture Picture)> Spare = new();
    private string _key;

    private Task<Picture> Acquire(Vector2[] top, float bottom)
    {
        _key = WorldTextures.GroundKey(top, bottom);
        lock (Live)
        {
            if (Live.TryGetValue(_key, out var e) && !(e.Picture.IsCompletedSuccessfully && e.Picture.Result.Texture.IsDisposed))
            {
                Live[_key] = (e.Picture, e.Users + 1);
                return e.Picture;
            }
            int i = Spare.FindIndex(x => x.Key == _key && !x.Picture.Texture.IsDisposed);
            if (i >= 0)
            {
                var sp = Spare[i];
                Spare.RemoveAt(i);
                var done = Task.FromResult(sp.Picture);
                Live[_key] = (done, 1);
                return done;
            }
            // One picture at a time on the art worker (which paints the soil tile first when it
            // is new): the memory of painting stays what it was on the main thread.
            var tile = WorldTextures.SoilTile();
            var painted = ArtWorker.Run(() =>
            {
                var (tex, min, max) = WorldTextures.Ground(top, bottom, soilTile: tile);
                tex.GpuOnly = true;   // large, and only ever drawn: one copy, the window's
                return new Picture(tex, min, max);
            });
            Live[_key] = (painted, 1);
            return painted;
        }
    }

    protected override void OnDestroy()
    {
        if (_key == null) return;
        lock (Live)
        {
            if (Live.TryGetValue(_key, out var e)) Live[_key] = (e.Picture, e.Users - 1);
            ReleaseUnused();
        }
        _key = null;
    }

    /// Moves painted pictures without users to the spare ones and frees the oldest spare ones.
    private static void ReleaseUnused()
    {
        List<string> unused = null;
        foreach (var (key, e) in Live)
            if (e.Users <= 0 && e.Picture.IsCompleted) (unused ??= new()).Add(key);
        if (unused == null) return;
        foreach (var key in unused)
        {
            var task = Live[key].Picture;
            Live.Remove(key);
            if (task.IsCompletedSuccessfully) Spare.Add((key, task.Result));
        }
        while (Spare.Count > MAX_SPARE) { Spare[0].Picture.Texture.Dispose(); Spare.RemoveAt(0); }
    }

    /// Painting a ground costs about a second of processor time for a large level, so without a
    /// window (tests, level checks) grounds keep their plain look unless this is set.
    public static bool PaintWithoutWindow;

    protected override void Awake()
    {
        var loop = GameLoop.Current;
        if (!PaintWithoutWindow && (loop == null || !RenderPasses.Of(loop).HasWindow)) return;
        var edge = GetComponent<EdgeCollider2D>();
        var body = GetComponent<SpriteRenderer>();
        if (edge == null || body == null || m_surface == null) return;
        var pts = edge.Points;
        if (pts == null || pts.Length < 2) return;
        var top = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) top[i] = pts[i] + edge.Offset;
        float bottom = -body.DrawSize.Y * 0.5f;
        foreach (var p in top) bottom = MathF.Min(bottom, p.Y);
        var picture = Acquire(top, bottom);
        if (picture.IsCompleted) Show(picture);
        else StartCoroutine(ShowWhenPainted(picture));
    }

    private IEnumerator ShowWhenPainted(Task<Picture> picture)
    {
        while (!picture.IsCompleted) yield return null;
        Show(picture);
    }

    private void Show(Task<Picture> picture)
    {
        if (!picture.IsCompletedSuccessfully)
        {
            Log.Error($"The picture of ground \"{Name}\" could not be painted: {picture.Exception?.InnerException?.Message}");
            return;
        }
        var (tex, min, max) = picture.Result;
        var body = GetComponent<SpriteRenderer>();
        var size = max - min;
        var pivot = new Vector2(-min.X / size.X, -min.Y / size.Y);
        m_surface.Sprite = new Sprite(tex, new RectInt(0, 0, tex.Width, tex.Height), pivot, tex.Width / size.X) { Name = "GroundSurface" };
        m_surface.Size = null;
        if (body != null) m_surface.Color = body.Color;
        m_surface.Enabled = true;
    }
}
