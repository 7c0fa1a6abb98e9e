// LevelPrefabs: the ready-made objects that level files place by name ("Ball", "Dog", "Cannon",
// "Portal", "Bone", "DangerZone", "Sign", "TriggerSign", "Background", "Ground", "WaterTile",
// "ParallaxLayer", "Butterflies", "LevelCamera", "HUD", ...). Each builder makes the object with
// its components, children, physics layer and default designer values; the level file then
// moves it and overrides fields.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Flow;
using Game.Gameplay.Levels;

namespace Game.Gameplay.Prefabs;

public static class LevelPrefabs
{
    /// Sorting layers of the level, back to front, placed around the engine's own.
    public const string LAYER_PARALLAX = "parallax_background";
    public const string LAYER_BACKGROUND = "background";
    public const string LAYER_ELEMENTS = "elements";

    public static readonly PhysicsMaterial2D RopeMaterial = new("Rope", 0.5f, 0.05f);
    public static readonly PhysicsMaterial2D FloorMaterial = new("Floor", 0.6f, 0.15f);

    private static bool _registered;

    /// Registers every level prefab (once per process) and the level's sorting layers.
    public static void Register()
    {
        lock (RopeMaterial)
        {
            if (_registered) return;
            _registered = true;
        }
        AddSortingLayers();
        PrefabRegistry.Register("DrawManager", DrawManager);
        PrefabRegistry.Register("StarterLine", StarterLine);
        PrefabRegistry.Register("LevelCamera", LevelCamera);
        PrefabRegistry.Register("HUD", Hud);
        PrefabRegistry.Register("Ball", Ball);
        PrefabRegistry.Register("Dog", Dog);
        PrefabRegistry.Register("Goal", Dog);
        PrefabRegistry.Register("Cannon", Cannon);
        PrefabRegistry.Register("Portal", Portal);
        PrefabRegistry.Register("Bone", Bone);
        PrefabRegistry.Register("DangerZone", DangerZone);
        PrefabRegistry.Register("Sign", Sign);
        PrefabRegistry.Register("TriggerSign", TriggerSign);
        PrefabRegistry.Register("Background", Background);
        PrefabRegistry.Register("Ground", Ground);
        PrefabRegistry.Register("WaterTile", WaterTile);
        PrefabRegistry.Register("ParallaxLayer", ParallaxLayer);
        PrefabRegistry.Register("Butterflies", Butterflies);
        PrefabRegistry.Register("Marker", () => new SceneObject("Marker"));
    }

    private static void AddSortingLayers()
    {
        var names = SortingLayers.Names;
        lock (names)
        {
            int def = names.IndexOf(SortingLayers.Default);
            if (def < 0) { names.Add(SortingLayers.Default); def = names.Count - 1; }
            if (!names.Contains(LAYER_PARALLAX)) names.Insert(def++, LAYER_PARALLAX);
            if (!names.Contains(LAYER_BACKGROUND)) names.Insert(def++, LAYER_BACKGROUND);
            if (!names.Contains(LAYER_ELEMENTS)) names.Insert(def + 1, LAYER_ELEMENTS);
        }
    }

    // ---- helpers -------------------------------------------------------------------------

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        var c = new SceneObject(name, parent.Transform);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    private static SpriteRenderer AddSprite(SceneObject o, Sprite sprite, Color color, string layer = LAYER_ELEMENTS, int order = 0, Vector2? size = null)
        => o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.Color = color; r.SortingLayerName = layer; r.SortingOrder = order; r.Size = size; });

    private static ParticleSystem AddParticles(SceneObject o, Color color, float size = 0.15f, float speed = 1.5f, bool looping = false)
        => o.AddComponent<ParticleSystem>(p =>
        {
            p.StartColor = color; p.StartSize = size; p.StartSpeed = speed; p.StartLifetime = 0.6f;
            p.RateOverTime = looping ? 12f : 30f; p.Looping = looping; p.Duration = 0.3f; p.ShapeRadius = 0.3f;
            p.SortingLayerName = "Effects";
        });

    private static CircleCollider2D AddTrigger(SceneObject o, float radius)
        => o.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = true; });

    private static SkeletonAnimation AddSkeleton(SceneObject o, string startingAnimation, params SkeletonClip[] clips)
        => o.AddComponent<SkeletonAnimation>(s =>
        {
            s.skeletonData = new SkeletonData { name = o.Name, animations = new List<SkeletonClip>(clips) };
            s.startingAnimation = startingAnimation;
        });

    private static Color Hex(string hex) { Color.TryParseHex(hex, out var c); return c; }

    // ---- drawing ---------------------------------------------------------------------------

    public const float STROKE_EDGE_RADIUS = 0.1f;
    public const float STROKE_WIDTH = 0.22f;
    public static readonly Color StrokeColor = Hex("#3B2F4A");

    /// The drawing manager with its pencil, eraser and stroke template. Place it first in a level
    /// file: strokes, starter strokes and cannons register with it as they wake.
    public static SceneObject DrawManager()
    {
        var o = new SceneObject("DrawManager");
        var pencilObj = Child(o, "Pencil");
        var pencilPs = AddParticles(Child(pencilObj, "PencilFX"), Hex("#3B2F4A80"), 0.08f, 0.6f, looping: true);
        var pencilLoop = LevelSounds.AddLoop(pencilObj, "PencilDraw");
        var pencil = pencilObj.AddComponent<Pencil>(p => { p.m_drawLinePS = pencilPs; p.m_drawLineLoop = pencilLoop; });
        var eraserObj = Child(o, "Eraser");
        eraserObj.Transform.LocalScale = new Vector3(0.6f / Eraser.PROPORTIONAL_RADIUS, 0.6f / Eraser.PROPORTIONAL_RADIUS, 1f);
        var eraserVisual = AddSprite(eraserObj, LevelArt.Ring, Hex("#FF6B6BC0"), "Effects", 0);
        eraserVisual.Enabled = false;
        var eraserPs = AddParticles(Child(eraserObj, "EraserFX"), Hex("#FFFFFFC0"), 0.1f, 1f, looping: true);
        var eraserLoop = LevelSounds.AddLoop(eraserObj, "EraserRub");
        var eraser = eraserObj.AddComponent<Eraser>(e => { e.m_visual = eraserVisual; e.m_eraseLinePS = eraserPs; e.m_eraseLineLoop = eraserLoop; e.m_lineMask = LayerMask.Of(LevelPhysics.LINE_LAYER); });
        var template = StrokeTemplate();
        o.AddComponent<DrawManager>(d => { d.m_pencil = pencil; d.m_eraser = eraser; d.m_lineTemplate = template.GetComponent<Line>(); });
        return o;
    }

    private static LineRenderer AddStrokeRenderer(SceneObject o)
        => o.AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = STROKE_WIDTH; l.Tint = StrokeColor; l.SortingLayerName = LAYER_ELEMENTS; l.SortingOrder = 99; });

    private static EdgeCollider2D AddStrokeCollider(SceneObject o)
        => o.AddComponent<EdgeCollider2D>(e => { e.EdgeRadius = STROKE_EDGE_RADIUS; e.Points = Array.Empty<Vector2>(); e.SharedMaterial = RopeMaterial; });

    /// The stroke that the pool copies: renderer, collider on the stroke layer, the contact effect
    /// (an emitter with the crackle emitter under it) and the two half strokes used while it
    /// disappears.
    public static SceneObject StrokeTemplate()
    {
        var t = SceneObject.CreateTemplate("Stroke");
        t.Layer = LevelPhysics.LINE_LAYER;
        var lr = AddStrokeRenderer(t);
        var edge = AddStrokeCollider(t);
        var fx = new SceneObject("ContactFX", t.Transform);
        AddParticles(fx, Hex("#FFD166"), 0.12f, 1f);
        var crackle = AddParticles(new SceneObject("Crackle", fx.Transform), Hex("#3B2F4A"), 0.2f, 1.5f);
        fx.SetActive(false);
        Line Half(string name)
        {
            var h = new SceneObject(name, t.Transform) { Layer = LevelPhysics.LINE_LAYER };
            var hlr = AddStrokeRenderer(h);
            var hedge = AddStrokeCollider(h);
            var ps = AddParticles(new SceneObject("Particles", h.Transform), Hex("#3B2F4A"), 0.12f, 0.8f, looping: true);
            var half = h.AddComponent<Line>(l => { l.m_lineRenderer = hlr; l.m_edgeCollider = hedge; l.m_disappearPS = ps; });
            h.SetActive(false);
            return half;
        }
        var a = Half("HalfA");
        var b = Half("HalfB");
        var crackleLoop = LevelSounds.AddLoop(t, "StrokeCrackle");
        t.AddComponent<Line>(l => { l.m_lineRenderer = lr; l.m_edgeCollider = edge; l.m_disappearPS = crackle; l.m_disappearLineA = a; l.m_disappearLineB = b; l.m_disappearLoop = crackleLoop; });
        return t;
    }

    /// A designer stroke: its points (StarterLinePoints.points, world) become a playable stroke
    /// that the reset button restores.
    public static SceneObject StarterLine()
    {
        var o = new SceneObject("StarterLine") { Layer = LevelPhysics.LINE_LAYER };
        AddStrokeRenderer(o);
        o.AddComponent<StarterLinePoints>();
        o.AddComponent<Line>(l => l.m_isStarterLine = true);
        return o;
    }

    // ---- camera and HUD --------------------------------------------------------------------

    /// The level camera with its camera manager (7.54 is the view of a 16:9 screen).
    public static SceneObject LevelCamera()
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.AddComponent<Camera>(c => c.OrthographicSize = 7.54f);
        o.AddComponent<CameraManager>();
        return o;
    }

    /// The heads-up display: start and edit buttons and the level-completed panel.
    public static SceneObject Hud()
    {
        var o = new SceneObject("HUD");
        var start = Child(o, "StartButton");
        var edit = Child(o, "EditButton");
        var done = Child(o, "LevelCompleted");
        o.AddComponent<UIManager>(h => { h.startButton = start; h.editButton = edit; h.levelCompleted = done; });
        return o;
    }

    // ---- ball and goal ---------------------------------------------------------------------

    public static SceneObject Ball()
    {
        var o = new SceneObject("Ball");
        o.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.Mass = 1f; r.SharedMaterial = FloorMaterial; });
        o.AddComponent<CircleCollider2D>(c => { c.Radius = 0.5f; c.SharedMaterial = FloorMaterial; });
        var body = Child(o, "BallSprite");
        AddSprite(body, LevelArt.Disc, Hex("#F28C28"), LAYER_ELEMENTS, 10);
        var outline = Child(o, "BallOutline");
        AddSprite(outline, LevelArt.Ring, Hex("#3B2F4A"), LAYER_ELEMENTS, 11);
        var glow = Child(o, "Glow");
        glow.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        AddSprite(glow, LevelArt.Ring, Hex("#FFE56680"), LAYER_ELEMENTS, 9);
        var smoke = Child(o, "Smoke");
        var smokePs = AddParticles(smoke, Hex("#FFFFFFB0"), 0.25f, 1.2f);
        var tap = Child(o, "TapArea");
        tap.Layer = LevelPhysics.TAP_LAYER;
        // A body of its own that follows the ball: on the ball's body it would weigh on its rolling.
        tap.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
        var tapCol = AddTrigger(tap, 0.5f);
        o.AddComponent<Ball>(b =>
        {
            b.tapTrigger = tapCol;
            b.glowBall = glow;
            b.smokeBall = smokePs;
            b.m_ropeMaterial = RopeMaterial;
            b.m_floorMaterial = FloorMaterial;
            b.m_minThreshold = 1f;
            b.m_ballBounceFloor = LevelSounds.Get("BallBounceFloor");
            b.m_ballBounceRope = LevelSounds.Get("BallBounceStroke");
            b.m_ballImpulse = LevelSounds.Get("BallBounceStroke");
        });
        o.GetComponent<Ball>().m_ballRollingLoop = LevelSounds.AddLoop(o, "BallRoll");
        return o;
    }

    /// The goal: a dog that catches the ball.
    public static SceneObject Dog()
    {
        var o = new SceneObject("Dog");
        AddSprite(o, LevelArt.Disc, Hex("#8B5A3C"), LAYER_ELEMENTS, 5).Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        AddTrigger(o, 0.45f);
        var ears = Child(o, "Ears", new Vector3(0, 0.55f, 0));
        ears.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        AddSprite(ears, LevelArt.Disc, Hex("#5E3A24"), LAYER_ELEMENTS, 4);
        var confetti = Child(o, "Confetti", new Vector3(0, 1f, 0));
        var ps = AddParticles(confetti, Hex("#FF5C8A"), 0.2f, 3f);
        var anim = AddSkeleton(o, "idle", new SkeletonClip("idle", 1.2f), new SkeletonClip("end", 1f));
        o.AddComponent<PickupBall>(p => { p.skeletonAnim = anim; p.idleAnim = "idle"; p.endAnim = "end"; p.m_confeti = ps; p.m_dogGoalReached = LevelSounds.Get("GoalReached"); });
        return o;
    }

    // ---- elements --------------------------------------------------------------------------

    /// A cannon: the ball is held at SpawnPoint, just beyond the mouth (outside the trigger),
    /// and fired along the cannon's up axis.
    public static SceneObject Cannon()
    {
        var o = new SceneObject("Cannon");
        AddSprite(o, LevelArt.Block, Hex("#4A4E69"), LAYER_ELEMENTS, 6, new Vector2(1.1f, 1.6f));
        AddTrigger(o, 0.6f);
        var spawn = Child(o, "SpawnPoint", new Vector3(0, 1.4f, 0));
        var vfx = AddParticles(Child(o, "ShootVFX", new Vector3(0, 1.1f, 0)), Hex("#FFD166"), 0.2f, 2.5f);
        var anim = AddSkeleton(o, "idle",
            new SkeletonClip("idle", 1f), new SkeletonClip("entry", 0.3f),
            new SkeletonClip("shoot", 0.4f, new SkeletonEvent("shoot", 0.2f)));
        o.AddComponent<Cannon>(c =>
        {
            c.spawnPoint = spawn.Transform; c.skeletonAnim = anim; c.shootVFX = vfx;
            c.idleOffAnim = "idle"; c.entryBallAnim = "entry"; c.shootBallAnim = "shoot"; c.shootEventName = "shoot";
            c.m_pickUpBall = LevelSounds.Get("CannonLoad"); c.m_shootBall = LevelSounds.Get("CannonShot");
        });
        return o;
    }

    /// A portal; pair two with m_connectedPortal. The ball comes out at the centre.
    public static SceneObject Portal()
    {
        var o = new SceneObject("Portal");
        o.Transform.LocalScale = Vector3.One;
        var ring = Child(o, "Ring");
        ring.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        AddSprite(ring, LevelArt.Ring, Hex("#9B5DE5"), LAYER_ELEMENTS, 4);
        AddTrigger(o, 0.7f);
        var spawn = Child(o, "SpawnPoint");
        var anim = AddSkeleton(o, "idle", new SkeletonClip("idle", 1f), new SkeletonClip("enter", 0.3f), new SkeletonClip("exit", 0.3f));
        o.AddComponent<Portal>(p => { p.m_spawnpoint = spawn.Transform; p.m_skeletonAnim = anim; p.m_idleAnim = "idle"; p.m_enterBallAnim = "enter"; p.m_exitBallAnim = "exit"; p.m_teleport = LevelSounds.Get("Portal"); });
        return o;
    }

    public static SceneObject Bone()
    {
        var o = new SceneObject("Bone");
        var sr = AddSprite(o, LevelArt.Bone, Hex("#FFF1D6"), LAYER_ELEMENTS, 7);
        AddTrigger(o, 0.45f);
        var glow = AddParticles(Child(o, "Glow"), Hex("#FFE566"), 0.18f, 1.5f);
        o.AddComponent<Collectable>(c => { c.spriteRenderer = sr; c.glowPickUp = glow; c.m_collectiblePickUp = LevelSounds.Get("BonePickup"); });
        return o;
    }

    /// A danger zone: a trigger line (EdgeCollider2D points, local) over a tinted area (Size).
    public static SceneObject DangerZone()
    {
        var o = new SceneObject("DangerZone");
        AddSprite(o, LevelArt.Block, Hex("#E6394680"), LAYER_ELEMENTS, 3, new Vector2(2f, 0.6f));
        o.AddComponent<EdgeCollider2D>(e => { e.Points = new[] { new Vector2(-1f, 0.3f), new Vector2(1f, 0.3f) }; e.IsTrigger = true; });
        var loop = LevelSounds.AddLoop(o, "DangerZone");
        o.AddComponent<DangerZone>(d => { d.m_dangerZoneLoop = loop; d.m_killBall = LevelSounds.Get("DangerKill"); });
        return o;
    }

    public static SceneObject Sign()
    {
        var o = new SceneObject("Sign");
        AddSprite(o, LevelArt.Block, Hex("#FFF8EC"), LAYER_ELEMENTS, 2, new Vector2(1.6f, 1f));
        AddSkeleton(o, "", new SkeletonClip("in", 0.3f), new SkeletonClip("idle", 1f), new SkeletonClip("out", 0.3f));
        o.AddComponent<Sign>(s => { s.m_animIn = "in"; s.m_animIdle = "idle"; s.m_animOut = ""; });
        return o;
    }

    public static SceneObject TriggerSign()
    {
        var o = new SceneObject("TriggerSign");
        AddTrigger(o, 1f);
        o.AddComponent<TriggerSign>();
        return o;
    }

    // ---- scenery ---------------------------------------------------------------------------

    /// The background: its bounds limit the camera (Size in world units).
    public static SceneObject Background()
    {
        var o = new SceneObject("Background");
        AddSprite(o, null, Hex("#BFE6FA"), SortingLayers.Names[0], 0, new Vector2(40f, 20f));
        return o;
    }

    /// Floor: a solid edge chain (EdgeCollider2D points, local) on the floor layer over a block (Size).
    public static SceneObject Ground()
    {
        var o = new SceneObject("Ground") { Layer = LevelPhysics.FLOOR_LAYER };
        AddSprite(o, LevelArt.Block, Hex("#7BC950"), LAYER_ELEMENTS, 1, new Vector2(10f, 2f));
        o.AddComponent<EdgeCollider2D>(e => { e.Points = new[] { new Vector2(-5f, 1f), new Vector2(5f, 1f) }; e.SharedMaterial = FloorMaterial; });
        o.AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.35f; l.Tint = Hex("#5AA83A"); l.SortingLayerName = LAYER_ELEMENTS; l.SortingOrder = 2; });
        o.AddComponent<EdgeOutline>();
        return o;
    }

    public static SceneObject WaterTile()
    {
        var o = new SceneObject("WaterTile");
        AddSprite(o, LevelArt.Block, Hex("#06C9F8"), LAYER_BACKGROUND, -1, new Vector2(50f, 2.55f));
        return o;
    }

    public static SceneObject ParallaxLayer()
    {
        var o = new SceneObject("ParallaxLayer");
        AddSprite(o, LevelArt.Block, Hex("#A8D8B9"), LAYER_PARALLAX, 0, new Vector2(20f, 4f));
        o.AddComponent<ParallaxLayer>(p => p.parallaxEffectMultiplier = new Vector2(0.5f, 0f));
        return o;
    }

    public static SceneObject Butterflies()
    {
        var o = new SceneObject("Butterflies");
        o.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        AddSprite(o, LevelArt.Disc, Hex("#FF9F1C"), LAYER_ELEMENTS, 8);
        AddSkeleton(o, "idle", new SkeletonClip("idle", 1f), new SkeletonClip("fly", 0.5f));
        o.AddComponent<Butterflies>(b => { b.m_defaultAnim = "idle"; b.m_triggerAnim = "fly"; });
        return o;
    }
}
