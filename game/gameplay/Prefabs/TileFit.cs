// TileFit: makes a tiled sprite's tiles exactly as high as the renderer's drawn height, so that a
// tile with a top edge (water crests) shows it once along the top instead of cutting or stacking it.
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class TileFit : Behaviour
{
    protected override void Awake()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr?.Sprite == null || sr.Size is not { } size || size.Y <= 0) return;
        var tex = sr.Sprite.Texture;
        sr.Sprite = Sprite.Create(tex, tex.Height / size.Y, sr.Sprite.Name);
        sr.Tiled = true;
    }
}
