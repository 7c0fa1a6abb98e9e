// LevelPrefabs: the ready-made objects that level files place by name ("Ball", "Dog", "Cannon",
// "Portal", "Bone", "DangerZone", "Sign", "TriggerSign", "Background", "Ground", "WaterTile",
// "ParallaxLayer", "Butterflies", "LevelCamera", "HUD", ...). Each builder makes the object with
// its components, children, physics layer and default designer values; the level file then
// moves it and overrides fields. The prefabs take their sounds from the sound library they are
// made with (none: silent, as in a test without audio) and the "HUD" from the builder given.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Art;
using Game.Art;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Gameplay.Levels;
using Velomar.Audio;

namespace Game.Gameplay.Prefabs;

public sealed class LevelPrefabs
{
    /// Sorting layers of the level, back to front, placed around the engine's own.
    public const string LAYER_PARALLAX = "parallax_background";
    public const string LAYER_BACKGROUND = "background";
    public const string LAYER_ELEMENTS = "elements";

    public static readonly PhysicsMaterial2D RopeMaterial = new("Rope", 0.5f, 0.05f);
    public static readonly PhysicsMaterial2D FloorMaterial = new("Floor", 0.6f, 0.15f);

    private static bool _layersAdded;
    private readonly SoundLibrary _sounds;

    /// Prefabs whose sounds come from `sounds` (null: no sounds). Adds the level's sorting layers.
    public LevelPrefabs(SoundLibrary sounds)
    {
        _sounds = sounds;
        lock (RopeMaterial)
        {
            if (!_layersAdded) AddSortingLayers();
            _layersAdded = true;
        }
    }

    /// Every level prefab by name, the HUD made by `hud`, and the library's sounds as assets that
    /// level files may name in sound fields.
    public SceneCatalog Catalog(Func<SceneObject> hud)
    {
        var catalog = new SceneCatalog()
            .Prefab("DrawManager", DrawManager)
            .Prefab("StarterLine", StarterLine)
            .Prefab("LevelCamera", LevelCamera)
            .Prefab("HUD", hud)
            .Prefab("Ball", Ball)
            .Prefab("Dog", Dog)
            .Prefab("Goal", Dog)
            .Prefab("Cannon", Cannon)
            .Prefab("Portal", Portal)
            .Prefab("Bone", Bone)
            .Prefab("DangerZone", DangerZone)
            .Prefab("Sign", Sign)
            .Prefab("TriggerSign", TriggerSign)
            .Prefab("Background", Background)
            .Prefab("Ground", Ground)
            .Prefab("WaterTile", WaterTile)
            .Prefab("ParallaxLayer", ParallaxLayer)
            .Prefab("Butterflies", Butterflies)
            .Prefab("Marker", () => new SceneObject("Marker"));
        catalog.Rules = LevelFileRules.Create();
        var sounds = _sounds;
        if (sounds != null) catalog.Assets((type, name) => typeof(ISound).IsAssignableFrom(type) ? sounds.Get(name) : null);
        return catalog;
    }

    /// A sound of the library, or null.
    private ISound Sound(string name) => _sounds?.Get(name);

    /// A loop on an object: a sound trigger playing the named cue when asked, or null without it.
    private SoundCueTrigger Loop(SceneObject o, string name)
    {
        var sound = Sound(name);
        if (sound is null) return null;
        return o.AddComponent<SoundCueTrigger>(t => { t.m_sound = sound; t.m_playEvent = SoundTrigger.Event.None; t.m_stopEvent = SoundTrigger.Event.None; });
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

    private static ParticleSystem AddParticles(SceneObject o, Color color, float size = 0.15f, float speed = 1.5f, bool looping = false, Texture texture = null)
        => o.AddComponent<ParticleSystem>(p =>
        {
            p.StartColor = color; p.StartSize = size; p.StartSpeed = speed; p.StartLifetime = 0.6f;
            p.RateOverTime = looping ? 12f : 30f; p.Looping = looping; p.Duration = 0.3f; p.ShapeRadius = 0.3f;
            p.SortingLayerName = "Effects"; p.Texture = texture;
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

    /// A world picture as a sprite drawn `worldSize` units across its longer side.
    private static Sprite Pic(Texture t, float worldSize, string name = null)
        => Sprite.Create(t, MathF.Max(t.Width, t.Height) / worldSize, name ?? t.Name);

    /// A seamless tile as a sprite `worldSize` units wide.
    private static Sprite Tile(Texture t, float worldSize, string name = null) => Sprite.Create(t, t.Width / worldSize, name ?? t.Name);

    // ---- drawing ---------------------------------------------------------------------------

    public const float STROKE_EDGE_RADIUS = 0.1f;
    public const float STROKE_WIDTH = WorldStyle.STROKE_WIDTH;
    public static readonly Color StrokeColor = Palette.Stroke;

    /// The drawing manager with its pencil, eraser and stroke template. Place it first in a level
    /// file: strokes, starter strokes and cannons register with it as they wake.
    public SceneObject DrawManager()
    {
        var o = new SceneObject("DrawManager");
        var pencilObj = Child(o, "Pencil");
        var pencilPs = AddParticles(Child(pencilObj, "PencilFX"), Palette.InkSoft.WithAlpha(0.6f), 0.08f, 0.6f, looping: true);
        var pencilLoop = Loop(pencilObj, "PencilDraw");
        var pencil = pencilObj.AddComponent<Pencil>(p => { p.m_drawLinePS = pencilPs; p.m_drawLineLoop = pencilLoop; });
        var eraserObj = Child(o, "Eraser");
        eraserObj.Transform.LocalScale = new Vector3(0.6f / Eraser.PROPORTIONAL_RADIUS, 0.6f / Eraser.PROPORTIONAL_RADIUS, 1f);
        var eraserVisual = AddSprite(eraserObj, Pic(WorldTextures.EraserRing(), 1f), Palette.White, "Effects", 0);
        eraserVisual.Enabled = false;
        var eraserPs = AddParticles(Child(eraserObj, "EraserFX"), Palette.EraserPink.WithAlpha(0.85f), 0.1f, 1f, looping: true);
        var eraserLoop = Loop(eraserObj, "EraserRub");
        var eraser = eraserObj.AddComponent<Eraser>(e => { e.m_visual = eraserVisual; e.m_eraseLinePS = eraserPs; e.m_eraseLineLoop = eraserLoop; e.m_lineMask = LayerMask.Of(LevelPhysics.LINE_LAYER); });
        var template = StrokeTemplate();
        o.AddComponent<DrawManager>(d => { d.m_pencil = pencil; d.m_eraser = eraser; d.m_lineTemplate = template.GetComponent<Line>(); });
        return o;
    }

    private static LineRenderer AddStrokeRenderer(SceneObject o)
        => o.AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = STROKE_WIDTH; l.Tint = StrokeColor; l.NumCapVertices = 6; l.SortingLayerName = LAYER_ELEMENTS; l.SortingOrder = 99; });

    private static EdgeCollider2D AddStrokeCollider(SceneObject o)
        => o.AddComponent<EdgeCollider2D>(e => { e.EdgeRadius = STROKE_EDGE_RADIUS; e.Points = Array.Empty<Vector2>(); e.SharedMaterial = RopeMaterial; });

    /// The stroke that the pool copies: renderer, collider on the stroke layer, the contact effect
    /// (an emitter with the crackle emitter under it) and the two half strokes used while it
    /// disappears.
    public SceneObject StrokeTemplate()
    {
        var t = SceneObject.CreateTemplate("Stroke");
        t.Layer = LevelPhysics.LINE_LAYER;
        var lr = AddStrokeRenderer(t);
        var edge = AddStrokeCollider(t);
        var fx = new SceneObject("ContactFX", t.Transform);
        AddParticles(fx, Palette.Star, 0.12f, 1f);
        var crackle = AddParticles(new SceneObject("Crackle", fx.Transform), Palette.InkSoft, 0.2f, 1.5f);
        fx.SetActive(false);
        Line Half(string name)
        {
            var h = new SceneObject(name, t.Transform) { Layer = LevelPhysics.LINE_LAYER };
            var hlr = AddStrokeRenderer(h);
            var hedge = AddStrokeCollider(h);
            var ps = AddParticles(new SceneObject("Particles", h.Transform), Palette.Ink.WithAlpha(0.8f), 0.12f, 0.8f, looping: true);
            var half = h.AddComponent<Line>(l => { l.m_lineRenderer = hlr; l.m_edgeCollider = hedge; l.m_disappearPS = ps; });
            h.SetActive(false);
            return half;
        }
        var a = Half("HalfA");
        var b = Half("HalfB");
        var crackleLoop = Loop(t, "StrokeCrackle");
        t.AddComponent<Line>(l => { l.m_lineRenderer = lr; l.m_edgeCollider = edge; l.m_disappearPS = crackle; l.m_disappearLineA = a; l.m_disappearLineB = b; l.m_disappearLoop = crackleLoop; });
        return t;
    }

    /// A designer stroke: its points (StarterLinePoints.points, world) become a playable stroke
    /// that the reset button restores.
    public SceneObject StarterLine()
    {
        var o = new SceneObject("StarterLine") { Layer = LevelPhysics.LINE_LAYER };
        AddStrokeRenderer(o);
        o.AddComponent<StarterLinePoints>();
        o.AddComponent<Line>(l => l.m_isStarterLine = true);
        return o;
    }

    // ---- camera --------------------------------------------------------------------

    /// The level camera with its camera manager (7.54 is the view of a 16:9 screen).
    public SceneObject LevelCamera()
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.AddComponent<Camera>(c => { c.OrthographicSize = 7.54f; c.BackgroundColor = Palette.SkyBottom; });
        o.AddComponent<CameraManager>();
        return o;
    }

    // ---- ball and goal ---------------------------------------------------------------------

    public SceneObject Ball()
    {
        var o = new SceneObject("Ball");
        o.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.Mass = 1f; r.SharedMaterial = FloorMaterial; });
        o.AddComponent<CircleCollider2D>(c => { c.Radius = 0.5f; c.SharedMaterial = FloorMaterial; });
        // The ball's picture has its outline 59 of 64 pixels out: drawn so the outline meets the collider.
        var body = Child(o, "BallSprite");
        AddSprite(body, Pic(ArtTextures.Ball(128), 64f / 59f), Palette.White, LAYER_ELEMENTS, 10);
        var outline = Child(o, "BallOutline");
        AddSprite(outline, Pic(WorldTextures.Ring(64f, 5f * 64f / 59f), 64f / 59f), Palette.Ink, LAYER_ELEMENTS, 11);
        var glow = Child(o, "Glow");
        glow.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        AddSprite(glow, Pic(WorldTextures.Glow(), 1.6f), Palette.Star.WithAlpha(0.75f), LAYER_ELEMENTS, 9);
        glow.AddComponent<GlowPulse>(g => g.baseScale = 1.7f);
        var smoke = Child(o, "Smoke");
        var smokePs = AddParticles(smoke, Palette.CloudShade.WithAlpha(0.8f), 0.25f, 1.2f);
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
            b.m_ballBounceFloor = Sound("BallBounceFloor");
            b.m_ballBounceRope = Sound("BallBounceStroke");
            b.m_ballImpulse = Sound("BallBounceStroke");
        });
        o.GetComponent<Ball>().m_ballRollingLoop = Loop(o, "BallRoll");
        return o;
    }

    /// The goal: a dog that catches the ball.
    public SceneObject Dog()
    {
        var o = new SceneObject("Dog");
        // The dog's picture already has its ears; the Ears renderer stays for the animation and is off.
        AddSprite(o, Pic(ArtTextures.Dog(128), 1.25f), Palette.White, LAYER_ELEMENTS, 5).Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        AddTrigger(o, 0.45f);
        var ears = Child(o, "Ears", new Vector3(0, 0.55f, 0));
        ears.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        AddSprite(ears, Pic(ArtTextures.Circle(64), 1f), Palette.DogDark, LAYER_ELEMENTS, 4).Enabled = false;
        var confetti = Child(o, "Confetti", new Vector3(0, 1f, 0));
        var ps = AddParticles(confetti, Palette.Star, 0.2f, 3f, texture: ArtTextures.Star(32));
        var anim = AddSkeleton(o, "idle", new SkeletonClip("idle", 1.2f), new SkeletonClip("end", 1f));
        o.AddComponent<PickupBall>(p => { p.skeletonAnim = anim; p.idleAnim = "idle"; p.endAnim = "end"; p.m_confeti = ps; p.m_dogGoalReached = Sound("GoalReached"); });
        return o;
    }

    // ---- elements --------------------------------------------------------------------------

    /// A cannon: the ball is held at SpawnPoint, just beyond the mouth (outside the trigger),
    /// and fired along the cannon's up axis.
    public SceneObject Cannon()
    {
        var o = new SceneObject("Cannon");
        AddSprite(o, Pic(WorldTextures.Cannon(), 1.95f), Palette.White, LAYER_ELEMENTS, 6, new Vector2(1.3f, 1.95f));
        AddTrigger(o, 0.6f);
        var spawn = Child(o, "SpawnPoint", new Vector3(0, 1.4f, 0));
        var vfx = AddParticles(Child(o, "ShootVFX", new Vector3(0, 1.1f, 0)), Palette.Cloud.WithAlpha(0.9f), 0.3f, 2.5f);
        var anim = AddSkeleton(o, "idle",
            new SkeletonClip("idle", 1f), new SkeletonClip("entry", 0.3f),
            new SkeletonClip("shoot", 0.4f, new SkeletonEvent("shoot", 0.2f)));
        o.AddComponent<Cannon>(c =>
        {
            c.spawnPoint = spawn.Transform; c.skeletonAnim = anim; c.shootVFX = vfx;
            c.idleOffAnim = "idle"; c.entryBallAnim = "entry"; c.shootBallAnim = "shoot"; c.shootEventName = "shoot";
            c.m_pickUpBall = Sound("CannonLoad"); c.m_shootBall = Sound("CannonShot");
        });
        return o;
    }

    /// A portal; pair two with m_connectedPortal. The ball comes out at the centre.
    public SceneObject Portal()
    {
        var o = new SceneObject("Portal");
        o.Transform.LocalScale = Vector3.One;
        var ring = Child(o, "Ring");
        ring.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        AddSprite(ring, Pic(ArtTextures.Portal(128), 1f), Palette.White, LAYER_ELEMENTS, 4);
        ring.AddComponent<Spin>();
        AddTrigger(o, 0.7f);
        var spawn = Child(o, "SpawnPoint");
        var anim = AddSkeleton(o, "idle", new SkeletonClip("idle", 1f), new SkeletonClip("enter", 0.3f), new SkeletonClip("exit", 0.3f));
        o.AddComponent<Portal>(p => { p.m_spawnpoint = spawn.Transform; p.m_skeletonAnim = anim; p.m_idleAnim = "idle"; p.m_enterBallAnim = "enter"; p.m_exitBallAnim = "exit"; p.m_teleport = Sound("Portal"); });
        return o;
    }

    public SceneObject Bone()
    {
        var o = new SceneObject("Bone");
        var sr = AddSprite(o, Pic(ArtTextures.Bone(128), 1f), Palette.White, LAYER_ELEMENTS, 7);
        AddTrigger(o, 0.45f);
        var glow = AddParticles(Child(o, "Glow"), Palette.Star, 0.18f, 1.5f, texture: ArtTextures.Star(32));
        o.AddComponent<Collectable>(c => { c.spriteRenderer = sr; c.glowPickUp = glow; c.m_collectiblePickUp = Sound("BonePickup"); });
        return o;
    }

    /// A danger zone: a trigger line (EdgeCollider2D points, local) over a tinted area (Size).
    public SceneObject DangerZone()
    {
        var o = new SceneObject("DangerZone");
        AddSprite(o, Tile(ArtTextures.DangerZone(128), 1.4f), Palette.White, LAYER_ELEMENTS, 3, new Vector2(2f, 0.6f)).Tiled = true;
        o.AddComponent<HazardFacing>();
        o.AddComponent<EdgeCollider2D>(e => { e.Points = new[] { new Vector2(-1f, 0.3f), new Vector2(1f, 0.3f) }; e.IsTrigger = true; });
        var loop = Loop(o, "DangerZone");
        o.AddComponent<DangerZone>(d => { d.m_dangerZoneLoop = loop; d.m_killBall = Sound("DangerKill"); });
        return o;
    }

    public SceneObject Sign()
    {
        var o = new SceneObject("Sign");
        // A small cream panel (its texture carries the outline and shadow round the face) with an icon.
        var panel = ArtTextures.Panel(160, 100);
        AddSprite(o, Sprite.Create(panel, 100f, "SignPanel"), Palette.White, LAYER_ELEMENTS, 2);
        var icon = Child(o, "Icon", new Vector3(0, 0.03f, 0));
        AddSprite(icon, null, Palette.White, LAYER_ELEMENTS, 3);
        icon.AddComponent<SignIcon>();
        AddSkeleton(o, "", new SkeletonClip("in", 0.3f), new SkeletonClip("idle", 1f), new SkeletonClip("out", 0.3f));
        o.AddComponent<Sign>(s => { s.m_animIn = "in"; s.m_animIdle = "idle"; s.m_animOut = ""; });
        return o;
    }

    public SceneObject TriggerSign()
    {
        var o = new SceneObject("TriggerSign");
        AddTrigger(o, 1f);
        o.AddComponent<TriggerSign>();
        return o;
    }

    // ---- scenery ---------------------------------------------------------------------------

    /// The background: its bounds limit the camera (Size in world units).
    public SceneObject Background()
    {
        var o = new SceneObject("Background");
        AddSprite(o, Sprite.Create(WorldTextures.Sky(), 1f, "Sky"), Palette.White, SortingLayers.Names[0], -10, new Vector2(40f, 20f));
        // Clouds drift by a little slower than the view moves.
        var clouds = Child(o, "Clouds");
        for (int i = 0; i < 12; i++) AddSprite(Child(clouds, "Cloud" + (i + 1)), Pic(ArtTextures.Cloud(256), 2.4f), Palette.White, SortingLayers.Names[0], -5);
        clouds.AddComponent<CloudScatter>();
        clouds.AddComponent<ParallaxLayer>(p => p.parallaxEffectMultiplier = new Vector2(0.3f, 0f));
        // Past the background's edges (narrow or very wide windows).
        var sky = Sprite.Create(WorldTextures.Sky(), 1f, "Sky");
        var beyond = o.AddComponent<BeyondBackground>();
        beyond.above = AddSprite(Child(o, "SkyAbove"), BeyondBackground.SkyTop(), Palette.White, SortingLayers.Names[0], -20);
        beyond.below = AddSprite(Child(o, "SoilBelow"), Pic(ArtTextures.GroundTile(128), 2f), Palette.White, SortingLayers.Names[0], -20);
        beyond.below.Tiled = true;
        beyond.left = AddSprite(Child(o, "SkyLeft"), sky, Palette.White, SortingLayers.Names[0], -20);
        beyond.right = AddSprite(Child(o, "SkyRight"), sky, Palette.White, SortingLayers.Names[0], -20);
        return o;
    }

    /// Floor: a solid edge chain (EdgeCollider2D points, local) on the floor layer over a block (Size).
    public SceneObject Ground()
    {
        var o = new SceneObject("Ground") { Layer = LevelPhysics.FLOOR_LAYER };
        AddSprite(o, Tile(ArtTextures.GroundTile(128), 1f), Palette.White, LAYER_ELEMENTS, 1, new Vector2(10f, 2f)).Tiled = true;
        o.AddComponent<EdgeCollider2D>(e => { e.Points = new[] { new Vector2(-5f, 1f), new Vector2(5f, 1f) }; e.SharedMaterial = FloorMaterial; });
        o.AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = WorldStyle.OUTLINE; l.Tint = Palette.Ink; l.NumCapVertices = 4; l.SortingLayerName = LAYER_ELEMENTS; l.SortingOrder = 2; });
        o.AddComponent<EdgeOutline>();
        // The earth under the top line, grass and outline, drawn over the plain soil block.
        var surface = AddSprite(Child(o, "Surface"), null, Palette.White, LAYER_ELEMENTS, 1);
        surface.Enabled = false;
        o.AddComponent<GroundSurface>(g => g.m_surface = surface);
        return o;
    }

    public SceneObject WaterTile()
    {
        var o = new SceneObject("WaterTile");
        AddSprite(o, Tile(ArtTextures.WaterTile(128), 2f), Palette.White, LAYER_BACKGROUND, -1, new Vector2(50f, 2.55f)).Tiled = true;
        o.AddComponent<TileFit>();
        return o;
    }

    public SceneObject ParallaxLayer()
    {
        var o = new SceneObject("ParallaxLayer");
        AddSprite(o, Sprite.Create(WorldTextures.Hills(2, 0), 128f / 4f, "Hills"), Palette.Shade(Palette.Grass, 0.45f), LAYER_PARALLAX, 0, new Vector2(20f, 4f));
        o.AddComponent<HillBand>();
        o.AddComponent<ParallaxLayer>(p => p.parallaxEffectMultiplier = new Vector2(0.5f, 0f));
        return o;
    }

    public SceneObject Butterflies()
    {
        var o = new SceneObject("Butterflies");
        o.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        var wing = Palette.ButtonOrange;
        var open = Pic(WorldTextures.Butterfly(wing, true), 2.2f);
        AddSprite(o, open, Palette.White, LAYER_ELEMENTS, 8);
        o.AddComponent<SpriteFlipbook>(f => { f.frames = new List<Sprite> { open, Pic(WorldTextures.Butterfly(wing, false), 2.2f) }; f.framesPerSecond = 7f; });
        o.AddComponent<ButterflyWings>();
        AddSkeleton(o, "idle", new SkeletonClip("idle", 1f), new SkeletonClip("fly", 0.5f));
        o.AddComponent<Butterflies>(b => { b.m_defaultAnim = "idle"; b.m_triggerAnim = "fly"; });
        return o;
    }
}
