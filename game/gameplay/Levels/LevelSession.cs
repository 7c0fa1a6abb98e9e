// LevelSession: one level loaded in its own headless host, ready in edit mode after its opening
// pan, with the operations a replay needs: draw and erase paths given in world points (as
// pointer drags through the level camera), press reset and start, tap the ball, step until the
// run ends; and the layout test of the level against its camera.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;

namespace Game.Gameplay.Levels;

public sealed class LevelSession : IDisposable
{
    public HeadlessHost Host { get; }
    public string Name { get; }
    private readonly IKeyValueStore _previousStore;

    private LevelSession(HeadlessHost host, string name, IKeyValueStore previous)
    {
        Host = host; Name = name; _previousStore = previous;
    }

    /// Opens a level and steps until its opening pan has ended; null (with error) on failure.
    public static LevelSession Open(string folder, string name, int width, int height, out string error)
    {
        error = null;
        var previous = Store.Current;
        Store.Current = new MemoryKeyValueStore();
        Collectable.ResetCollectiblePickUpSequence();
        var host = new HeadlessHost(LevelChecker.FRAME_TIME, width, height);
        var session = new LevelSession(host, name, previous);
        LevelScenes.RegisterAll(host.Scenes, folder);
        if (host.Scenes.IndexOf(name) < 0) { error = $"no level file for {name}"; session.Dispose(); return null; }
        host.LoadScene(name);
        bool ready = host.StepUntil(() => DrawManager.Instance != null && CameraManager.Instance != null
                                          && !CameraManager.Instance.isPanning
                                          && (GameManager.Instance == null || GameManager.Instance.isInputEnable),
                                    LevelChecker.MAX_PAN_FRAMES);
        if (!ready || DrawManager.Instance?.m_ball == null || DrawManager.Instance.m_dog == null)
        {
            error = ready ? "the level has no ball or no goal" : "the level never became ready for input";
            session.Dispose();
            return null;
        }
        return session;
    }

    public DrawManager Draw => DrawManager.Instance;
    public Ball Ball => DrawManager.Instance?.m_ball;
    public Camera Camera => CameraManager.Instance?.m_mainCamera;

    /// Applies one edit; returns an error text or null.
    public string Apply(LevelSolution.Edit edit)
    {
        if (edit.draw != null) { DragPath(edit.draw); return null; }
        if (edit.erase != null) return "erasing is not available yet";
        if (edit.reset) return "the reset button is not available yet";
        return "empty edit";
    }

    /// Drags the primary pointer through world points, a short step per frame.
    public void DragPath(List<Vector2> points)
    {
        ShowPoints(points);
        Host.PointerDown(ToScreen(points[0]));
        Host.Step();
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / LevelChecker.PATH_STEP));
            for (int s = 1; s <= steps; s++)
            {
                Host.PointerMove(ToScreen(Vector2.Lerp(a, b, s / (float)steps)));
                Host.Step();
            }
        }
        Host.PointerUp();
        Host.Step(2);
    }

    /// On a level whose camera moves, moves the camera (within its bounds) so the path is on screen.
    private void ShowPoints(List<Vector2> points)
    {
        var cm = CameraManager.Instance;
        var cam = Camera;
        if (cm == null || cam == null || !(cm.enableMovementX || cm.enableMovementY)) return;
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X);
        float minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        var pos = cam.Transform.Position;
        var c = cm._cameraBounds;
        if (cm.enableMovementX) pos.X = Math.Clamp((minX + maxX) / 2, Math.Min(c.min.X, c.max.X), Math.Max(c.min.X, c.max.X));
        if (cm.enableMovementY) pos.Y = Math.Clamp((minY + maxY) / 2, Math.Min(c.min.Y, c.max.Y), Math.Max(c.min.Y, c.max.Y));
        cam.Transform.Position = pos;
        Host.Step();
    }

    public Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// Presses start, taps the ball at the given seconds of play, and steps until the goal is
    /// reached, the run ends (danger zone), the ball falls out of the level, or time runs out.
    public LevelChecker.RunResult Run(IList<float> taps, float timeLimit)
    {
        var dm = Draw;
        var hud = UIManager.Instance;
        if (hud != null) hud.StartButton(); else dm.StartLevel();
        var pending = new Queue<float>(taps.OrderBy(t => t));
        float t = 0f;
        float bottom = CameraManager.Instance != null ? CameraManager.Instance.m_bgBounds.min.Y - 2f : -50f;
        var result = new LevelChecker.RunResult();
        while (t < timeLimit)
        {
            if (pending.Count > 0 && t >= pending.Peek())
            {
                pending.Dequeue();
                Host.PointerDown(ToScreen(new Vector2(Ball.Transform.Position.X, Ball.Transform.Position.Y)));
                Host.Step();
                Host.PointerUp();
            }
            Host.Step();
            t += LevelChecker.FRAME_TIME;
            if (dm.m_dog != null && dm.m_dog.m_reached) { result.Reached = true; result.End = "goal"; break; }
            if (!dm.m_isLevelStarted) { result.End = "danger"; break; }
            if (Ball.Transform.Position.Y < bottom) { result.End = "fell"; break; }
        }
        result.End ??= "time";
        result.Bones = dm.m_collectables.Count;
        result.Seconds = t;
        return result;
    }

    // ---- layout -------------------------------------------------------------------------------

    /// Objects the ball must reach (or start at): the ball, the goal, bones, cannons, portals.
    public IEnumerable<SceneObject> MustReach()
    {
        var dm = Draw;
        if (dm.m_ball != null) yield return dm.m_ball.SceneObject;
        if (dm.m_dog != null) yield return dm.m_dog.SceneObject;
        foreach (var c in EngineObject.FindObjectsOfType<Collectable>()) yield return c.SceneObject;
        foreach (var c in EngineObject.FindObjectsOfType<Cannon>()) yield return c.SceneObject;
        foreach (var p in EngineObject.FindObjectsOfType<Portal>()) yield return p.SceneObject;
    }

    /// Where the level breaks the camera rules at the current screen shape.
    public List<string> LayoutProblems()
    {
        const float EPS = 0.01f;
        var problems = new List<string>();
        var cm = CameraManager.Instance;
        var cam = Camera;
        if (cm.cameraLimit == null) { problems.Add("no background limits the camera"); return problems; }
        var bg = cm.m_bgBounds;
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        if (cm.enableMovementX && bg.size.X < 2 * w - EPS) problems.Add($"background {bg.size.X:0.##} wide, narrower than the view ({2 * w:0.##}) on a scrolling level");
        if (cm.enableMovementY && bg.size.Y < 2 * h - EPS) problems.Add($"background {bg.size.Y:0.##} tall, lower than the view ({2 * h:0.##}) on a climbing level");

        // The view at rest must show only background.
        var p = cam.Transform.Position;
        if (p.X - w < bg.min.X - EPS || p.X + w > bg.max.X + EPS || p.Y - h < bg.min.Y - EPS || p.Y + h > bg.max.Y + EPS)
            problems.Add($"the view at rest ({p.X - w:0.##}..{p.X + w:0.##} x {p.Y - h:0.##}..{p.Y + h:0.##}) shows beyond the background");

        // What must be reached lies in the background, and on the view's fixed axes in the view.
        const float MARGIN = 0.5f;
        int scroll = cm.enableMovementX ? 1 : 0;
        foreach (var o in MustReach())
        {
            var q = o.Transform.Position;
            if (!bg.ContainsXY(new Vector2(q.X, q.Y))) { problems.Add($"{o.Name} lies outside the background"); continue; }
            bool inX = cm.enableMovementX || (q.X > p.X - w + MARGIN && q.X < p.X + w - MARGIN);
            bool inY = cm.enableMovementY || (q.Y > p.Y - h + MARGIN && q.Y < p.Y + h - MARGIN);
            if (!inX || !inY) problems.Add($"{o.Name} at ({q.X:0.##}, {q.Y:0.##}) is out of view");
        }
        _ = scroll;
        return problems;
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Current = _previousStore ?? new MemoryKeyValueStore();
    }
}
