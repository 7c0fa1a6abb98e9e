// UIRenderPass: the loop's UI pass. Every frame it brings canvas layout up to date and, when a
// window is open, draws the canvases in sorting order, each graphic clipped by its masks.
using Engine.Rendering;

namespace Engine.UI;

public static class UIRenderPass
{
    public const string PassName = "UI";

    public static void EnsureRegistered(GameLoop loop)
    {
        var passes = RenderPasses.Of(loop);
        if (passes.Names.Contains(PassName)) return;
        passes.Register(RenderPasses.UIOrder, PassName, () => Run(loop, passes));
    }

    private static void Run(GameLoop loop, RenderPasses passes)
    {
        var canvases = Canvas.ActiveCanvasesShared();
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
        if (!passes.HasWindow) return;
        using var memo = UIRect.Memoize();
        var context = ContextFor(loop);
        try
        {
            for (int c = 0; c < canvases.Count; c++)
            {
                var graphics = canvases[c].GraphicsInDrawOrderShared();
                for (int i = 0; i < graphics.Count; i++)
                {
                    var g = graphics[i];
                    var clip = RectMask.ClipFor(g.SceneObject);
                    // A long scrolled list keeps most of its items outside its viewport: they are
                    // not drawn at all. The margin leaves room for text running past its rectangle.
                    if (clip.HasValue && !Overlaps(Grown(g.Rect.ScreenRect), clip.Value)) continue;
                    context.SetClip(clip);
                    g.Draw(context);
                }
            }
        }
        finally { context.SetClip(null); }   // a graphic that failed leaves no clipping behind
        RaylibFonts.ReleaseUnused();
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Grown(Rect r) => new(r.X - r.Width, r.Y - r.Height, r.Width * 3, r.Height * 3);

    /// The loop's drawing context, kept from frame to frame (it follows the window's height).
    private static UIDrawContext ContextFor(GameLoop loop)
    {
        var context = loop.GetService<UIDrawContext>();
        if (context == null) { context = new UIDrawContext(loop.ScreenHeight); loop.SetService(context); }
        else context.ScreenHeight = loop.ScreenHeight;
        return context;
    }

    /// Frees the window resources of the UI (fonts); call before closing the window.
    public static void ReleaseWindowResources() => RaylibFonts.UnloadAll();
}
