// UIArt: the generated pictures of the game's screens (rounded panels, discs, the transition
// hole, bones lit and unlit, a lock, a ban cross, toggle looks), made once per process.
using Engine.Rendering;

namespace Game.Flow.Screens;

public static class UIArt
{
    public static readonly Color Sky = new(0.47f, 0.76f, 0.93f);
    public static readonly Color Grass = new(0.42f, 0.72f, 0.33f);
    public static readonly Color Panel = new(1f, 0.97f, 0.9f);
    public static readonly Color Orange = new(0.98f, 0.6f, 0.2f);
    public static readonly Color Green = new(0.35f, 0.75f, 0.35f);
    public static readonly Color Red = new(0.86f, 0.3f, 0.28f);
    public static readonly Color Blue = new(0.25f, 0.5f, 0.85f);
    public static readonly Color Ink = new(0.2f, 0.16f, 0.13f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);

    private static readonly Dictionary<string, Sprite> Cache = new();

    /// Rounded corners, drawn nine-sliced: the corners keep their size at any rectangle size.
    public static Sprite Rounded => Get("rounded", 128, 128, (x, y) => RoundedRect(x, y, 0.3f), Color.White, 44);
    public static Sprite PanelShape => Get("panel", 128, 128, (x, y) => RoundedRect(x, y, 0.4f), Color.White, 60);
    public static Sprite Disc => Get("disc", 64, 64, (x, y) => Circle(x, y, 0.5f, 0.5f, 0.48f), Color.White);
    /// Black with a round transparent hole filling the square: the transition overlay.
    public static Sprite Hole => Get("hole", 256, 256, (x, y) => 1f - Circle(x, y, 0.5f, 0.5f, 0.5f), Color.Black);
    public static Sprite BoneOn => Get("bone-on", 96, 48, Bone, Gold);
    public static Sprite BoneOff => Get("bone-off", 96, 48, Bone, new Color(0.55f, 0.52f, 0.5f, 0.6f));
    public static Sprite Lock => Get("lock", 64, 64, (x, y) =>
    {
        float body = x > 0.2f && x < 0.8f && y > 0.08f && y < 0.55f ? 1f : 0f;
        float shackle = MathF.Min(Circle(x, y, 0.5f, 0.58f, 0.26f), 1f - Circle(x, y, 0.5f, 0.58f, 0.16f));
        return MathF.Max(body, y > 0.5f ? shackle : 0f);
    }, Ink);
    public static Sprite Cross => Get("cross", 64, 64, (x, y) =>
    {
        float a = MathF.Abs(x - y), b = MathF.Abs(x - (1 - y));
        return Math.Clamp((0.09f - MathF.Min(a, b)) * 30f, 0f, 1f) * Circle(x, y, 0.5f, 0.5f, 0.48f);
    }, Red);
    public static Sprite ToggleOn => Get("toggle-on", 128, 64, (x, y) => Toggle(x, y, true), Color.White);
    public static Sprite ToggleOff => Get("toggle-off", 128, 64, (x, y) => Toggle(x, y, false), Color.White);

    private static float Bone(float x, float y)
    {
        float u = x * 2f, v = y;
        float bar = u > 0.35f && u < 1.65f && v > 0.32f && v < 0.68f ? 1f : 0f;
        float knobs = MathF.Max(MathF.Max(Circle(u, v, 0.3f, 0.3f, 0.22f), Circle(u, v, 0.3f, 0.7f, 0.22f)),
                                MathF.Max(Circle(u, v, 1.7f, 0.3f, 0.22f), Circle(u, v, 1.7f, 0.7f, 0.22f)));
        return MathF.Max(bar, knobs);
    }

    // A pill with a knob: right and green when on, left and grey when off (colour in alpha's
    // place is baked below).
    private static float Toggle(float x, float y, bool on) => RoundedRect(x, y, 0.5f);

    private static float Circle(float x, float y, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp((r - d) * 60f + 0.5f, 0f, 1f);
    }

    private static float RoundedRect(float x, float y, float r)
    {
        float dx = MathF.Max(MathF.Max(r - x, x - (1 - r)), 0f), dy = MathF.Max(MathF.Max(r - y, y - (1 - r)), 0f);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp((r - d) * 60f + 0.5f, 0f, 1f);
    }

    private static Sprite Get(string name, int w, int h, Func<float, float, float> alpha, Color color, float border = 0f)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture(w, h) { Name = "ui-" + name };
            bool toggle = name.StartsWith("toggle");
            bool on = name == "toggle-on";
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h;
                    var c = color;
                    float a = alpha(u, v);
                    if (toggle)
                    {
                        c = on ? Green : new Color(0.6f, 0.6f, 0.6f);
                        float knob = Circle(u * 2f, v, on ? 1.5f : 0.5f, 0.5f, 0.38f);
                        c = Color.Lerp(c, Color.White, knob);
                    }
                    c.A *= a;
                    tex.SetPixel(x, y, c);
                }
            tex.MarkChanged();
            s = border > 0
                ? new Sprite(tex, new RectInt(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(border)) { Name = "ui-" + name }
                : Sprite.Create(tex, 100f, "ui-" + name);
            Cache[name] = s;
            return s;
        }
    }
}
