// BeyondBackground: fills the world round a level's background so that a window of any shape
// shows no bare clear colour past it: the sky's top colour above, soil below and the sky
// continued to the left and right. The pictures sit behind everything and follow the
// background's size when the level starts.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;

namespace Game.Gameplay;

public class BeyondBackground : Behaviour
{
    /// How far the fill reaches past the background, in world units.
    public const float REACH = 60f;

    public SpriteRenderer above, below, left, right;

    protected override void Start()
    {
        var bg = GetComponent<SpriteRenderer>();
        if (bg == null) return;
        var size = bg.DrawSize;
        float w = size.X, h = size.Y;
        Place(above, new Vector2(0, h / 2f + REACH / 2f), new Vector2(w + 2 * REACH, REACH));
        Place(below, new Vector2(0, -h / 2f - REACH / 2f), new Vector2(w + 2 * REACH, REACH));
        Place(left, new Vector2(-w / 2f - REACH / 2f, 0), new Vector2(REACH, h));
        Place(right, new Vector2(w / 2f + REACH / 2f, 0), new Vector2(REACH, h));
    }

    private static void Place(SpriteRenderer r, Vector2 at, Vector2 size)
    {
        if (r == null) return;
        r.Transform.LocalPosition = new Vector3(at, 0);
        r.Size = size;
    }

    /// The flat top colour of the sky picture (its first rows), to stretch.
    public static Sprite SkyTop()
    {
        var sky = WorldTextures.Sky();
        return new Sprite(sky, new RectInt(0, 0, sky.Width, 2), new Vector2(0.5f, 0.5f), 1f) { Name = "SkyTop" };
    }
}
