// ButterflyWings: gives a butterfly its wing colour (one of a few palette colours, chosen from
// where it sits so that neighbours differ) and the two wing poses its flipbook beats between.
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class ButterflyWings : Behaviour
{
    /// World size of the picture before the object's scale.
    public float size = 2.2f;

    private static readonly Color[] Wings = { Palette.ButtonOrange, Palette.EraserPink, Palette.ButtonBlue, Palette.Star };

    protected override void Awake()
    {
        var p = Transform.Position;
        int i = Math.Abs((int)MathF.Floor(p.X * 3.1f + p.Y * 7.3f)) % Wings.Length;
        var open = Pic(WorldTextures.Butterfly(Wings[i], true));
        var closed = Pic(WorldTextures.Butterfly(Wings[i], false));
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = open;
        var book = GetComponent<SpriteFlipbook>();
        if (book != null) book.frames = new List<Sprite> { open, closed };
    }

    private Sprite Pic(Texture t) => Sprite.Create(t, t.Width / size, "Butterfly");
}
