/*
 * These tests render real frames and compare pixels read back from the screen with colours worked
 * out by hand. Each one calls Skip, then passes its body to the fixture's Run, because the GL
 * context belongs to the window's thread. Inside, World makes a host and camera, Frame steps the
 * host once and returns the screen as an image, and At with Near checks the pixel under a world
 * point. The window is shared by the tests of the class, so a test that resizes it sets the size
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Rendering.Color;

namespace Platform.Tests.Rendering;

// Every test that opens the real window lives here: raylib has one window per process.
public class WindowRenderingTests : IClassFixture<WindowFixture>
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    /// <summary>
    /// The clear colour of each World. Its red of 20 is also the zero point of Coverage, so the two
    /// must change together.
    /// </summary>
    private static readonly Color Sky = Color.FromBytes(20, 40, 60);
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _out;

    public WindowRenderingTests(WindowFixture window, ITestOutputHelper output) { _window = window; _out = output; }

    /// <summary>
    /// Must come before Run: without a window no thread takes work from the queue, and Run would
    /// wait for ever. A skipped test passes and only writes the reason to its output.
    /// </summary>
    private bool Skip()
    {
        if (_window.Available) return false;
        _out.WriteLine(_window.Reason);
        return true;
    }

    /// A host whose loop draws into the window, with a camera of size 5 at the origin.
    private static (HeadlessHost Host, Camera Camera) World(float size = 5f)
    {
        var host = new HeadlessHost(width: W, height: H);
        // Set before the first step, so that the frame's passes draw into the window even though
        // the host is a headless one.
        RenderPasses.Of(host.Loop).HasWindow = true;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>(c => { c.OrthographicSize = size; c.BackgroundColor = Sky; });
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The caller owns the host and disposes it at the end of its work, which is what "using
        // var _ = host" does in the tests.
        return (host, cam);
    }

    /// Runs one frame into the window and reads the screen back (row 0 at the top).
    private static Raylib_cs.Image Frame(HeadlessHost host, string shotName = null)
    {
        Raylib.BeginDrawing();
        host.Step();
        // Raylib collects draw calls in a batch. Without this flush the last ones might not be on
        // the screen yet when it is read.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers and leaves the contents of the back
        // buffer undefined. The caller must unload the returned image.
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var dir = Environment.GetEnvironmentVariable("RENDER_SHOTS_DIR");
        // A picture is saved for viewing only if the variable names a folder and the test gave the
        // shot a name.
        if (!string.IsNullOrEmpty(dir) && shotName != null) Raylib.ExportImage(img, Path.Combine(dir, shotName + ".png"));
        return img;
    }

    /// The pixel under a world point.
    private static Raylib_cs.Color At(Raylib_cs.Image img, Camera cam, float x, float y)
    {
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        // Screen points count Y from the bottom and image rows from the top, hence the flip. With
        // size 5 there are 36 pixels a unit, so world (1.75, 1) is screen (383, 216) and row 143.
        // Points outside the view are clamped and read an edge pixel.
        int px = Math.Clamp((int)s.X, 0, img.Width - 1), py = Math.Clamp(img.Height - 1 - (int)s.Y, 0, img.Height - 1);
        return Raylib.GetImageColor(img, px, py);
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha; the tolerance leaves room for
    /// rounding and blending.
    /// </summary>
    private static void Near(byte r, byte g, byte b, Raylib_cs.Color c, int tolerance = 6, string what = "")
    {
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"{what}: expected about ({r},{g},{b}), got ({c.R},{c.G},{c.B})");
    }

    private static Sprite WhiteSquare(int px = 8)
    {
        var tex = new Texture(px, px);
        // White with full alpha in each pixel, so the colour on the screen is the renderer's own
        // tint.
        Array.Fill(tex.Pixels, (byte)255);
        return Sprite.Create(tex, pixelsPerUnit: px);   // one unit wide
    }

    [Fact]
    public void Sprites_appear_at_their_world_position_in_their_colour_and_sorting_order_decides_overlaps()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World();
            using var _ = host;
            var red = new SceneObject("red");
            red.Transform.Position = new Vector3(2, 1, 0);
            red.AddComponent<SpriteRenderer>(s => { s.Sprite = WhiteSquare(); s.Color = Color.Red; });
            // Blue made first but with a higher order covers the right half of red.
            var blue = new SceneObject("blue");
            blue.Transform.Position = new Vector3(2.5f, 1, 0);
            var blueSr = blue.AddComponent<SpriteRenderer>(s => { s.Sprite = WhiteSquare(); s.Color = Color.Blue; s.SortingOrder = 1; });
            // Makes red the later sibling, so that hierarchy order would put it on top and only
            // the sorting order can explain blue winning.
            red.Transform.SetAsLastSibling();

            var img = Frame(host, "sprites");
            // Red spans x 1.5 to 2.5 and blue 2 to 3, so 1.75 is red alone and 2.25 lies in the
            // overlap.
            Near(255, 0, 0, At(img, cam, 1.75f, 1), what: "red alone");
            Near(0, 0, 255, At(img, cam, 2.25f, 1), what: "overlap, higher order on top");
            Near(20, 40, 60, At(img, cam, 0.5f, 1), what: "background left of the sprites");
            Near(20, 40, 60, At(img, cam, 2f, 2.8f), what: "background above");
            Raylib.UnloadImage(img);

            // Below red's untouched order, so the same point must change from blue to red in the
            // next frame.
            blueSr.SortingOrder = -1;
            img = Frame(host);
            Near(255, 0, 0, At(img, cam, 2.25f, 1), what: "overlap after lowering blue");
            Raylib.UnloadImage(img);
        });
    }

    [Fact]
    public void Png_sprites_draw_flipped_and_tiled()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            using var dir = new TempFolder();
            // Left half green, right half yellow, 2 x 1 units at 16 pixels a unit.
            var img = Raylib.GenImageColor(32, 16, new Raylib_cs.Color(0, 255, 0, 255));
            Raylib.ImageDrawRectangle(ref img, 16, 0, 16, 16, new Raylib_cs.Color(255, 255, 0, 255));
            Raylib.ExportImage(img, dir.File("halves.png"));
            Raylib.UnloadImage(img);
            // 32 x 16 pixels at 16 a unit make 2 x 1 units. Centred on x = -4, the halves have
            // their middles at -4.5 and -3.5.
            var sprite = Sprite.Load(dir.File("halves.png"), 16);
            Assert.NotNull(sprite);

            var (host, cam) = World();
            using var _ = host;
            var plain = new SceneObject("plain"); plain.Transform.Position = new Vector3(-4, 2, 0);
            plain.AddComponent<SpriteRenderer>(s => s.Sprite = sprite);
            var flipped = new SceneObject("flipped"); flipped.Transform.Position = new Vector3(-4, 0, 0);
            flipped.AddComponent<SpriteRenderer>(s => { s.Sprite = sprite; s.FlipX = true; });
            // Tiled over 5 x 1: green, yellow, green, yellow, green.
            var tiled = new SceneObject("tiled"); tiled.Transform.Position = new Vector3(2.5f, -3, 0);
            tiled.AddComponent<SpriteRenderer>(s => { s.Sprite = sprite; s.Tiled = true; s.Size = new Vector2(5, 1); });

            var shot = Frame(host, "png");
            Near(0, 255, 0, At(shot, cam, -4.5f, 2), what: "plain left");
            Near(255, 255, 0, At(shot, cam, -3.5f, 2), what: "plain right");
            Near(255, 255, 0, At(shot, cam, -4.5f, 0), what: "flipped left");
            Near(0, 255, 0, At(shot, cam, -3.5f, 0), what: "flipped right");
            // The tiled sprite is centred on 2.5 and 5 wide, so it starts at 0. The pattern
            // repeats every 2 units from that edge, and the third tile is cut off after its green
            // half.
            float left = 0;
            foreach (var (x, green) in new[] { (0.5f, true), (1.5f, false), (2.5f, true), (3.5f, false), (4.5f, true) })
                Near((byte)(green ? 0 : 255), 255, 0, At(shot, cam, left + x, -3), what: $"tile at {x}");
            Near(20, 40, 60, At(shot, cam, 5.3f, -3), what: "past the tiled area");
            Raylib.UnloadImage(shot);
        });
    }

    [Fact]
    public void A_line_with_an_alpha_gradient_fades_from_full_colour_to_the_background()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World();
            using var _ = host;
            var line = new SceneObject("stroke").AddComponent<LineRenderer>();
            var pts = new List<Vector3>();
            // Eleven points 1.2 apart run from x = -6 to 6, so alpha is 0.5 at x = 0.
            for (int i = 0; i <= 10; i++) pts.Add(new Vector3(-6 + 1.2f * i, -2, 0));
            line.SetPositions(pts);
            line.StartWidth = line.EndWidth = 0.6f;
            var g = new Gradient();
            g.SetKeys(new[] { new GradientColorKey(Color.White, 0), new GradientColorKey(Color.White, 1) },
                      new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) });   // keys out of order
            line.ColorGradient = g;
            line.Tint = Color.FromBytes(255, 200, 0);
            // A bent loop with a sharp corner draws too.
            var loop = new SceneObject("loop").AddComponent<LineRenderer>();
            loop.SetPositions(new[] { new Vector3(-2, 2, 0), new Vector3(2, 2, 0), new Vector3(0, 4, 0) });
            loop.Loop = true; loop.StartWidth = loop.EndWidth = 0.3f; loop.Tint = Color.Green;

            var img = Frame(host, "line");
            Near(255, 200, 0, At(img, cam, -5.9f, -2), tolerance: 10, what: "start of the fade");
            Near(20, 40, 60, At(img, cam, 5.95f, -2), tolerance: 10, what: "end of the fade");
            var mid = At(img, cam, 0f, -2);
            // Half the tint over half the sky gives (137, 120, 30).
            Near((byte)((255 + 20) / 2), (byte)((200 + 40) / 2), (byte)((0 + 60) / 2), mid, tolerance: 14, what: "half way");
            Near(20, 40, 60, At(img, cam, 0f, -1.5f), what: "beside the line");
            // Alpha falls steadily along the line.
            int previous = 256;
            // Red falls from 255 in the tint to 20 in the sky, so it stands for alpha here. Equal
            // neighbours are allowed, and starting at 256 lets the first sample take any value.
            for (float x = -5.5f; x < 6f; x += 1f) { int r = At(img, cam, x, -2).R; Assert.True(r <= previous, $"red rose at {x}"); previous = r; }
            Near(0, 255, 0, At(img, cam, 0f, 2f), tolerance: 10, what: "loop bottom edge");
            Near(0, 255, 0, At(img, cam, -1f, 3f), tolerance: 30, what: "loop closing edge");
            // The nearest edges are about 0.7 units away and the stroke reaches only 0.15 to each
            // side. The closing edge checked before this runs from the last point back to the
            // first and exists only because Loop is set.
            Near(20, 40, 60, At(img, cam, 0f, 3f), what: "inside the loop");
            Raylib.UnloadImage(img);
        });
    }

    // Coverage of a white stroke over the sky, from a pixel's red channel.
    private static float Coverage(Raylib_cs.Color c) => Math.Clamp((c.R - 20) / 235f, 0f, 1f);

    [Theory]
    [InlineData(5f)]      // 36 pixels a unit
    [InlineData(2.5f)]    // zoomed in twice: the fade must stay one pixel wide
    public void Stroke_edges_fade_over_about_a_pixel_and_the_stroke_keeps_its_width(float cameraSize)
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World(cameraSize);
            using var _ = host;
            // A slanted band, so that its edges cross pixel rows at every fraction of a pixel.
            const float width = 0.5f, slope = 0.23f;
            var line = new SceneObject("stroke").AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = width; l.Tint = Color.White; });
            line.SetPositions(new[] { new Vector3(-2, -0.5f, 0), new Vector3(2, -0.5f + 4 * slope, 0) });
            var img = Frame(host, $"smooth-edge-{cameraSize}");
            float ppu = H / (2 * cameraSize);
            // A vertical cut through a slanted band is longer than its width by this factor, about
            // 1.026. At size 5 that gives 0.5 * 36 * 1.026 = 18.5 pixels, and twice that at size
            // 2.5.
            float expected = width * ppu * MathF.Sqrt(1 + slope * slope);   // the band's height in a column
            // The columns stop half a unit short of each end of the stroke, so its end edges do
            // not disturb the average.
            var from = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 0));
            var to = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
            int columns = 0, blendedPixels = 0;
            float thickness = 0;
            for (int x = (int)from.X; x < (int)to.X; x++)
            {
                for (int y = 0; y < H; y++)
                {
                    // The share of white in the pixel: red 20 is bare sky and 255 full stroke, so
                    // a pixel half covered has red near 137.
                    float c = Coverage(Raylib.GetImageColor(img, x, y));
                    // Summing the shares down a column measures the band's height including its
                    // partly covered edge pixels.
                    thickness += c;
                    if (c > 0.1f && c < 0.9f) blendedPixels++;
                }
                columns++;
            }
            Raylib.UnloadImage(img);
            thickness /= columns;
            // The limit is in pixels at both zooms. A fade laid wholly outside the band would add
            // about half a pixel per edge, one in all, and fail here.
            Assert.True(MathF.Abs(thickness - expected) < 0.35f, $"the band is {thickness:0.00} pixels high, expected {expected:0.00}");
            // A column crosses two edges; a hard edge blends no pixel, a smooth one mostly one.
            Assert.True(blendedPixels > columns * 1.2f, $"{blendedPixels} blended edge pixels in {columns} columns");
        });
    }

    [Fact]
    public void A_stroke_shows_each_change_and_keeps_its_place_between_sprites()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World();
            using var _ = host;
            var line = new SceneObject("stroke").AddComponent<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.4f; l.Tint = Color.White; l.SortingOrder = 1; });
            line.SetPositions(new[] { new Vector3(-3, -2, 0), new Vector3(3, -2, 0) });
            // A sprite below the stroke and one above it, drawn through the batch around it.
            var under = new SceneObject("under"); under.Transform.Position = new Vector3(-2, -2, 0);
            under.AddComponent<SpriteRenderer>(s => { s.Sprite = WhiteSquare(); s.Color = Color.Red; s.SortingOrder = 0; });
            var over = new SceneObject("over"); over.Transform.Position = new Vector3(2, -2, 0);
            over.AddComponent<SpriteRenderer>(s => { s.Sprite = WhiteSquare(); s.Color = Color.Blue; s.SortingOrder = 2; });

            var img = Frame(host);
            Near(255, 255, 255, At(img, cam, -2, -2), what: "stroke over the lower sprite");
            // The stroke covers y -2.2 to -1.8 and the sprite -2.5 to -1.5, so -2.4 shows the
            // sprite alone.
            Near(255, 0, 0, At(img, cam, -2, -2.4f), what: "lower sprite beside the stroke");
            Near(0, 0, 255, At(img, cam, 2, -2), what: "upper sprite over the stroke");
            Near(255, 255, 255, At(img, cam, 0, -2), what: "stroke");
            Raylib.UnloadImage(img);

            // Each change builds on the state the previous ones left, so the order of the rows
            // matters. At must show Want after the change, and Gone must show the sky. For
            // example, moving one point to (3, 3) puts the line at y = 2.92 for x = 2.5, so (2.5,
            // 2.9) is white and (2.5, 2) is clear. In the row of 40,000 points, two corners a
            // point would make 80,000 vertices, more than the 65,536 a 16-bit index can tell
            // apart.
            var changes = new (string What, Action Change, Vector2 At, (byte R, byte G, byte B) Want, Vector2 Gone)[]
            {
                ("points moved", () => line.SetPositions(new[] { new Vector3(-3, 2, 0), new Vector3(3, 2, 0) }), new(0, 2), (255, 255, 255), new(0, -2)),
                ("one point moved", () => line.SetPosition(1, new Vector3(3, 3, 0)), new(2.5f, 2.9f), (255, 255, 255), new(2.5f, 2)),
                ("tinted", () => line.Tint = Color.Green, new(0, 2.5f), (0, 255, 0), new(0, 0)),
                ("widened", () => line.StartWidth = line.EndWidth = 1.6f, new(-2.5f, 2.6f), (0, 255, 0), new(0, 0)),
                ("faded out", () => line.SetAlphaKeys(new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(0, 1) }), new(0, 0), (20, 40, 60), new(0, 2.5f)),
                ("faded in", () => line.SetAlphaKeys(new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) }), new(0, 2.5f), (0, 255, 0), new(0, 0)),
                ("too many corners for 16-bit indices", () => line.SetPositions(Enumerable.Range(0, 40000).Select(i => new Vector3(-3 + 6f * i / 39999, 2.5f, 0)).ToArray()), new(2.5f, 1.8f), (0, 255, 0), new(2.5f, 3.6f)),
                ("local space, moved by its object", () => { line.UseWorldSpace = false; line.Transform.Position = new Vector3(0, -4, 0); }, new(0, -1.5f), (0, 255, 0), new(0, 2.5f)),
                ("object moved again", () => line.Transform.Position = new Vector3(0, -5, 0), new(0, -2.5f), (0, 255, 0), new(0, -1.2f)),
            };
            foreach (var (what, change, at, want, gone) in changes)
            {
                change();
                // One frame per change, so a change must show in the very next frame.
                img = Frame(host);
                Near(want.R, want.G, want.B, At(img, cam, at.X, at.Y), tolerance: 10, what: what);
                // Catches old geometry that is still drawn, which the check of the new place alone
                // would miss.
                Near(20, 40, 60, At(img, cam, gone.X, gone.Y), what: what + ", where it was");
                Raylib.UnloadImage(img);
            }
        });
    }

    [Fact]
    public void Particles_draw_where_they_live()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World();
            using var _ = host;
            var go = new SceneObject("ps"); go.Transform.Position = new Vector3(-3, 3, 0);
            // Zero speed and zero radius stack the particles on the emitter, no fading keeps them
            // opaque, and five seconds of life outlast the single frame.
            var ps = go.AddComponent<ParticleSystem>(p => { p.StartSpeed = 0; p.ShapeRadius = 0; p.StartSize = 1.5f; p.FadeOut = false; p.StartColor = Color.White; p.StartLifetime = 5; });
            ps.Emit(10);
            var img = Frame(host, "particles");
            var c = At(img, cam, -3, 3);
            Assert.True(c.R > 200 && c.G > 200 && c.B > 200, $"particle centre is ({c.R},{c.G},{c.B})");
            // The particles reach at most 0.75 units from x = -3, so x = -1.5 lies well outside.
            Near(20, 40, 60, At(img, cam, -1.5f, 3), what: "outside the particle");
            Raylib.UnloadImage(img);
        });
    }

    [Fact]
    public void Orthographic_size_five_puts_world_y_five_at_the_top_edge_and_the_view_follows_a_resize()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World(size: 5f);
            using var _ = host;
            var band = new SceneObject("band"); band.Transform.Position = new Vector3(0, 4.9f, 0);
            // No sprite is set; the renderer then fills its Size with the plain colour.
            band.AddComponent<SpriteRenderer>(s => { s.Color = Color.Yellow; s.Size = new Vector2(2, 0.2f); });   // y 4.8 to 5.0
            var foot = new SceneObject("foot"); foot.Transform.Position = new Vector3(0, -4.9f, 0);
            foot.AddComponent<SpriteRenderer>(s => { s.Color = Color.Red; s.Size = new Vector2(2, 0.2f); });

            var img = Frame(host, "ortho");
            Near(255, 235, 4, Raylib.GetImageColor(img, W / 2, 0), what: "top row");
            // A row is 1/36 of a unit, so row 5 is y = 5 - 5/36 = 4.86, inside the band. Its lower
            // edge at 4.8 falls in row 7, which leaves row 9 to the sky.
            Near(255, 235, 4, Raylib.GetImageColor(img, W / 2, 5), what: "row 5 (y = 4.86)");
            Near(20, 40, 60, Raylib.GetImageColor(img, W / 2, 9), what: "row 9 (y = 4.75)");
            Near(255, 0, 0, Raylib.GetImageColor(img, W / 2, H - 1), what: "bottom row");
            Raylib.UnloadImage(img);

            Raylib.SetWindowSize(800, 400);
            // A resize takes effect some frames after the request, so empty frames are run until
            // it shows, 30 at most.
            for (int i = 0; i < 30 && Raylib.GetScreenWidth() != 800; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            if (Raylib.GetScreenWidth() != 800) return;   // no resize without a window manager's help
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }   // the drawable catches up
            img = Frame(host, "resized");
            Assert.Equal((800, 400), (host.Loop.ScreenWidth, host.Loop.ScreenHeight));
            // The width follows the window, 800 / 400 = 2, while the orthographic size still fixes
            // the visible height. That is why the band stays at the top row.
            Assert.Equal(2f, cam.Aspect, 3);
            Near(255, 235, 4, Raylib.GetImageColor(img, 400, 0), what: "top row after resize");
            Raylib.UnloadImage(img);
            // The window outlives this test, and the others work out their positions from W and H.
            Raylib.SetWindowSize(W, H);
            for (int i = 0; i < 30 && Raylib.GetScreenWidth() != W; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        });
    }

    [Fact]
    public void A_painted_picture_and_a_turned_camera_draw_where_the_conversions_say()
    {
        if (Skip()) return;
        _window.Run(() =>
        {
            var (host, cam) = World();
            using var _ = host;
            cam.Transform.RotateZ(90f);   // the view turns left: world +x now points down the screen
            var ball = new SceneObject("ball"); ball.Transform.Position = new Vector3(3, 0, 0);
            // An orange disc painted on an art canvas, one world unit across.
            var canvas = new Engine.Art.ArtCanvas(128, 128);
            // The canvas is one unit across at 128 pixels a unit; the disc itself has a radius of
            // 54 / 128, about 0.42 units.
            canvas.Fill(Engine.Art.Shapes.Circle(new System.Numerics.Vector2(64, 64), 54), new Color(1f, 0.55f, 0.26f));
            ball.AddComponent<SpriteRenderer>(s => s.Sprite = Sprite.Create(canvas.ToTexture("Disc"), 128f));
            var img = Frame(host, "turned");
            var screen = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
            Assert.Equal(W / 2f, screen.X, 1);
            // Three units at 36 pixels each below the centre: 180 - 108 = 72, counted from the
            // bottom of the screen.
            Assert.Equal(H / 2f - 3 * H / 10f, screen.Y, 1);
            // The point is 0.25 units from the disc's centre, inside its radius. The fill is about
            // (255, 140, 66), and the wide limits below leave room around it.
            var c = At(img, cam, 3.15f, 0.2f);   // above the stripe, away from the glint
            Assert.True(c.R > 230 && c.G is > 110 and < 190 && c.B < 110, $"ball face is ({c.R},{c.G},{c.B})");
            Near(20, 40, 60, At(img, cam, 3, 1.2f), what: "beside the ball");
            Raylib.UnloadImage(img);
        });
    }
}
