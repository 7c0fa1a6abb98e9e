// ElementScene: a small level built in code for element tests: a camera at the origin, a
// drawing manager, a HUD, a game controller, a floor at y = -3 and the ball prefab; tests add
// the elements they need.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Game.Flow;
using Game.Flow.Screens;
using Game.Gameplay;
using Game.Gameplay.Prefabs;
using Velomar.Audio;

namespace Game.Tests.Elements;

public sealed class ElementScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Ball Ball { get; private set; }
    public DrawManager Draw => DrawManager.Instance;
    public Camera Camera { get; private set; }

    public CameraManager CameraManager { get; private set; }

    /// The level prefabs, silent, with the game's HUD.
    public static readonly SceneCatalog Prefabs = new LevelPrefabs(null).Catalog(() => HudScreen.Build());

    /// With `camera` set, a 40 x 20 background at the origin limits a camera manager on the camera.
    public ElementScene(Vector2 ballAt, Action<ElementScene> build = null, bool floor = true, Action<CameraManager> camera = null, int width = 1280, int height = 720)
    {
        Store.Current = new MemoryKeyValueStore();
        Collectable.ResetCollectiblePickUpSequence();
        Host = new HeadlessHost(1f / 60f, width, height);
        Host.Scenes.Add("Test", _ =>
        {
            var gm = new SceneObject("GameManager").AddComponent<GameManager>();
            gm.currentWorld = 0; gm.currentLevel = 9;
            var dmo = new SceneObject("DrawManager");
            var cam = new SceneObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>(c => c.OrthographicSize = 5f);
            if (camera != null)
            {
                var bg = Prefabs.Create("Background").GetComponent<SpriteRenderer>();
                bg.Size = new Vector2(40, 20);
                CameraManager = cam.AddComponent<CameraManager>(m => { m.cameraLimit = bg; camera(m); });
            }
            HudScreen.Build();
            for (int l = 0; l < 32; l++) Physics2D.IgnoreLayerCollision(LevelPhysics.TAP_LAYER, l, true);
            if (floor)
            {
                var f = new SceneObject("Floor") { Layer = LevelPhysics.FLOOR_LAYER };
                f.AddComponent<EdgeCollider2D>(e => e.Points = new[] { new Vector2(-50, -3), new Vector2(50, -3) });
            }
            var ball = Prefabs.Create("Ball");
            ball.Transform.Position = new Vector3(ballAt, 0);
            Ball = ball.GetComponent<Ball>();
            ConfigureDrawManager(dmo, Ball);
            build?.Invoke(this);
        });
        Host.LoadScene("Test");
    }

    /// Sets the drawing manager's designer fields (its ball).
    private static void ConfigureDrawManager(SceneObject o, Ball ball) => o.AddComponent<DrawManager>(d => d.m_ball = ball);

    public void Start() { UIManager.Instance.StartButton(); }
    public void Edit() { UIManager.Instance.EditButton(); }

    public Vector2 Velocity => Ball.GetRB().Velocity;
    public Vector2 BallPos => new(Ball.Transform.Position.X, Ball.Transform.Position.Y);

    /// Screen point of a world point through the test camera.
    public Vector2 Screen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// A press and release of the primary pointer on the ball (press on this frame).
    public void TapBall()
    {
        Host.PointerDown(Screen(BallPos));
        Host.Step();
        Host.PointerUp();
    }

    public void Dispose() { Host.Dispose(); Store.Current = new MemoryKeyValueStore(); }
}
