// LevelWindowCheck: checks a level as the player sees it in the game window, in edit mode: it
// waits for the opening pan, visits every view the player can drag to, and finds out whether
// the ball, the goal and each bone can be seen: each one's pictures are hidden for a frame and
// the pixels under it must change.
using Engine;
using Engine.Art;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

public static class LevelWindowCheck
{
    /// Seconds of real time a level may take to become ready in the window.
    public const float READY_TIMEOUT = 30f;
    /// Colour change (0..1, largest channel) that marks a pixel as drawn by the object.
    public const float PIXEL_CHANGE = 0.06f;
    /// Changed pixels around its position that make an object seen.
    public const int VISIBLE_PIXELS = 8;
    private const int PATCH = 6;   // half size of the sampled square, in pixels

    /// Loads a level in the window and runs frames until it is ready for input; false on timeout.
    public static bool Open(DesktopHost host, string name)
    {
        host.Options.CaptureFrames = true;
        host.Scenes.LoadScene(name);
        var start = DateTime.UtcNow;
        int readyFrames = 0;
        while (readyFrames < 10)
        {
            if (!host.Frame() || (DateTime.UtcNow - start).TotalSeconds > READY_TIMEOUT) return false;
            var camera = CameraManager.Instance;
            var gm = GameManager.Instance;
            // Input returns while the opening transition still shrinks away, and a ground keeps its
            // plain look until the art worker has painted it: wait for both, or the screenshot
            // catches a frame in between.
            bool ready = DrawManager.Instance != null && camera != null && !camera.isPanning && (gm == null || gm.isInputEnable)
                && ArtWorker.Pending == 0 && (gm == null || !gm.IsTransitionBusy);
            readyFrames = ready ? readyFrames + 1 : 0;
        }
        return true;
    }

    /// What must be seen: the ball, the goal and the bones (in name order).
    public static List<(string Label, SceneObject Obj)> Targets()
    {
        var dm = DrawManager.Instance;
        var targets = new List<(string Label, SceneObject Obj)> { ("ball", dm.m_ball?.SceneObject), ("goal", dm.m_dog?.SceneObject) };
        foreach (var c in EngineObject.FindObjectsOfType<Collectable>().OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal))
            targets.Add((c.SceneObject.Name, c.SceneObject));
        return targets;
    }

    /// The camera x positions that together show the whole level: the resting one on a fixed
    /// camera, or the drag range from end to end with overlapping views on a scrolling one.
    public static List<float> Views()
    {
        var cm = CameraManager.Instance;
        var cam = cm.m_mainCamera;
        if (!cm.enableMovementX) return new List<float> { cam.Transform.Position.X };
        var c = cm._cameraBounds;
        float lo = Math.Min(c.min.X, c.max.X), hi = Math.Max(c.min.X, c.max.X);
        float w = cam.OrthographicSize * cam.Aspect;
        int n = Math.Max(1, (int)MathF.Ceiling((hi - lo) / (1.6f * w))) + 1;
        return Enumerable.Range(0, n).Select(i => lo + (hi - lo) * i / (n - 1)).ToList();
    }

    /// Moves the camera to a view (as a drag would) and draws a frame.
    public static void ShowView(DesktopHost host, float x)
    {
        var cam = CameraManager.Instance.m_mainCamera;
        var p = cam.Transform.Position;
        cam.Transform.Position = new System.Numerics.Vector3(x, p.Y, p.Z);
        host.Frame();
    }

    /// The labels of the targets seen in at least one view (the camera ends at the last view).
    public static HashSet<string> SeenInViews(DesktopHost host, Action<int, float> atView = null)
    {
        var targets = Targets();
        var seen = new HashSet<string>();
        var views = Views();
        for (int v = 0; v < views.Count; v++)
        {
            ShowView(host, views[v]);
            atView?.Invoke(v, views[v]);
            foreach (var (label, obj) in targets)
                if (obj != null && !seen.Contains(label) && Visible(host, obj)) seen.Add(label);
        }
        return seen;
    }

    /// Whether hiding the object's pictures changes the pixels around its position.
    public static bool Visible(DesktopHost host, SceneObject obj)
    {
        var cam = CameraManager.Instance?.m_mainCamera ?? Camera.Main;
        var s = cam.WorldToScreenPoint(obj.Transform.Position);
        int cx = (int)s.X, cy = (int)s.Y;
        if (cx < PATCH || cy < PATCH || cx >= host.Loop.ScreenWidth - PATCH || cy >= host.Loop.ScreenHeight - PATCH) return false;
        host.Frame();
        var shown = Patch(host, cx, cy);
        var renderers = obj.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled).ToList();
        foreach (var r in renderers) r.Enabled = false;
        host.Frame();
        var without = Patch(host, cx, cy);
        foreach (var r in renderers) r.Enabled = true;
        host.Frame();
        int changed = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            float d = MathF.Max(MathF.Abs(shown[i].R - without[i].R), MathF.Max(MathF.Abs(shown[i].G - without[i].G), MathF.Abs(shown[i].B - without[i].B)));
            if (d >= PIXEL_CHANGE) changed++;
        }
        return changed >= VISIBLE_PIXELS;
    }

    private static Color[] Patch(DesktopHost host, int cx, int cy)
    {
        var list = new Color[(2 * PATCH + 1) * (2 * PATCH + 1)];
        int i = 0;
        for (int y = -PATCH; y <= PATCH; y++)
            for (int x = -PATCH; x <= PATCH; x++)
                list[i++] = host.ReadPixel(cx + x, cy + y);
        return list;
    }
}
