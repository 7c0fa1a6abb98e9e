// HillBand: gives a parallax layer a band of hills sized to its renderer: the number of humps
// follows its width over its height, and the picture joins itself so an endless layer stays whole.
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class HillBand : Behaviour
{
    /// Width of one hump as a share of the band's height.
    public float humpWidth = 3.5f;
    /// How much further down than the band the hills are drawn, in world units.
    public float extraBelow = 3f;

    protected override void Awake()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr == null) return;
        var size = sr.DrawSize;
        int humps = Math.Max(1, (int)MathF.Round(size.X / MathF.Max(0.1f, size.Y * humpWidth)));
        var tex = WorldTextures.Hills(humps, Variant(Name));
        // The hills reach `extraBelow` further down than the band (its top stays), so no sky shows
        // between them and the water. One row short at the top and bottom: the picture's edges
        // then never blend with the far side.
        float h = size.Y + extraBelow;
        float pivotY = 1f - size.Y / (2f * h);
        sr.Sprite = new Sprite(tex, new RectInt(0, 1, tex.Width, tex.Height - 2), new System.Numerics.Vector2(0.5f, pivotY), (tex.Height - 2) / MathF.Max(0.01f, h)) { Name = "Hills" };
        sr.Size = new System.Numerics.Vector2(size.X, h);
        sr.Tiled = false;
    }

    /// A steady choice from the object's name, so two layers of a level differ.
    public static int Variant(string name)
    {
        int h = 0;
        foreach (char c in name ?? "") h = h * 31 + c;
        return Math.Abs(h % 4);
    }
}
