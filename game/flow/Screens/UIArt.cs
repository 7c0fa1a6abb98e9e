// UIArt: the pictures of the game's screens, in the look of the levels (game/art): button faces
// to tint with their outlines and soft shadows apart (so a tint never muddies the ink), cream
// panels, icons, bones and locks, toggles, the transition hole and the menus' scenery. Made
// once per process and shared.
using System.Numerics;
using Engine.Art;
using Engine.Rendering;
using Game.Art;

namespace Game.Flow.Screens;

public static class UIArt
{
    public static readonly Color Sky = Palette.SkyTop;
    public static readonly Color Grass = Palette.Grass;
    public static readonly Color Panel = Palette.Cream;
    public static readonly Color Orange = Palette.ButtonOrange;
    public static readonly Color Green = Palette.ButtonGreen;
    public static readonly Color Red = Palette.ButtonRed;
    public static readonly Color Blue = Palette.ButtonBlue;
    public static readonly Color Grey = Palette.ButtonGrey;
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Gold = Palette.Gold;
    /// The veil behind popups: ink, not black, so the scene under it keeps its colours.
    public static readonly Color Veil = Palette.Ink.WithAlpha(0.62f);
    /// Drop shadow of white labels: readable over any face, faded or not.
    public static readonly Color LabelShadow = Palette.Ink.WithAlpha(0.75f);

    private const int FACE = 128;
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// A flat white plate with the buttons' rounding, to tint (cards, badges, bars); it
    /// nine-slices, and `ButtonFrame` outlines it.
    public static Sprite Rounded => Sliced("plate", FACE, FACE, c => c.Fill(FaceShape(c, CornerOf(FACE)), Palette.White), CornerOf(FACE));
    /// A button face (white, lighter at the top, a darker lip and a gloss band) to tint; it
    /// nine-slices. Its outline and shadow are `ButtonFrame`, drawn over it untinted.
    public static Sprite ButtonFace => Sliced("button-face", FACE, FACE, c => PaintButtonFace(c, pressed: false), CornerOf(FACE));
    /// The face while pressed: it has sunk onto its lip.
    public static Sprite ButtonFacePressed => Sliced("button-face-pressed", FACE, FACE, c => PaintButtonFace(c, pressed: true), CornerOf(FACE));
    /// The ink outline and soft shadow round a button face (transparent inside).
    public static Sprite ButtonFrame => Sliced("button-frame", FACE, FACE, c => Frame(c, CornerOf(FACE), shadow: true), CornerOf(FACE));
    /// A panel face to tint (cream for dialogs); `PanelFrame` is its outline and shadow.
    public static Sprite PanelShape => Sliced("panel-face", FACE, FACE, c => c.Fill(FaceShape(c, PanelCorner), Palette.White), PanelCorner);
    public static Sprite PanelFrame => Sliced("panel-frame", FACE, FACE, c => Frame(c, PanelCorner, shadow: true), PanelCorner);
    public static Sprite Disc => Make("disc", 64, 64, 1f, UiArt.Disc);
    /// Black with a round transparent hole filling the square: the transition overlay.
    public static Sprite Hole => Make("hole", 256, 256, 1f, c => { c.Flood(_ => Color.Black); c.Erase(Shapes.Circle(new Vector2(128, 128), 128)); });
    public static Sprite BoneOn => Icon(ArtIcon.Bone);
    /// An empty bone slot: the bone's silhouette, sunk into the surface.
    public static Sprite BoneOff => Make("bone-off", 128, 128, 1f, c =>
    {
        var bone = Icons.BoneShape(new Vector2(64, 64), 1f);
        c.Fill(Shapes.Offset(bone, ArtStyle.OUTLINE), Palette.Ink.WithAlpha(0.45f));
        c.Fill(bone, Palette.InkSoft.WithAlpha(0.55f));
    });
    public static Sprite Lock => Icon(ArtIcon.Lock);
    /// The ban mark over an unavailable tool: a red disc with a cream bar, in the house style.
    public static Sprite Cross => Make("ban", 128, 128, 1f, c =>
    {
        var disc = Shapes.Circle(new Vector2(64, 64), 44);
        c.Paint(disc, Palette.ButtonRed);
        c.Fill(Shapes.Rotate(Shapes.RoundedBox(new Vector2(64, 64), new Vector2(32, 9), 6), new Vector2(64, 64), MathF.PI / 4), Palette.Cream);
    });
    public static Sprite ToggleOn => Make("toggle-on", 176, 96, 1f, c => Toggle(c, true));
    public static Sprite ToggleOff => Make("toggle-off", 176, 96, 1f, c => Toggle(c, false));

    /// An icon of the game's set, in the house style.
    public static Sprite Icon(ArtIcon icon) => Cached("icon-" + icon, () => Sprite.Create(ArtTextures.Icon(icon, 128), 100f, "ui-icon-" + icon));

    // ---- the menus' scenery --------------------------------------------------------------

    /// The sky, bottom to top, to stretch over a screen.
    public static Sprite SkyGradient => Cached("sky", () => Sprite.Create(WorldTextures.Sky(), 100f, "ui-sky"));
    /// A band of hills (white and light grey) to tint.
    public static Sprite Hills(int variant) => Cached("hills-" + variant, () => Band(WorldTextures.Hills(4, variant), "ui-hills"));
    public static Sprite Cloud => Cached("cloud", () => Sprite.Create(ArtTextures.Cloud(256), 100f, "ui-cloud"));
    public static Sprite Ball => Cached("ball", () => Sprite.Create(ArtTextures.Ball(128), 100f, "ui-ball"));
    public static Sprite Dog => Cached("dog", () => Sprite.Create(ArtTextures.Dog(128), 100f, "ui-dog"));
    /// A grass edge over soil, to draw along the bottom of the menus.
    public static Sprite GrassStrip => Cached("grass-strip", () => Band(GrassStripTexture(), "ui-grass-strip"));

    // A band's picture without its first and last rows: filtering at a stretched band's edge
    // would otherwise blend in the opposite edge and draw a thin line across the screen.
    private static Sprite Band(Texture t, string name)
        => new(t, new RectInt(0, 1, t.Width, t.Height - 2), new Vector2(0.5f, 0.5f), 100f) { Name = name };

    private static Texture GrassStripTexture() => Paint("grass-strip", 256, 96, c =>
    {
        c.Fill(p => p.Y - 70f, Palette.Soil);
        for (int i = 0; i < 9; i++)
            c.Fill(Shapes.Circle(new Vector2(14 + i * 29, 24 + (i * 37 % 30)), 3.5f), Palette.Pebble);
        var grass = Shapes.Intersect(p => p.Y - 86f, p => 62f - p.Y);
        c.Fill(Shapes.Offset(grass, 3f), Palette.GrassDark);
        c.Fill(grass, p => Color.Lerp(Palette.Grass, Palette.GrassLight, Math.Clamp((p.Y - 62f) / 24f, 0f, 1f)));
    });

    // ---- painting ------------------------------------------------------------------------

    private static float PanelCorner => MathF.Round(CornerOf(FACE) * 0.75f);
    private static float CornerOf(int face) => UiArt.CornerRadius(face, face);

    private static Sdf FaceShape(ArtCanvas c, float radius)
    {
        var half = new Vector2(c.Width - 2 * UiArt.MARGIN, c.Height - 2 * UiArt.MARGIN) * 0.5f;
        return Shapes.RoundedBox(new Vector2(c.Width, c.Height) * 0.5f, half, radius);
    }

    private static void PaintButtonFace(ArtCanvas c, bool pressed)
    {
        var face = FaceShape(c, CornerOf(FACE));
        float bottom = UiArt.MARGIN, top = c.Height - UiArt.MARGIN, h = top - bottom;
        float lip = pressed ? 0.05f : 0.13f;
        c.Fill(face, p => Palette.Shade(new Color(0.93f, 0.93f, 0.93f), 0.1f * Math.Clamp((p.Y - bottom) / h, 0f, 1f)));
        c.Fill(Shapes.Intersect(face, p => p.Y - (bottom + h * lip)), new Color(0.74f, 0.74f, 0.74f));
        if (!pressed)
            c.Fill(Shapes.Intersect(Shapes.Offset(face, -h * 0.09f), p => (top - h * 0.36f) - p.Y), Palette.White.WithAlpha(0.35f));
    }

    private static void Frame(ArtCanvas c, float radius, bool shadow)
    {
        var face = FaceShape(c, radius);
        var outlined = Shapes.Offset(face, ArtStyle.OUTLINE);
        if (shadow) c.SoftShadow(outlined, ArtStyle.SHADOW_OFFSET, ArtStyle.SHADOW_BLUR, Palette.Shadow);
        c.Fill(outlined, Palette.Ink);
        // The face is cut out again: the frame is drawn over a tinted face and must leave it alone.
        c.Erase(Shapes.Offset(face, -0.5f));
    }

    private static void Toggle(ArtCanvas c, bool on)
    {
        var track = Shapes.Capsule(new Vector2(48, 48), new Vector2(128, 48), 30);
        c.Paint(track, on ? Palette.ButtonGreen : Palette.ButtonGrey);
        var knob = Shapes.Circle(new Vector2(on ? 128 : 48, 48), 23);
        c.Fill(Shapes.Offset(knob, 4), Palette.Ink);
        c.Fill(knob, p => Palette.Shade(Palette.Cream, 0.1f * Math.Clamp((p.Y - 30f) / 40f, 0f, 1f)));
    }

    private static Sprite Sliced(string name, int faceW, int faceH, Action<ArtCanvas> paint, float radius)
        => Cached(name, () =>
        {
            int w = faceW + 2 * UiArt.MARGIN, h = faceH + 2 * UiArt.MARGIN;
            var canvas = new ArtCanvas(w, h, 1f);
            paint(canvas);
            var tex = canvas.ToTexture("ui-" + name);
            float b = MathF.Min(UiArt.MARGIN + MathF.Ceiling(radius) + 1, MathF.Min(w, h) / 2f - 1);
            return new Sprite(tex, new RectInt(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(b)) { Name = "ui-" + name };
        });

    private static Texture Paint(string name, int w, int h, Action<ArtCanvas> paint)
    {
        var canvas = new ArtCanvas(w, h, 1f);
        paint(canvas);
        return canvas.ToTexture("ui-" + name);
    }

    private static Sprite Make(string name, int w, int h, float scale, Action<ArtCanvas> paint)
        => Cached(name, () =>
        {
            var canvas = new ArtCanvas(w, h, scale);
            paint(canvas);
            return Sprite.Create(canvas.ToTexture("ui-" + name), 100f, "ui-" + name);
        });

    private static Sprite Cached(string name, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s) && !s.Texture.IsDisposed) return s;
            s = make();
            Cache[name] = s;
            return s;
        }
    }
}
