// A level scene built in code for the gameplay tests: a camera, a game controller, optionally a
// HUD, a ball, the pencil and eraser, and a drawing manager with a full stroke template (renderer,
// collider, contact effect, half strokes). Input is scripted in world units and converted to
// screen pixels through the camera.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class LevelScene : IDisposable
{
    public const int StrokeLayer = 9;
    public const float EdgeRadius = 0.1f;

    public readonly HeadlessHost Host;
    public readonly Camera Cam;
    public readonly GameManager Gm;
    public readonly UIManager Ui;
    public readonly DrawManager Dm;
    public readonly Pencil Pencil;
    public readonly Eraser Eraser;
    public readonly Ball Ball;
    public readonly SceneObject Template;
    /// Every message logged while the scene lives; errors fail the test at disposal.
    public readonly TestSupport.LogCapture Logs = new();

    /// World 1 level 6 by default: no tutorial signs, drawing allowed.
    public LevelScene(bool withHud = true, int world = 1, int level = 6, Vector2? ballAt = null,
        float eraserRadius = 0.45f, Action<DrawManager> configure = null, Action<LevelScene> beforeManager = null)
    {
        Host = new HeadlessHost(1f / 60f);
        Gm = new SceneObject("GameManager").AddComponent<GameManager>(g => { g.currentWorld = world - 1; g.currentLevel = level - 1; });
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Cam = camObj.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        if (withHud) Ui = Game.Flow.Screens.HudScreen.Build().GetComponent<UIManager>();

        var ballObj = new SceneObject("Ball");
        ballObj.Transform.Position = new Vector3(ballAt ?? new Vector2(0, 3.5f), 0);
        ballObj.AddComponent<Rigidbody2D>();
        ballObj.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
        Ball = ballObj.AddComponent<Ball>();

        Pencil = new SceneObject("Pencil").AddComponent<Pencil>(p => p.m_drawLinePS = null);
        var eraserObj = new SceneObject("Eraser");
        eraserObj.Transform.LocalScale = new Vector3(eraserRadius / Eraser.PROPORTIONAL_RADIUS, 1, 1);
        Eraser = eraserObj.AddComponent<Eraser>(e => e.m_lineMask = LayerMask.Of(StrokeLayer));

        Template = MakeTemplate();
        beforeManager?.Invoke(this);
        var line = Template.GetComponent<Line>();
        Dm = new SceneObject("DrawManager").AddComponent<DrawManager>(d =>
        {
            d.m_lineTemplate = line; d.m_pencil = Pencil; d.m_eraser = Eraser; d.m_ball = Ball;
            configure?.Invoke(d);
        });
        Host.Step();
    }

    private static SceneObject MakeTemplate()
    {
        var t = SceneObject.CreateTemplate("Stroke");
        t.Layer = StrokeLayer;
        var lr = t.AddComponent<LineRenderer>();
        var edge = t.AddComponent<EdgeCollider2D>(e => { e.EdgeRadius = EdgeRadius; e.Points = Array.Empty<Vector2>(); });

        var fx = new SceneObject("ContactFX", t.Transform);
        fx.AddComponent<ParticleSystem>();
        var crackle = new SceneObject("Crackle", fx.Transform).AddComponent<ParticleSystem>();
        fx.SetActive(false);

        Line Half(string name)
        {
            var h = new SceneObject(name, t.Transform) { Layer = StrokeLayer };
            var hlr = h.AddComponent<LineRenderer>();
            var hedge = h.AddComponent<EdgeCollider2D>(e => { e.EdgeRadius = EdgeRadius; e.Points = Array.Empty<Vector2>(); });
            var ps = new SceneObject("Particles", h.Transform).AddComponent<ParticleSystem>();
            var half = h.AddComponent<Line>(l => { l.m_lineRenderer = hlr; l.m_edgeCollider = hedge; l.m_disappearPS = ps; });
            h.SetActive(false);
            return half;
        }
        var a = Half("HalfA");
        var b = Half("HalfB");
        t.AddComponent<Line>(l =>
        {
            l.m_lineRenderer = lr; l.m_edgeCollider = edge; l.m_disappearPS = crackle;
            l.m_disappearLineA = a; l.m_disappearLineB = b;
        });
        return t;
    }

    // ---- scripted pointer in world units ----------------------------------------------------------

    public Vector2 ToScreen(Vector2 world)
    {
        var s = Cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Down(Vector2 world) { Host.PointerDown(ToScreen(world)); Host.Step(); }
    public void Move(Vector2 world) { Host.PointerMove(ToScreen(world)); Host.Step(); }
    public void Up() { Host.PointerUp(); Host.Step(); }

    /// Touches down at the first point, moves through the others one frame each, and lifts.
    public void Drag(params Vector2[] path)
    {
        Down(path[0]);
        for (int i = 1; i < path.Length; i++) Move(path[i]);
        Up();
    }

    /// Builds a finished stroke through the stroke operations, with exact points.
    public Line MakeStroke(params Vector2[] points) => MakeStroke(Dm, points);

    /// The same in any scene with a drawing manager (a loaded level, say).
    public static Line MakeStroke(DrawManager dm, params Vector2[] points)
    {
        var line = dm.RequestLine(true);
        line.Init(points[0]);
        for (int i = 1; i < points.Length; i++) line.AddNode(points[i], line.m_tail ?? line.m_head, i == points.Length - 1);
        line.SceneObject.SetActive(true);
        line.UpdateLinePoints(false, true);
        return line;
    }

    public static Vector2[] Row(float x0, float y, int count, float step = 0.15f)
    {
        var a = new Vector2[count];
        for (int i = 0; i < count; i++) a[i] = new Vector2(x0 + step * i, y);
        return a;
    }

    public bool SolidAt(Vector2 world) => Physics2D.OverlapCircle(world, 0.05f, 1 << StrokeLayer) != null;

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        Xunit.Assert.Empty(Logs.Errors);
    }
}
