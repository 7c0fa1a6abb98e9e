// LevelArt: the plain generated pictures of level elements (a filled disc, a ring, a bone, a
// rounded block) as white sprites that renderers tint, made once per process.
using System.Numerics;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public static class LevelArt
{
    public const float PIXELS_PER_UNIT = 64f;
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Disc => Get("disc", 64, 64, (x, y) => Circle(x, y, 0.5f, 0.5f, 0.48f));
    public static Sprite Ring => Get("ring", 64, 64, (x, y) => MathF.Min(Circle(x, y, 0.5f, 0.5f, 0.48f), 1f - Circle(x, y, 0.5f, 0.5f, 0.34f)));
    public static Sprite Bone => Get("bone", 96, 48, (x, y) =>
    {
        // A bar with two knobs at each end.
        float u = x * 2f, v = y;   // design space 0..2 x 0..1
        float bar = u > 0.35f && u < 1.65f && v > 0.32f && v < 0.68f ? 1f : 0f;
        float knobs = MathF.Max(MathF.Max(Circle(u, v, 0.3f, 0.3f, 0.22f), Circle(u, v, 0.3f, 0.7f, 0.22f)),
                                MathF.Max(Circle(u, v, 1.7f, 0.3f, 0.22f), Circle(u, v, 1.7f, 0.7f, 0.22f)));
        return MathF.Max(bar, knobs);
    });
    public static Sprite Block => Get("block", 8, 8, (x, y) => 1f);

    private static float Circle(float x, float y, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp((r - d) * 40f + 0.5f, 0f, 1f);
    }

    private static Sprite Get(string name, int w, int h, Func<float, float, float> alpha)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture(w, h) { Name = "level-" + name };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Design space: 0..1 over the height, bottom-left origin; texture rows run top down.
                    float a = alpha((x + 0.5f) / h, 1f - (y + 0.5f) / h);
                    tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            s = Sprite.Create(tex, PIXELS_PER_UNIT, name);
            Cache[name] = s;
            return s;
        }
    }
}
