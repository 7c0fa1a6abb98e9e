// Renderer: the common part of everything drawn in the world: enabled flag, sorting layer and
// order. Renderers draw in order of sorting layer, then sorting order, then creation.
namespace Engine.Rendering;

public abstract class Renderer : Behaviour
{
    private static long _nextSerial;

    /// Sorting layer name; see SortingLayers for the order of the names.
    public string SortingLayerName { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }
    /// Creation serial, the last tie-breaker of the draw order.
    public long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayerName);
}

/// The sorting layers, back to front.
public static class SortingLayers
{
    public const string Default = "Default";
    public static readonly List<string> Names = new() { "parallax_background", "Background", "background", "Default", "elements", "Foreground", "Effects" };
    public static int IndexOf(string name) { int i = Names.IndexOf(name ?? Default); return i < 0 ? Names.IndexOf(Default) : i; }
}
