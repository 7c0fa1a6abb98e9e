// InboxBench: the game's inbox with 50 posts served by the local backend, opened from the main
// menu in a 1280 x 720 window (headless: the draw list only, when there is no display). Opens
// the inbox once cold (posts and images over HTTP), then again warm (from the caches), and
// reports the time from the click to the cards; then scrolls the list and reports the frames.
// Targets: the warm opening within 100 ms, every scrolling frame within 16 ms.
//   dotnet run -c Release --project bench -- inbox [--headless]
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Firebase;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using LocalBackend;
using Raylib_cs;
using Services;
using Velomar.Liveops.Screens;

namespace Bench;

/// <summary>
/// Measures how long the inbox popup takes to show its cards and how smoothly the list scrolls,
/// with the real game scenes running against a backend in the same process. Run writes a private
/// content folder through WriteContent, starts the backend and services on it, waits for the main
/// menu, then opens the popup cold and warm and scrolls it. The game advances just when the local
/// function Frame is called, so Until and Open drive it while they wait. Global state such as the
/// data path and store is set before the services start, and the finally block shuts everything
/// down in dependency order.
/// </summary>
public static class InboxBench
{
    private const int POSTS = 50, WIDTH = 1280, HEIGHT = 720, SCROLL_FRAMES = 600;
    private const double OPEN_TARGET_MS = 100, FRAME_TARGET_MS = 16;

    public static int Run(string[] args)
    {
        // A window needs both a DISPLAY variable and no --headless argument; otherwise the draw
        // list is built without being shown, and the frame times leave out the drawing to the
        // screen.
        bool window = !args.Contains("--headless") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool arabic = args.Contains("--arabic");
        string figure = arabic ? "inbox screen, arabic posts" : "inbox screen";
        string root = Path.Combine(Path.GetTempPath(), "inbox-bench-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "content");
        Directory.CreateDirectory(data);
        WriteContent(content, arabic);
        Application.DataPath = data;
        // An in-memory store starts empty, so no saved state from the player's own game affects
        // the unread count awaited below.
        Store.Current = new MemoryKeyValueStore();
        Log.ConsoleEnabled = false;
        Log.OpenFile(Path.Combine(data, "bench.log"));
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, data);
        // Replaces the content directory from the settings with the generated one, so the backend
        // serves the 50 bench posts. This has to happen before StartAsync receives the options.
        options.ContentDirectory = content;
        options.Log = _ => { };
        var backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            ServiceStartup.Begin(ServiceSettings.Load(Application.ContentPath, data, backend.BaseUrl, new List<string>()), null);
            if (window)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(WIDTH, HEIGHT, "inbox bench");
                if (!Raylib.IsWindowReady()) { Console.WriteLine("inbox: the window did not open"); return 1; }
                // Zero removes raylib's frame rate cap; with a cap, EndDrawing would wait and that
                // wait would be counted as frame time.
                Raylib.SetTargetFPS(0);
            }
            using var host = new HeadlessHost(1f / 60f, WIDTH, HEIGHT);
            RenderPasses.Of(host.Loop).HasWindow = window;
            GameScenes.RegisterAll(host.Scenes);
            var clock = new Stopwatch();
            double last = 0;
            // One frame lasting the real time since the last one; returns its own length in ms.
            double Frame()
            {
                if (!clock.IsRunning) clock.Start();
                double now = clock.Elapsed.TotalSeconds;
                // The game is given the real time since the previous frame, held between 0.5 ms
                // and 100 ms. After a 250 ms stall it advances by 0.1 s and the rest is dropped,
                // because last still moves to now. The very first call gets the lower bound.
                host.FrameTime = (float)Math.Clamp(now - last, 0.0005, 0.1);
                last = now;
                long t = Stopwatch.GetTimestamp();
                if (window) Raylib.BeginDrawing();
                host.Step();
                if (window) Raylib.EndDrawing();
                return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            // Runs frames until the condition holds or the wall-clock limit passes. The condition
            // is tested first, so one that already holds costs no frame and returns true.
            bool Until(Func<bool> condition, double seconds)
            {
                var limit = Stopwatch.StartNew();
                while (!condition()) { if (limit.Elapsed.TotalSeconds > seconds) return false; Frame(); }
                return true;
            }

            host.Loop.Scenes.LoadScene(0);
            // Ready means the menu takes input, no transition is running and the unread count is
            // exactly 50, which shows that the post index has arrived. Opening earlier would mix
            // startup work into the cold figure.
            if (!Until(() => host.Loop.Scenes.ActiveScene?.Name == GameManager.MAIN_MENU_SCENE && GameManager.Instance != null
                             && GameManager.Instance.isInputEnable && !GameManager.Instance.IsTransitionBusy
                             && NetworkEffectsManager.Instance?.UnreadCount == POSTS, 60))
            { Console.WriteLine("inbox: the main menu with its badge was not reached"); return 1; }
            var screen = EngineObject.FindObjectOfType<InboxPopupScreen>(includeInactive: true);
            var inbox = screen.Transform.Parent.SceneObject;   // the popup's canvas, hidden until opened

            // The main menu alone, for reference.
            var menuFrames = Enumerable.Range(0, 120).Select(_ => Frame()).OrderBy(x => x).ToArray();

            (double Ms, int Frames, double Longest) Open()
            {
                // The clock starts just before the popup is activated and stops after one frame
                // more than it took for the 50 cards to exist, so layout and drawing are included.
                // If the cards do not come within 30 s the method still returns, and the card
                // count in the final check decides.
                var watch = Stopwatch.StartNew();
                inbox.SetActive(true);
                int frames = 0;
                double longest = 0;
                while (screen.Cards.Count < POSTS && watch.Elapsed.TotalSeconds < 30) { longest = Math.Max(longest, Frame()); frames++; }
                longest = Math.Max(longest, Frame());   // the frame that lays out and draws the cards
                return (watch.Elapsed.TotalMilliseconds, frames + 1, longest);
            }
            var cold = Open();
            // Waits up to 20 s for the thumbnails, so that the pictures have been fetched before
            // the popup is closed and the second opening is timed. A timeout here is not reported.
            Until(() => screen.Cards.All(c => c.thumbnail.GetComponent<RawImage>().texture != null), 20);
            inbox.SetActive(false);
            // One frame with the popup hidden lets the game process the closing before it is
            // opened again.
            Frame();
            var warm = Open();
            Until(() => screen.Cards.All(c => c.thumbnail.GetComponent<RawImage>().texture != null), 20);
            // Sixty untimed frames let the work of opening settle, so it does not show up as a
            // slow scrolling frame.
            for (int i = 0; i < 60; i++) Frame();

            // Scroll the list with the wheel, down and up, the pointer over it.
            var list = screen.scrollContainer.Transform.Parent.SceneObject.GetComponent<UIRect>().ScreenRect;
            // The pointer is put at the centre of the scroll container's parent, so the wheel
            // input goes to the list.
            host.PointerMove(new Vector2(list.X + list.Width / 2, list.Y + list.Height / 2));
            var frames = new double[SCROLL_FRAMES];
            for (int f = 0; f < SCROLL_FRAMES; f++)
            {
                // The direction changes every 120 frames: 0 to 119 use -1, 120 to 239 use +1, and
                // so on. Of the five stretches three use -1, so the list should end away from its
                // start, and the printed y shows whether it moved.
                host.Scroll((f / 120) % 2 == 0 ? -1f : 1f);
                frames[f] = Frame();
            }
            float moved = screen.scrollContainer.GetComponent<UIRect>().AnchoredPosition.Y;
            // Sorting in place makes the last entry the maximum and entry 570 (600 * 0.95) the
            // 95th percentile; the order in time is lost from here on.
            Array.Sort(frames);

            Console.WriteLine($"inbox: {POSTS} posts from the local backend, {(window ? "window" : "headless (draw list only)")} {WIDTH}x{HEIGHT}");
            Console.WriteLine($"inbox: main menu alone: mean {menuFrames.Average():0.00} ms, max {menuFrames[^1]:0.00} ms");
            Console.WriteLine($"inbox: open cold (HTTP) {cold.Ms:0.0} ms in {cold.Frames} frames, longest frame {cold.Longest:0.00} ms");
            Console.WriteLine($"inbox: open warm (cache) {warm.Ms:0.0} ms in {warm.Frames} frames, longest frame {warm.Longest:0.00} ms");
            Console.WriteLine($"inbox: scrolling {SCROLL_FRAMES} frames: mean {frames.Average():0.00} ms, p95 {frames[(int)(SCROLL_FRAMES * 0.95)]:0.00} ms, max {frames[^1]:0.00} ms (list moved to y={moved:0})");
            // The cold opening has no target and does not affect the exit code. Missing cards fail
            // the run even if the times are good.
            bool ok = screen.Cards.Count == POSTS && warm.Ms <= OPEN_TARGET_MS && frames[^1] <= FRAME_TARGET_MS;
            Figures.Record($"{figure}: opened from the cache", warm.Ms, "ms", OPEN_TARGET_MS);
            Figures.Record($"{figure}: longest frame while opening from the cache", warm.Longest, "ms");
            Figures.Record($"{figure}: worst scrolling frame", frames[^1], "ms", FRAME_TARGET_MS);
            Console.WriteLine($"targets: warm opening <= {OPEN_TARGET_MS} ms, every scrolling frame <= {FRAME_TARGET_MS} ms: {(ok ? "met" : "NOT met")}");
            return ok ? 0 : 1;
        }
        finally
        {
            // Textures are released while the window's graphics context still exists, since
            // CloseWindow destroys it. The ready check covers the early return after a window that
            // did not open.
            if (window && Raylib.IsWindowReady()) { GpuTextures.Reset(); Raylib.CloseWindow(); }
            FirebaseApp.DisposeAll();
            ServiceStartup.Reset();
            backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            // The log file lies inside root, so it is closed before the folder is deleted; an open
            // file can block the deletion on some systems.
            Log.CloseFile();
            try { Directory.Delete(root, true); } catch { }
        }
    }

    /// A content folder of its own: the game's remote configuration with an index of 50 posts,
    /// the posts (text, an image, a link) and the sample pictures; with arabic, the posts' texts
    /// are in Arabic with harakat (the cards and post views show them right to left).
    private static void WriteContent(string content, bool arabic)
    {
        string posts = Path.Combine(content, "liveops", "posts"), images = Path.Combine(content, "liveops", "images");
        Directory.CreateDirectory(posts);
        Directory.CreateDirectory(images);
        foreach (var file in Directory.GetFiles(Path.Combine(Application.ContentPath, "liveops", "images")))
            File.Copy(file, Path.Combine(images, Path.GetFileName(file)));
        // Bare file names, reused in turn by the posts: with 3 pictures, post 4 gets number 1 (4 %
        // 3). At least one picture must exist, as i % 0 throws.
        string[] pictures = Directory.GetFiles(images).Select(Path.GetFileName).ToArray();
        var entries = new List<object>();
        for (int i = 0; i < POSTS; i++)
        {
            string id = $"bench-{i:00}";
            string picture = pictures[i % pictures.Length];
            // The image addresses are relative: from liveops/posts/, "../images/" leads to the
            // sibling folder filled above. Sort orders fall from 50 for post 0 to 1 for post 49.
            // The end time has an L suffix because it does not fit an int.
            var post = new Dictionary<string, object>
            {
                ["id"] = id, ["group"] = "bench", ["version"] = 1, ["status"] = "live", ["title"] = "Post " + i,
                ["startDatetime"] = 1_600_000_000, ["endDatetime"] = 4_102_444_800L, ["sortOrder"] = POSTS - i,
                ["thumbnailUrl"] = "../images/" + picture, ["categories"] = new[] { "News", "Bench" },
                ["translations"] = new[] { new Dictionary<string, object> { ["languageCode"] = "en",
                    ["subject"] = arabic ? $"المنشور رقم {i}: شَيْءٌ جَدِيدٌ" : $"Post number {i}: something new",
                    ["body"] = arabic
                        ? $"<h2>المنشور {i}</h2><br><p>بَعْضُ <strong>الأخبار</strong> لَكُمْ، مع صورة ورابط.</p><img src=\"../images/{picture}\"><a href=\"https://example.com/{i}\">اقرأ المزيد</a>"
                        : $"<h2>Post {i}</h2><br><p>Some <strong>news</strong> for you, with a picture and a link.</p><img src=\"../images/{picture}\"><a href=\"https://example.com/{i}\">Read more</a>" } },
            };
            File.WriteAllText(Path.Combine(posts, id + ".json"), JsonSerializer.Serialize(post));
            // The index entry repeats the post's group, version and status, and its filename must
            // match the file just written, as posts are found by baseUrl plus filename.
            entries.Add(new { group = "bench", version = 1, status = "live", filename = id + ".json" });
        }
        // "{backend}" is literal text here, not interpolation, and goes into the file as a
        // placeholder for the server address, which this method does not know.
        var config = new Dictionary<string, object>
        {
            ["kvzp_index"] = new { indexVersion = 1, baseUrl = "{backend}/liveops/posts/", posts = entries },
            ["kvz_placements"] = new { version = 1, placements = Array.Empty<object>() },
            ["registration_variant"] = new { },
        };
        File.WriteAllText(Path.Combine(content, "remote-config.json"), JsonSerializer.Serialize(config));
    }
}
