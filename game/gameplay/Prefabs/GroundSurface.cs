// GroundSurface: draws a ground's earth under its collider's top line (soil, a grass band along
// the parts that face up, an ink outline) on the renderer of a child, made when the level wakes.
using System.Numerics;
using Engine;
using Engine.Art;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class GroundSurface : Behaviour
{
    /// The child renderer that shows the picture.
    public SpriteRenderer m_surface;

    protected override void Awake()
    {
        var edge = GetComponent<EdgeCollider2D>();
        var body = GetComponent<SpriteRenderer>();
        if (edge == null || body == null || m_surface == null) return;
        var pts = edge.Points;
        if (pts == null || pts.Length < 2) return;
        var top = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) top[i] = pts[i] + edge.Offset;
        float bottom = -body.DrawSize.Y * 0.5f;
        foreach (var p in top) bottom = MathF.Min(bottom, p.Y);
        var (tex, min, max) = WorldTextures.Ground(top, bottom);
        var size = max - min;
        var pivot = new Vector2(-min.X / size.X, -min.Y / size.Y);
        m_surface.Sprite = new Sprite(tex, new RectInt(0, 0, tex.Width, tex.Height), pivot, tex.Width / size.X) { Name = "GroundSurface" };
        m_surface.Size = null;
        m_surface.Color = body.Color;
        m_surface.Enabled = true;
    }
}
