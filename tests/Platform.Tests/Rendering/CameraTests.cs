/*
 * Checks how a camera maps between screen pixels, viewport fractions and world units, and which
 * camera counts as the main one. Each test opens a HeadlessHost before making its cameras; a
 * camera is never handed the host, yet its aspect follows the host's size, even after a resize.
 * The expected numbers rest on the orthographic size being half the view height in world units.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, float size)
    {
        var go = new SceneObject("Main Camera");
        go.Transform.Position = position;
        return go.AddComponent<Camera>(c => c.OrthographicSize = size);
    }

    [Fact]
    public void Screen_world_and_viewport_conversions_agree()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(new Vector3(3, -2, -10), 5f);
        // Half the view height times the aspect: 5 * 1280 / 720 is about 8.89 units from the
        // centre to either side.
        float halfW = 5f * 1280f / 720f;

        // Corners and centre of the screen (pixels from the bottom-left).
        var centre = cam.ScreenToWorldPoint(new Vector3(640, 360, 0));
        Assert.Equal(3f, centre.X, 4); Assert.Equal(-2f, centre.Y, 4);
        var topRight = cam.ScreenToWorldPoint(new Vector3(1280, 720, 0));
        Assert.Equal(3f + halfW, topRight.X, 4); Assert.Equal(3f, topRight.Y, 4);
        var bottomLeft = cam.ScreenToWorldPoint(Vector3.Zero);
        Assert.Equal(3f - halfW, bottomLeft.X, 4); Assert.Equal(-7f, bottomLeft.Y, 4);

        // World to viewport is 0..1 across the view, and round trips.
        var vp = cam.WorldToViewportPoint(new Vector3(3, 3, 0));
        // The view spans y from -7 to 3, so world y 3 is the top edge (1), while x 3 is the
        // camera's own x (0.5).
        Assert.Equal(0.5f, vp.X, 4); Assert.Equal(1f, vp.Y, 4);
        Assert.Equal(new Vector3(320, 540, 0), cam.ViewportToScreenPoint(new Vector3(0.25f, 0.75f, 0)));
        var world = new Vector3(1.25f, -4.5f, 0);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3); Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void Width_follows_the_aspect_while_height_stays_the_orthographic_size()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(Vector3.Zero, 4f);
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        Assert.Equal(4f * 1280f / 720f, cam.ScreenToWorldPoint(new Vector3(1280, 360, 0)).X, 3);

        // At 600 x 800 the aspect is 0.75, so the half width shrinks to 4 * 0.75 = 3 while the
        // half height stays 4.
        host.Resize(600, 800);   // the window turned to portrait
        Assert.Equal(0.75f, cam.Aspect, 4);
        Assert.Equal(3f, cam.ScreenToWorldPoint(new Vector3(600, 400, 0)).X, 3);
        Assert.Equal(4f, cam.ScreenToWorldPoint(new Vector3(300, 800, 0)).Y, 3);
        var (min, max) = WorldRenderer.ViewBounds(cam);
        Assert.Equal(new Vector2(-3, -4), min);
        Assert.Equal(new Vector2(3, 4), max);
    }

    [Fact]
    public void Main_is_the_enabled_camera_with_the_lowest_depth()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vector3.Zero, 5); a.Depth = 1;
        var b = MakeCamera(Vector3.Zero, 5); b.Depth = 0;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        host.Step();
        // No candidate is left: a sits on an inactive object, and b was disabled before its object
        // was destroyed.
        Assert.Null(Camera.Main);
        a.SceneObject.SetActive(true);
        Assert.Same(a, Camera.Main);
    }
}
