// LevelSession: one level loaded in its own headless host (with a store of its own), ready in
// edit mode after its opening pan; and the test of the level's layout against its camera.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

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
        => Open(name, width, height, out error, (host, builder) =>
        {
            builder.RegisterLevels(host.Scenes, folder);
            return host.Scenes.IndexOf(name) >= 0 ? null : $"no level file for {name}";
        });

    /// Opens a player's own level file (no world, no tutorial rules, no progress kept).
    public static LevelSession OpenOwn(string path, int width, int height, out string error)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return Open(name, width, height, out error, (host, builder) =>
        {
            host.Scenes.Add(name, _ => builder.BuildOwnLevel(name, path));
            return null;
        });
    }

    private static LevelSession Open(string name, int width, int height, out string error, Func<HeadlessHost, LevelBuilder, string> register)
    {
        var previous = Store.Current;
        Store.Current = new MemoryKeyValueStore();
        Collectable.ResetCollectiblePickUpSequence();
        var host = new HeadlessHost(LevelChecker.FRAME_TIME, width, height);
        var session = new LevelSession(host, name, previous);
        error = register(host, LevelBuilder.ForGame());
        if (error != null) { session.Dispose(); return null; }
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

    private static DrawManager Draw => DrawManager.Instance;
    private static Camera Camera => CameraManager.Instance?.m_mainCamera;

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
        // In play a camera that does not move vertically sits at its base height raised by the
        // screen-shape offset.
        if (!cm.enableMovementY && cm.cameraBasePos != null)
        {
            float py = cm.cameraBasePos.Position.Y + cm.orthoBasedYOffset;
            if (py - h < bg.min.Y - EPS || py + h > bg.max.Y + EPS)
                problems.Add($"the view in play ({py - h:0.##}..{py + h:0.##} high) shows beyond the background");
        }

        // What must be reached lies in the background, and on the view's fixed axes in the view.
        const float MARGIN = 0.5f;
        foreach (var o in MustReach())
        {
            var q = o.Transform.Position;
            if (!bg.ContainsXY(new Vector2(q.X, q.Y))) { problems.Add($"{o.Name} lies outside the background"); continue; }
            // On a moving axis the view reaches the camera's bounds widened by the view itself.
            var c = cm._cameraBounds;
            bool inX = cm.enableMovementX
                ? q.X > Math.Min(c.min.X, c.max.X) - w + MARGIN && q.X < Math.Max(c.min.X, c.max.X) + w - MARGIN
                : q.X > p.X - w + MARGIN && q.X < p.X + w - MARGIN;
            bool inY = cm.enableMovementY
                ? q.Y > Math.Min(c.min.Y, c.max.Y) - h + MARGIN && q.Y < Math.Max(c.min.Y, c.max.Y) + h - MARGIN
                : q.Y > p.Y - h + MARGIN && q.Y < p.Y + h - MARGIN;
            if (!inX || !inY) problems.Add($"{o.Name} at ({q.X:0.##}, {q.Y:0.##}) is out of view");
        }
        return problems;
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Current = _previousStore ?? new MemoryKeyValueStore();
    }
}
