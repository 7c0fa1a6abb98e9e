// GroundSurface: draws a ground's earth under its collider's top line (soil, a grass band along
// the parts that face up, an ink outline) on the renderer of a child, made when the level wakes.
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

    // Pictures in use by shape, shared by equal grounds, and the spare ones, oldest first.
    private static readonly Dictionary<string, (Texture Texture, Vector2 Min, Vector2 Max, int Users)> Live = new();
    private static readonly List<(string Key, Texture Texture, Vector2 Min, Vector2 Max)> Spare = new();
    private string _key;

    private (Texture, Vector2, Vector2) Acquire(Vector2[] top, float bottom)
    {
        _key = WorldTextures.GroundKey(top, bottom);
        lock (Live)
        {
            if (Live.TryGetValue(_key, out var e) && !e.Texture.IsDisposed)
            {
                Live[_key] = (e.Texture, e.Min, e.Max, e.Users + 1);
                return (e.Texture, e.Min, e.Max);
            }
            int i = Spare.FindIndex(x => x.Key == _key && !x.Texture.IsDisposed);
            if (i >= 0)
            {
                var sp = Spare[i];
                Spare.RemoveAt(i);
                Live[_key] = (sp.Texture, sp.Min, sp.Max, 1);
                return (sp.Texture, sp.Min, sp.Max);
            }
            var (tex, min, max) = WorldTextures.Ground(top, bottom);
            Live[_key] = (tex, min, max, 1);
            return (tex, min, max);
        }
    }

    protected override void OnDestroy()
    {
        if (_key == null) return;
        lock (Live)
        {
            if (!Live.TryGetValue(_key, out var e)) return;
            if (e.Users > 1) Live[_key] = (e.Texture, e.Min, e.Max, e.Users - 1);
            else
            {
                Live.Remove(_key);
                Spare.Add((_key, e.Texture, e.Min, e.Max));
                while (Spare.Count > MAX_SPARE) { Spare[0].Texture.Dispose(); Spare.RemoveAt(0); }
            }
        }
        _key = null;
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
        var (tex, min, max) = Acquire(top, bottom);
        var size = max - min;
        var pivot = new Vector2(-min.X / size.X, -min.Y / size.Y);
        m_surface.Sprite = new Sprite(tex, new RectInt(0, 0, tex.Width, tex.Height), pivot, tex.Width / size.X) { Name = "GroundSurface" };
        m_surface.Size = null;
        m_surface.Color = body.Color;
        m_surface.Enabled = true;
    }
}
