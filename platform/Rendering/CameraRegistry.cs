// CameraRegistry: the enabled cameras of one loop, in the order they were enabled, so the main
// camera is found without searching every object.
namespace Engine.Rendering;

public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// The registry of a loop (made on first use).
    public static CameraRegistry Of(GameLoop loop)
    {
        var r = loop.GetService<CameraRegistry>();
        if (r == null) { r = new CameraRegistry(); loop.SetService(r); }
        return r;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
}
