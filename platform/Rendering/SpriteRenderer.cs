// SpriteRenderer: draws a sprite (or a plain rectangle when none) at its transform.
using System.Numerics;

namespace Engine.Rendering;

public class SpriteRenderer : Renderer, IHasAlpha
{
    public Sprite Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    /// Drawn size in world units before the transform's scale; null uses the sprite's own size.
    public Vector2? Size;
    /// Tiled: the sprite repeats to fill Size instead of stretching.
    public bool Tiled;

    public float Alpha { get => Color.A; set => Color.A = value; }

    /// Drawn size in world units before the transform's scale.
    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;
}
