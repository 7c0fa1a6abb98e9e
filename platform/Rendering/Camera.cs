// Camera: an orthographic camera. OrthographicSize is half the view height in world units;
// the aspect follows the screen. Screen points are pixels from the bottom-left corner;
// viewport points are 0..1 over the screen.
using System.Numerics;

namespace Engine.Rendering;

public class Camera : Behaviour
{
    private static Camera _main;

    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.53f, 0.81f, 0.92f, 1f);
    /// Cameras draw in ascending depth; the main camera is the first enabled one with the lowest depth.
    public float Depth;

    /// The main camera of the running loop (the first enabled camera), or null.
    public static Camera Main
    {
        get
        {
            if (_main != null && _main.IsActiveAndEnabled) return _main;
            _main = null;
            var cameras = CameraRegistry.Of(GameLoop.Require()).Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && (_main == null || c.Depth < _main.Depth)) _main = c;
            }
            return _main;
        }
    }

    public float Aspect => (float)PixelWidth / Math.Max(1, PixelHeight);
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        return ViewportToWorldPoint(new Vector3(v.X, v.Y, screen.Z));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        // Offsets in camera space, turned by the camera's rotation.
        var local = new Vector3((viewport.X - 0.5f) * 2f * HalfWidth, (viewport.Y - 0.5f) * 2f * OrthographicSize, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return new Vector3(local.X / (2f * HalfWidth) + 0.5f, local.Y / (2f * OrthographicSize) + 0.5f, local.Z);
    }

    // A loop with a camera draws its world.
    protected override void Awake() { if (GameLoop.Current != null) WorldRenderer.Of(GameLoop.Current); }

    protected override void OnEnable() { if (GameLoop.Current != null) CameraRegistry.Of(GameLoop.Current).Add(this); }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_main, this)) _main = null;
        if (GameLoop.Current != null) CameraRegistry.Of(GameLoop.Current).Remove(this);
    }
}
