// RenderPasses: the ordered drawing passes of a loop (world cameras, UI canvases, overlays).
// Each layer registers its pass once; the passes run in ascending order in the loop's Render
// step. Headless, passes still run so that layout and culling can be inspected; drawing code
// checks RenderPasses.HasWindow before calling the window's graphics API.
namespace Engine.Rendering;

public sealed class RenderPasses
{
    public const int WorldOrder = 0;
    public const int UIOrder = 100;
    public const int OverlayOrder = 200;

    private readonly List<(int Order, string Name, Action Draw)> _passes = new();

    /// True when a window is open and drawing calls reach the screen.
    public bool HasWindow { get; set; }

    /// The passes of a loop, created on first use.
    public static RenderPasses Of(GameLoop loop)
    {
        var passes = loop.GetService<RenderPasses>();
        if (passes != null) return passes;
        passes = new RenderPasses();
        loop.SetService(passes);
        loop.Render += passes.Run;
        WorldRenderer.Of(loop);
        return passes;
    }

    /// Adds a pass (a pass of the same name is replaced).
    public void Register(int order, string name, Action draw)
    {
        _passes.RemoveAll(p => p.Name == name);
        _passes.Add((order, name, draw));
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void Unregister(string name) => _passes.RemoveAll(p => p.Name == name);

    public IEnumerable<string> Names => _passes.Select(p => p.Name);

    private void Run()
    {
        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].Draw(); }
            catch (Exception e) { Log.Error($"Render pass \"{_passes[i].Name}\" failed: {e}"); }
        }
    }
}
