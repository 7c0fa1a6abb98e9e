// WorldTextures: the level's generated world pictures (upright cannon, hills, butterflies, glow,
// eraser ring, rings, sky, a ground's own shape), made on first use and cached with ArtTextures.
using Engine.Art;
using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

public static class WorldTextures
{
    private static int Clamp(int size) => Math.Clamp(size, 8, 2048);

    /// Pixels in one band of a ground picture being painted (a megabyte of floats).
    private const int GROUND_BAND_PIXELS = 65536;

    private static Texture Make(string name, int width, int height, float scale, Action<ArtCanvas> paint)
        => ArtTextures.Paint(name, width, height, scale, paint);

    /// The upright cannon: 160 x 240 design units at `width` pixels wide.
    public static Texture Cannon(int width = 160)
    {
        width = Clamp(width);
        return ArtTextures.Get($"world/cannon/{width}", () => Make("UprightCannon", width, width * 3 / 2, width / 160f, WorldArt.UprightCannon));
    }

    /// A band of hills `humps` wide over a 128-pixel height (four times as wide per hump).
    public static Texture Hills(int humps, int variant)
    {
        humps = Math.Clamp(humps, 1, 16); variant = Math.Abs(variant) % 4;
        return ArtTextures.Get($"world/hills/{humps}/{variant}", () => Make("Hills", Clamp(humps * 128), 128, 1f, c => WorldArt.Hills(c, humps, variant)));
    }

    /// A butterfly in one of two wing poses.
    public static Texture Butterfly(Color wing, bool open, int size = 128)
    {
        size = Clamp(size);
        return ArtTextures.Get($"world/butterfly/{size}/{wing.R8:X2}{wing.G8:X2}{wing.B8:X2}/{open}",
            () => Make("Butterfly", size, size, size / 128f, c => WorldArt.Butterfly(c, wing, open ? 1f : 0.45f)));
    }

    public static Texture Glow(int size = 128) { size = Clamp(size); return ArtTextures.Get($"world/glow/{size}", () => Make("Glow", size, size, 1f, WorldArt.Glow)); }

    public static Texture EraserRing(int size = 128) { size = Clamp(size); return ArtTextures.Get($"world/eraser/{size}", () => Make("EraserRing", size, size, size / 128f, WorldArt.EraserRing)); }

    /// A white ring of the 128 design square: outer radius and width in design units.
    public static Texture Ring(float outer, float width, int size = 256)
    {
        size = Clamp(size);
        return ArtTextures.Get($"world/ring/{size}/{outer}/{width}", () => Make("Ring", size, size, size / 128f, c => WorldArt.Ring(c, outer, width)));
    }

    /// The sky, bottom to top, as a narrow strip to stretch.
    public static Texture Sky() => ArtTextures.Get("world/sky", () => Make("Sky", 8, 256, 1f, WorldArt.Sky));

    /// A ground's own picture for its top line and bottom (world units), at `pixelsPerUnit`; the
    /// frame it covers comes back with it. Not cached: these are large and belong to one level,
    /// so the caller frees them (see `GroundKey` for sharing equal ones). Safe to call off the
    /// main thread when the soil tile is given (the picture cache is the main thread's).
    public static (Texture Texture, Vector2 Min, Vector2 Max) Ground(IReadOnlyList<Vector2> top, float bottom, float pixelsPerUnit = WorldStyle.SHAPE_PIXELS_PER_UNIT, Texture soilTile = null)
    {
        soilTile ??= SoilTile();
        var (min, max) = GroundArt.Frame(top, bottom);
        var size = max - min;
        float ppu = MathF.Min(pixelsPerUnit, 2048f / MathF.Max(1e-3f, MathF.Max(size.X, size.Y)));
        int w = Clamp((int)MathF.Ceiling(size.X * ppu)), h = Clamp((int)MathF.Ceiling(size.Y * ppu));
        // Large, and painted here, never queued; in bands, so that painting takes a band's
        // floats and not the whole picture's (16 bytes a pixel, some 15 MB for a wide ground).
        var tex = ArtCanvas.PaintInBands(w, h, ppu, Math.Max(1, GROUND_BAND_PIXELS / w), parallel: true,
            canvas => GroundArt.Paint(canvas, top, bottom, min, soilTile), "Ground");
        return (tex, min, min + new Vector2(w, h) / ppu);
    }

    /// The soil tile that ground pictures repeat.
    public static Texture SoilTile() => ArtTextures.GroundTile(128);

    /// A key naming a ground picture by its shape, for sharing equal ones.
    public static string GroundKey(IReadOnlyList<Vector2> top, float bottom)
    {
        var key = new System.Text.StringBuilder($"{bottom:0.###}");
        foreach (var p in top) key.Append($"/{p.X:0.###},{p.Y:0.###}");
        return key.ToString();
    }
}
