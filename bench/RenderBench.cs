// RenderBench: draws a level-sized scene (50 strokes of 100 points, or --strokes N, 100 sprites, 200 live
// particles and a HUD of buttons, icons and text on a UI canvas) in a 1280 x 720 window and reports
// the frame time. Target: 60 frames per second on the machine's software renderer.
// Without a DISPLAY (or with --headless) it times only the draw-list work of the world pass.
//   bench render [--frames N] [--strokes N] [--warmup seconds] [--headless] [--no-hud] [--shot file.png]
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Transform = Engine.Transform;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;
using Button = Engine.UI.Button;

namespace Bench;

/// <summary>
/// Builds a repeatable scene and HUD, runs them through the engine's loop one frame at a time, and
/// reports frame times and managed allocation. Run reads the options, opens the window if there is
/// to be one, and only then creates the host, the scene and the HUD. Its local function Frame
/// serves both warm-up and measurement, told apart by the sign of its index. Two probes placed
/// around the HUD's work share one pair of start values and add up its cost. The exit code depends
/// on the 95th percentile of the window frames, and without a window it is 0.
/// </summary>
public static class RenderBench
{
    private const int WIDTH = 1280, HEIGHT = 720;
    private const int STROKE_POINTS = 100, SPRITES = 100, PARTICLES = 200;
    private const double TARGET_MS = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int frames = 600, strokes = 50;
        double warmupSeconds = 3;
        string shot = null;
        // An option that takes a value is honoured only if another argument follows, and ++i then
        // steps over that value. Unknown arguments are ignored; --no-hud and --headless are looked
        // up separately below.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) int.TryParse(args[++i], out frames);
            else if (args[i] == "--strokes" && i + 1 < args.Length) int.TryParse(args[++i], out strokes);
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--warmup" && i + 1 < args.Length) double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out warmupSeconds);
        }
        bool hud = !args.Contains("--no-hud");
        // Linux-style display check: an unset or empty DISPLAY has the same effect as --headless.
        bool window = !args.Contains("--headless") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(WIDTH, HEIGHT, "render bench");
            if (!Raylib.IsWindowReady()) { Console.WriteLine("render: the window did not open"); return 1; }
            Raylib.SetTargetFPS(0);   // unthrottled, no vertical sync: we measure the frame itself
        }

        using var host = new HeadlessHost(1f / 60f, WIDTH, HEIGHT);
        var passes = RenderPasses.Of(host.Loop);
        // Tells the passes whether there is a window to draw to; it is set before the first step.
        passes.HasWindow = window;
        var scene = BuildScene(host, strokes);
        // The HUD's own share: bytes allocated in the event system's input step and in the UI pass.
        long hudAllocated = 0, probe = 0, hudTicks = 0, probeTicks = 0;
        // End discards its readings while this is false, so warm-up frames do not enter the HUD
        // totals.
        bool measuring = false;
        // Start and End run twice per frame, around the input step and around the UI pass. They
        // can share the probe variables because the two stretches do not overlap.
        void Start() { probe = GC.GetAllocatedBytesForCurrentThread(); probeTicks = Stopwatch.GetTimestamp(); }
        void End()
        {
            if (!measuring) return;
            hudTicks += Stopwatch.GetTimestamp() - probeTicks;
            hudAllocated += GC.GetAllocatedBytesForCurrentThread() - probe;
        }
        // Start is added before BuildHud and End after it. Handlers run in the order they were
        // added, so what the event system hooks in while the HUD is built falls between the two;
        // moving either line breaks the measurement.
        host.Loop.InputRead += Start;
        if (hud) BuildHud();
        host.Loop.InputRead += End;
        // One below and one above UIOrder, so that the two probes enclose the UI pass.
        passes.Register(RenderPasses.UIOrder - 1, "HUD probe start", Start);
        passes.Register(RenderPasses.UIOrder + 1, "HUD probe end", End);

        var world = WorldRenderer.Of(host.Loop);
        // Allocated up front, so that storing the samples adds nothing to the allocation counted
        // per frame.
        var frameMs = new double[frames];
        var stepMs = new double[frames];
        long allocated = 0;
        var sw = new Stopwatch();
        // One frame; `index` counts measured frames (negative while warming up).
        void Frame(int index)
        {
            // Done before the counters and the clock start, so moving the sprites is not part of
            // the frame's cost.
            Animate(scene, index);
            measuring = index >= 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            if (window) Raylib.BeginDrawing();
            host.Step();
            // Read before EndDrawing, so the step covers updating and submitting, while the full
            // frame time also includes presenting.
            double step = sw.Elapsed.TotalMilliseconds;
            if (window)
            {
                // Only the last measured frame is captured. Raylib batches its drawing, so the
                // batch is flushed first; otherwise shapes still waiting would be missing from the
                // picture.
                if (shot != null && index == frames - 1) { Rlgl.DrawRenderBatchActive(); var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, shot); Raylib.UnloadImage(img); sw.Stop(); }
                Raylib.EndDrawing();
            }
            double total = sw.Elapsed.TotalMilliseconds;
            // Warm-up frames have negative indexes and leave here, before they could be used to
            // index the arrays.
            if (index < 0) return;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            frameMs[index] = total; stepMs[index] = step;
        }
        // Warm up for a while, not a number of frames: the runtime compiles the frame's code
        // again with full optimisation only after it has run for some time.
        int warmup = 0;
        // Warm-up goes on until both 60 frames and the requested seconds have passed. Its frames
        // are numbered -1, -2, -3 and so on.
        var warmWatch = Stopwatch.StartNew();
        while (warmup < 60 || warmWatch.Elapsed.TotalSeconds < warmupSeconds) Frame(-1 - warmup++);
        for (int f = 0; f < frames; f++) Frame(f);

        // The draw list and the particle counts reflect the last frame, so they are read before
        // anything is torn down.
        int drawn = world.LastDrawList.Count;
        int live = scene.Emitters.Sum(e => e.ParticleCount);
        // The textures are reset while the window still exists, because its graphics context goes
        // away with it.
        if (window) { GpuTextures.Reset(); Raylib.CloseWindow(); }

        // Sorting in place makes the percentiles plain lookups: with 600 frames, p50 is element
        // 300, p95 is element 570 and the maximum is element 599. From here on an index no longer
        // tells which frame it was.
        Array.Sort(frameMs);
        double mean = frameMs.Average(), p50 = frameMs[frames / 2], p95 = frameMs[(int)(frames * 0.95)], max = frameMs[^1];
        Console.WriteLine($"render: {(window ? "window" : "headless (draw list only)")} {WIDTH}x{HEIGHT}, {frames} frames after {warmup} warm-up frames ({warmWatch.Elapsed.TotalSeconds:0.0} s)");
        Console.WriteLine($"render: scene {strokes} strokes x {STROKE_POINTS} points, {SPRITES} sprites, {live} live particles, HUD {(!hud ? "left out" : window ? "drawn" : "laid out and hit-tested, not drawn")}; {drawn} renderers drawn");
        Console.WriteLine($"render: frame mean {mean:0.00} ms, p50 {p50:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms => {1000.0 / mean:0} fps");
        Console.WriteLine($"render: loop step incl. draw submission mean {stepMs.Average():0.000} ms; managed allocation {allocated / (double)frames:0} bytes/frame");
        // Stopwatch ticks become milliseconds through Frequency, which differs between machines,
        // and are then spread over the measured frames.
        Console.WriteLine($"render: HUD alone (event system and UI pass) mean {hudTicks * 1000.0 / Stopwatch.Frequency / frames:0.000} ms, managed allocation {hudAllocated / (double)frames:0} bytes/frame");
        string what = $"render: {strokes} strokes{(hud ? " + HUD" : "")}";
        if (window)
        {
            Figures.Record($"{what}: window frame p95", p95, "ms", TARGET_MS);
            Figures.Record($"{what}: window frame, worst", max, "ms");
        }
        Figures.Record($"{what}: loop step incl. submission", stepMs.Average(), "ms");
        // Recorded with a goal of 0 bytes, but this goal does not affect the exit code.
        Figures.Record($"{what}: allocated per frame", allocated / (double)frames, "B", 0);
        // Without a window there is no real frame time to judge, so the run counts as passed.
        bool ok = !window || p95 <= TARGET_MS;
        Console.WriteLine(window
            ? $"render: target 60 fps (p95 <= {TARGET_MS:0.00} ms): {(ok ? "met" : "NOT met")}"
            : "render: no window, frame-rate target not measured");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Keeps hold of what is needed after building: Spinners for Animate, Emitters for the live
    /// particle count.
    /// </summary>
    private sealed class Scene
    {
        public List<Transform> Spinners = new();
        public List<ParticleSystem> Emitters = new();
        public List<LineRenderer> Strokes = new();
    }

    private static Scene BuildScene(HeadlessHost host, int strokes)
    {
        var scene = new Scene();
        // The fixed seed gives the same scene on each run, so that results can be compared. An
        // added, removed or reordered call to rng shifts everything placed after it.
        var rng = new Random(1);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = 7.54f; c.BackgroundColor = Palette.SkyTop; });
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The visible half-extents: 7.54 high and 7.54 * 1280 / 720, about 13.4, wide. Multiplying
        // the float first avoids an integer division of WIDTH by HEIGHT.
        float halfH = 7.54f, halfW = halfH * WIDTH / HEIGHT;

        // 100 sprites: ground strip, clouds, and the level's pieces scattered over the view.
        void Add(string name, Sprite sprite, Vector3 at, float scale, string layer, int order, bool tiled = false, Vector2? size = null, bool spin = false)
        {
            var go = new SceneObject(name);
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            go.AddComponent<SpriteRenderer>(s => { s.Sprite = sprite; s.SortingLayerName = layer; s.SortingOrder = order; s.Tiled = tiled; s.Size = size; });
            if (spin) scene.Spinners.Add(go.Transform);
        }
        // The strip is 2 high and centred 1 above the lower edge, so it starts at the bottom of
        // the view. The extra 2 in width lets it run past both sides.
        Add("Ground", ArtSprites.World(ArtTextures.GrassTile()), new Vector3(0, -halfH + 1f, 0), 1, "background", 0, tiled: true, size: new Vector2(halfW * 2 + 2, 2));
        Add("Water", ArtSprites.World(ArtTextures.WaterTile()), new Vector3(0, -halfH + 0.2f, 0), 1, "elements", 5, tiled: true, size: new Vector2(halfW * 2 + 2, 0.5f));
        // The sprites are created once and shared by all the pieces, so the scene has many
        // renderers but few pictures.
        var pieces = new[]
        {
            ArtSprites.World(ArtTextures.Cloud()), ArtSprites.World(ArtTextures.Bone()), ArtSprites.World(ArtTextures.Star()),
            ArtSprites.World(ArtTextures.Cannon()), ArtSprites.World(ArtTextures.Portal()), ArtSprites.World(ArtTextures.Dog()),
            ArtSprites.World(ArtTextures.Ball()), ArtSprites.World(ArtTextures.DangerZone()), ArtSprites.World(ArtTextures.GroundTile()),
        };
        // Ground and Water already make two of the 100 sprites, hence the minus 2.
        for (int i = 0; i < SPRITES - 2; i++)
        {
            var sprite = pieces[i % pieces.Length];
            // NextDouble * 2 - 1 spreads the centres from -1 to 1 times the half-extent; a piece
            // near the border may be partly out of view.
            var at = new Vector3((float)(rng.NextDouble() * 2 - 1) * halfW, (float)(rng.NextDouble() * 2 - 1) * halfH, 0);
            // The cloud is first of nine pieces, so i = 0, 9, 18 are clouds: fixed scale 1.5, in
            // the background, not spinning. The others are scaled between 0.6 and 1.2 and spin
            // when i is even.
            bool cloud = i % pieces.Length == 0;
            Add("Piece" + i, sprite, at, cloud ? 1.5f : 0.6f + (float)rng.NextDouble() * 0.6f, cloud ? "parallax_background" : "elements", i, spin: !cloud && i % 2 == 0);
        }

        // The strokes (50 by default) of 100 points, 0.15 apart, wandering over the view, with faded ends.
        var gradient = new Gradient();
        gradient.SetKeys(new[] { new GradientColorKey(Palette.Stroke, 0), new GradientColorKey(Palette.Stroke, 1) },
                         new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.1f), new GradientAlphaKey(1, 0.9f), new GradientAlphaKey(0, 1) });
        var points = new List<Vector3>(STROKE_POINTS);
        for (int s = 0; s < strokes; s++)
        {
            // The list is reused, so it must be emptied or each stroke would also carry the points
            // of those before it.
            points.Clear();
            var p = new Vector2((float)(rng.NextDouble() * 2 - 1) * halfW * 0.6f, (float)(rng.NextDouble() * 2 - 1) * halfH * 0.8f);
            float heading = (float)(rng.NextDouble() * Math.PI * 2);
            for (int i = 0; i < STROKE_POINTS; i++)
            {
                points.Add(new Vector3(p, 0));
                // Each step turns by at most 0.25 radians either way, which gives a smooth curve
                // rather than a scribble. The 99 steps of 0.15 make a path about 14.9 long.
                heading += (float)(rng.NextDouble() - 0.5) * 0.5f;
                p += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * 0.15f;
            }
            // A separate sorting order for each stroke fixes which one lies on top where they
            // cross.
            var line = new SceneObject("Stroke" + s).AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.15f; l.SortingOrder = 100 + s; l.NumCapVertices = 4; });
            line.SetPositions(points);
            line.ColorGradient = gradient;
            scene.Strokes.Add(line);
        }

        // 4 emitters keep about 200 particles alive.
        for (int e = 0; e < 4; e++)
        {
            var go = new SceneObject("Emitter" + e);
            // Spaces the four emitters evenly at -0.6, -0.2, 0.2 and 0.6 of the half-width.
            go.Transform.Position = new Vector3(-halfW * 0.6f + e * halfW * 0.4f, 2, 0);
            // Each emitter makes 200 / 4 = 50 particles a second that live 1 second, so about 50
            // are alive in each once the first second has passed. The limit of 1000 is far above
            // that and does not cut in.
            var ps = go.AddComponent<ParticleSystem>(p =>
            {
                p.RateOverTime = PARTICLES / 4f; p.StartLifetime = 1f; p.StartSpeed = 1.5f; p.StartSize = 0.35f;
                p.StartColor = e % 2 == 0 ? Palette.Star : Palette.Cream; p.GravityModifier = 0.2f; p.ShapeRadius = 0.3f;
                p.SortingLayerName = "Effects"; p.MaxParticles = 1000;
            });
            // Seeded before Play, and differently for each emitter, so that the bursts repeat from
            // run to run without being copies of each other.
            ps.SetRandomSeed(e);
            ps.Play();
            scene.Emitters.Add(ps);
        }
        return scene;
    }

    private static void Animate(Scene scene, int frame)
    {
        // Turns by a fixed amount per frame, not per second, so each frame has the same number of
        // changed transforms however fast it runs.
        for (int i = 0; i < scene.Spinners.Count; i++) scene.Spinners[i].RotateZ(1f);
    }

    // The HUD, built with the interface toolkit as the level's HUD is: a bone counter panel,
    // tool buttons with icons, a start button and a label, on a canvas that scales with the window.
    private static void BuildHud()
    {
        var canvas = new SceneObject("HUD").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // One point serves as both anchors and as the pivot, so an element is pinned by its own
        // corner to the same corner of its parent. With (1, 1) and position (-30, -30), its top
        // right corner sits 30 in from the parent's top right.
        SceneObject Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UIRect>(r => { r.AnchorMin = anchor; r.AnchorMax = anchor; r.Pivot = anchor; r.AnchoredPosition = pos; r.SizeDelta = size; });
            return o;
        }
        var panel = Box("Bones", canvas.Transform, new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 100));
        panel.AddComponent<Image>(i => { i.sprite = ArtSprites.Panel(260, 70); i.Type = Image.ImageType.Sliced; });
        // The bones start at x = 20, 110 and 200 and are 80 wide, so the last ends at 280 within
        // the 300 wide panel.
        for (int b = 0; b < 3; b++)
            Box($"Bone{b}", panel.Transform, new Vector2(0, 0.5f), new Vector2(20 + b * 90, 0), new Vector2(80, 80))
                .AddComponent<Image>(i => i.sprite = ArtSprites.Icon(ArtIcon.Bone, 64));
        var icons = new[] { ArtIcon.Pencil, ArtIcon.Eraser, ArtIcon.Reset, ArtIcon.Pause };
        var colours = new[] { Palette.ButtonBlue, Palette.ButtonBlue, Palette.ButtonRed, Palette.ButtonOrange };
        for (int k = 0; k < icons.Length; k++)
        {
            // Laid out from the right edge: the last icon is at -30 and the first at -30 - 3 * 130
            // = -420. Buttons of 120 at steps of 130 leave gaps of 10.
            var button = Box(icons[k].ToString(), canvas.Transform, new Vector2(1, 1), new Vector2(-30 - (icons.Length - 1 - k) * 130, -30), new Vector2(120, 120));
            // The setup lambda reads the loop variable k, which is shared by all passes of a for
            // loop, so AddComponent has to run it before k moves on.
            button.AddComponent<Image>(i => i.sprite = ArtSprites.Button(84, 84, colours[k]));
            button.AddComponent<Button>();
            Box("Icon", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>(i => i.sprite = ArtSprites.Icon(icons[k], 64));
        }
        var start = Box("Start", canvas.Transform, new Vector2(1, 0), new Vector2(-30, 30), new Vector2(300, 120));
        start.AddComponent<Image>(i => i.sprite = ArtSprites.Button(220, 84, Palette.ButtonGreen));
        start.AddComponent<Button>();
        // A child of the button and centred on it, so the label follows the button when the canvas
        // scales.
        Box("Label", start.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 90))
            .AddComponent<Text>(t => { t.text = "<b>Start</b>"; t.FontSize = 56; t.color = Color.White; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle; });
    }
}
