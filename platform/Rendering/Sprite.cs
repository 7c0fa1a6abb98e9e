// Sprite: a rectangle of a texture with a pivot, measured in world units through pixels-per-unit.
using System.Numerics;

namespace Engine.Rendering;

public sealed class Sprite
{
    public string Name { get; set; } = "";
    public Texture Texture { get; }
    /// The sprite's rectangle in texture pixels (x, y from the top-left, width, height).
    public RectInt Rect { get; }
    /// The pivot within the rectangle, 0..1 from the bottom-left.
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// Border widths in pixels (left, bottom, right, top) for nine-slice drawing; zero when none.
    public Vector4 Border { get; }

    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit; Border = border;
    }

    /// A sprite over the whole texture with a centred pivot.
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string name = null)
        => new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = name ?? texture.Name };

    /// A sprite over a whole image file with a centred pivot; null (logged) when the file cannot be read.
    public static Sprite Load(string path, float pixelsPerUnit = 100f)
    {
        var texture = TextureLoader.Load(path);
        return texture == null ? null : Create(texture, pixelsPerUnit);
    }

    /// Size in world units.
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

public readonly struct RectInt
{
    public readonly int X, Y, Width, Height;
    public RectInt(int x, int y, int width, int height) { X = x; Y = y; Width = width; Height = height; }
}
