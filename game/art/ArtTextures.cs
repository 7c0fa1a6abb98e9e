// ArtTextures: every generated picture of the game, made on first use and cached, so that all
// screens share one look. Sizes are in pixels; world pictures are meant for
// ArtStyle.PIXELS_PER_UNIT (128 pixels a world unit).
using Engine.Art;
using Engine.Rendering;

namespace Game.Art;

public static class ArtTextures
{
    private static readonly Dictionary<string, Texture> Cache = new();
    private static readonly object Gate = new();

    /// A cached texture, made with `make` the first time `key` is asked for.
    public static Texture Get(string key, Func<Texture> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var t) && !t.IsDisposed)
            {
                WaitIfPainting(t);
                return t;
            }
            t = make();
            Cache[key] = t;
            return t;
        }
    }

    /// When set, pictures made from now on are painted on the ArtWorker: they come back at once,
    /// clear, and are filled in when done. For scenes that open behind a closed screen and wait
    /// for the worker (the game sets it while a level loads in the window).
    public static bool PaintInBackground { get; set; }

    /// Paints a picture of `width` x `height` pixels at `scale` pixels per design unit, here or
    /// on the worker (PaintInBackground).
    public static Texture Paint(string name, int width, int height, float scale, Action<ArtCanvas> paint)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (!PaintInBackground)
        {
            using var canvas = new ArtCanvas(width, height, scale);
            paint(canvas);
            return canvas.ToTexture(name);
        }
        var tex = new Texture(width, height) { Name = name ?? "" };
        lock (Painting) Painting.Add(tex);
        ArtWorker.Run(() =>
        {
            try
            {
                using var canvas = new ArtCanvas(width, height, scale) { Parallel = true };
                paint(canvas);
                canvas.WriteInto(tex);
            }
            finally { lock (Painting) Painting.Remove(tex); }
            return tex;
        });
        return tex;
    }

    // Pictures queued on the worker and not painted yet.
    private static readonly HashSet<Texture> Painting = new();

    private static bool IsPainting(Texture t) { lock (Painting) return Painting.Contains(t); }

    /// Outside background mode a picture comes back painted, also one still queued: waits for it.
    public static void WaitIfPainting(Texture t)
    {
        if (!PaintInBackground && IsPainting(t)) ArtWorker.WaitAll();
    }

    /// Paints a picture in the 128-unit design square (or `designWidth` wide) at the given pixel size.
    private static Texture Design(string name, int width, int height, Action<ArtCanvas> paint, float designWidth = ArtStyle.DESIGN_SIZE)
        => Paint(name, Math.Max(8, width), Math.Max(8, height), Math.Max(8, width) / designWidth, paint);

    private static int Clamp(int size) => Math.Clamp(size, 8, 2048);

    // ---- icons ------------------------------------------------------------------------

    public static Texture Icon(ArtIcon icon, int size = 128)
    {
        size = Clamp(size);
        return Get($"icon/{icon}/{size}", () => Design("Icon" + icon, size, size, c => Icons.Paint(c, icon)));
    }

    // ---- world pictures ----------------------------------------------------------------

    public static Texture Ball(int size = 128) { size = Clamp(size); return Get($"ball/{size}", () => Design("Ball", size, size, ElementArt.Ball)); }
    public static Texture Bone(int size = 128) => Icon(ArtIcon.Bone, size);
    public static Texture Star(int size = 128) => Icon(ArtIcon.Star, size);
    public static Texture Lock(int size = 128) => Icon(ArtIcon.Lock, size);
    /// The goal: the dog waiting for its ball.
    public static Texture Dog(int size = 128) { size = Clamp(size); return Get($"dog/{size}", () => Design("Dog", size, size, ElementArt.Dog)); }
    public static Texture Goal(int size = 128) => Dog(size);
    public static Texture Cannon(int size = 128) { size = Clamp(size); return Get($"cannon/{size}", () => Design("Cannon", size, size, ElementArt.Cannon)); }
    public static Texture Portal(int size = 128) { size = Clamp(size); return Get($"portal/{size}", () => Design("Portal", size, size, ElementArt.Portal)); }
    /// A cloud twice as wide as it is high.
    public static Texture Cloud(int width = 256) { width = Clamp(width); return Get($"cloud/{width}", () => Design("Cloud", width, width / 2, ElementArt.Cloud, 256f)); }

    // ---- tiles (seamless) ---------------------------------------------------------------

    public static Texture GrassTile(int size = 128) { size = Clamp(size); return Get($"grass/{size}", () => Design("GrassTile", size, size, TileArt.Grass)); }
    public static Texture GroundTile(int size = 128) { size = Clamp(size); return Get($"ground/{size}", () => Design("GroundTile", size, size, TileArt.Ground)); }
    /// Water, half as high as wide.
    public static Texture WaterTile(int width = 128) { width = Clamp(width); return Get($"water/{width}", () => Design("WaterTile", width, width / 2, TileArt.Water)); }
    /// The hazard strip of danger zones, 7/16 as high as wide (one 0.6-unit zone high at 1.4 units a tile).
    public static Texture DangerZone(int size = 128) { size = Clamp(size); return Get($"danger/{size}", () => Design("DangerZone", size, size * 7 / 16, TileArt.DangerSpikes)); }

    // ---- interface ----------------------------------------------------------------------

    /// A button whose face is faceWidth x faceHeight pixels, with UiArt.MARGIN round it.
    public static Texture Button(int faceWidth, int faceHeight, Color color)
    {
        int w = Clamp(faceWidth) + 2 * UiArt.MARGIN, h = Clamp(faceHeight) + 2 * UiArt.MARGIN;
        return Get($"button/{w}x{h}/{color.R8:X2}{color.G8:X2}{color.B8:X2}{color.A8:X2}", () => Pixels("Button", w, h, c => UiArt.Button(c, color)));
    }

    public static Texture Panel(int faceWidth, int faceHeight)
    {
        int w = Clamp(faceWidth) + 2 * UiArt.MARGIN, h = Clamp(faceHeight) + 2 * UiArt.MARGIN;
        return Get($"panel/{w}x{h}", () => Pixels("Panel", w, h, UiArt.Panel));
    }

    /// A rounded rectangle of a face size and corner radius, with or without outline and shadow.
    public static Texture RoundedRect(int faceWidth, int faceHeight, float radius, Color fill, bool outline = true, bool shadow = true)
    {
        int w = Clamp(faceWidth) + 2 * UiArt.MARGIN, h = Clamp(faceHeight) + 2 * UiArt.MARGIN;
        return Get($"rrect/{w}x{h}/{radius}/{fill.R8:X2}{fill.G8:X2}{fill.B8:X2}{fill.A8:X2}/{outline}/{shadow}",
            () => Pixels("RoundedRect", w, h, c => UiArt.RoundedRect(c, radius, fill, outline, shadow)));
    }

    /// A white disc, to tint.
    public static Texture Circle(int diameter = 64) { diameter = Clamp(diameter); return Get($"circle/{diameter}", () => Pixels("Circle", diameter, diameter, UiArt.Disc)); }

    private static Texture Pixels(string name, int w, int h, Action<ArtCanvas> paint) => Paint(name, w, h, 1f, paint);

    /// Forgets (and frees) every cached picture.
    public static void Clear()
    {
        lock (Gate)
        {
            foreach (var t in Cache.Values) t.Dispose();
            Cache.Clear();
        }
    }
}
