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
        var canvases = Canvas.ActiveCanvases();
        foreach (var c in canvases) c.UpdateLayout();
        if (!passes.HasWindow) return;
        using var memo = UIRect.Memoize();
        var context = new UIDrawContext(loop.ScreenHeight);
        foreach (var canvas in canvases)
            foreach (var g in canvas.GraphicsInDrawOrder())
            {
                context.SetClip(RectMask.ClipFor(g.SceneObject));
                g.Draw(context);
            }
        context.SetClip(null);
    }

    /// Frees the window resources of the UI (fonts); call before closing the window.
    public static void ReleaseWindowResources() => RaylibFonts.UnloadAll();
}
