// MonkeyTests: plays the whole game from the first scene with seeded random input (clicks, drags,
// touches, Escape, pause, resizes, time scale) and fails on the first logged error or exception.
// MONKEY_SEEDS / MONKEY_FRAMES / MONKEY_FIRST_SEED widen the run locally; MONKEY_TRACE names a file for the scenes each seed reached.
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Gameplay;
using Game.Tests.Flow;
using TestSupport;
using Xunit;

namespace Game.Tests.Monkey;

/// <summary>
/// Soaks the game in random input, one Play call per seed. Each frame of Play either continues a
/// running gesture or draws a new action, steps the host, then looks at the captured log;
/// CheckInvariants inspects the managers and the save data at intervals. The first fault ends that
/// seed and comes back as text, so the other seeds still run and the test reports all failures
/// together.
/// </summary>
public class MonkeyTests
{
    /// <summary>
    /// An unset, unreadable, zero or negative variable gives the fallback, so setting MONKEY_SEEDS
    /// to 0 still runs the default number.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    [Fact]
    public void Random_input_over_the_whole_game_logs_no_error()
    {
        int seeds = EnvInt("MONKEY_SEEDS", 10);
        int frames = EnvInt("MONKEY_FRAMES", 6000);
        int firstSeed = EnvInt("MONKEY_FIRST_SEED", 1);
        var failures = new List<string>();
        // With the defaults this plays seeds 1 to 10. To replay one failure, set the first seed to
        // its number and the count to 1.
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            string failure = Play(seed, frames);
            if (failure != null) failures.Add(failure);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// Plays one seed; returns a description of the first fault, or null.
    internal static string Play(int seed, int frames)
    {
        // All choices come from this one generator, in order. Adding, removing or moving a draw
        // changes what a given seed plays, so seeds reported earlier no longer replay the same
        // run.
        var rng = new Random(seed);
        var store = new MemoryKeyValueStore();
        // Even seeds start with every level open (random bones), so later levels are played too.
        if (seed % 2 == 0)
            store.SetString("SaveData", "{\"sfx\":true,\"music\":true,\"worlds\":[{\"levels\":["
                + string.Join(",", Enumerable.Range(0, 20).Select(_ => $"{{\"bones\":{rng.Next(0, 4)}}}")) + "]}]}");
        // Created before the host, so errors logged while the game starts are caught, and disposed
        // after it.
        using var log = new LogCapture();
        using var f = new FlowHost(store);
        var host = f.Host;
        int frame = 0;
        bool sawMainMenu = false;
        // At most one of these is true at a time: a gesture starts only when none is running, and
        // it then takes every frame until it is released.
        bool dragging = false, rightDragging = false, touching = false;
        Vector2 pointer = default;
        var visited = new SortedSet<string>();
        try
        {
            host.LoadScene(0);
            for (frame = 0; frame < frames; frame++)
            {
                // Read again each frame because a resize changes the range that pointer positions
                // must stay in.
                int w = host.Loop.ScreenWidth, h = host.Loop.ScreenHeight;
                // The thresholds below are cumulative: 10% click, 4% left drag, 2% right drag, 1%
                // two-finger touch, 0.5% Escape, 0.3% pause, 0.2% resize, 0.2% time scale, and
                // otherwise the frame passes without input. The draw is made during gestures too,
                // where it goes unused.
                double r = rng.NextDouble();
                if (dragging)
                {
                    pointer = Clamp(pointer + new Vector2(rng.Next(-40, 41), rng.Next(-40, 41)), w, h);
                    host.PointerMove(pointer);
                    // A chance of 0.08 per frame makes a drag last 12.5 frames on average.
                    if (rng.NextDouble() < 0.08) { host.PointerUp(0); dragging = false; }
                }
                else if (rightDragging)
                {
                    pointer = Clamp(pointer + new Vector2(rng.Next(-30, 31), rng.Next(-30, 31)), w, h);
                    host.PointerMove(pointer);
                    if (rng.NextDouble() < 0.1) { host.PointerUp(1); rightDragging = false; }
                }
                else if (touching)
                {
                    host.TouchSet(0, RandomPoint(rng, w, h));
                    host.TouchSet(1, RandomPoint(rng, w, h));
                    if (rng.NextDouble() < 0.15) { host.TouchLift(0); host.TouchLift(1); touching = false; }
                }
                else if (r < 0.10)
                {
                    // Now and then aim at an active, interactable control.
                    pointer = rng.NextDouble() < 0.6 ? ButtonPoint(rng, w, h) ?? RandomPoint(rng, w, h) : RandomPoint(rng, w, h);
                    host.Click(pointer);
                }
                else if (r < 0.14) { pointer = RandomPoint(rng, w, h); host.PointerDown(pointer, 0); dragging = true; }
                else if (r < 0.16) { pointer = RandomPoint(rng, w, h); host.PointerDown(pointer, 1); rightDragging = true; }
                else if (r < 0.17) { touching = true; host.TouchSet(0, RandomPoint(rng, w, h)); host.TouchSet(1, RandomPoint(rng, w, h)); }
                else if (r < 0.175) { host.KeyDown(Key.Escape); host.Step(); host.KeyUp(Key.Escape); }
                else if (r < 0.178) { host.Loop.SetPaused(true); host.Step(rng.Next(1, 5)); host.Loop.SetPaused(false); }
                else if (r < 0.180)
                {
                    // The aspect ratio runs from 4:3 to 21:9 and the height from 480 to 1199, so
                    // the smallest window is about 640 by 480.
                    float aspect = 4f / 3f + (float)rng.NextDouble() * (21f / 9f - 4f / 3f);
                    int hh = rng.Next(480, 1200);
                    host.Resize((int)(hh * aspect), hh);
                }
                else if (r < 0.182) Time.TimeScale = new[] { 0f, 0.5f, 1f, 1f, 2f }[rng.Next(5)];
                host.Step();

                // Stays true once set, since the later checks ask whether the main menu has ever
                // been reached.
                if (f.SceneName == "MainMenu") sawMainMenu = true;
                visited.Add(f.SceneName);
                if (log.Errors.Any()) return $"seed {seed} frame {frame}: error logged: {log.Errors.First()} (scene {f.SceneName})";
                // The invariant check searches all objects and parses the save, so it runs on
                // every 50th frame only, starting with frame 0.
                if (frame % 50 == 0)
                {
                    string broken = CheckInvariants(store, sawMainMenu);
                    if (broken != null) return $"seed {seed} frame {frame}: {broken} (scene {f.SceneName})";
                }
            }
        }
        catch (Exception e)
        {
            // Turned into a result instead of being rethrown, so that the seed and frame are
            // reported and the next seed still runs.
            return $"seed {seed} frame {frame}: exception {e} (scene {f.SceneName})";
        }
        finally
        {
            // Being in the finally block, the trace is written for failing seeds as well as for
            // those that finish.
            string trace = Environment.GetEnvironmentVariable("MONKEY_TRACE");
            if (!string.IsNullOrEmpty(trace)) File.AppendAllText(trace, $"seed {seed}: {string.Join(" ", visited)}\n");
        }
        return null;
    }

    /// <summary>
    /// Returns a description of the first broken rule, or null. Before the main menu has been seen,
    /// a missing GameManager or missing save is allowed, but a save that does exist is checked
    /// either way.
    /// </summary>
    private static string CheckInvariants(MemoryKeyValueStore store, bool sawMainMenu)
    {
        foreach (var (type, count) in new[] { PerScene<DrawManager>(), PerScene<UIManager>(), PerScene<CameraManager>() })
            if (count > 1) return $"{count} {type} instances in one scene";
        if (sawMainMenu && GameManager.Instance == null) return "no GameManager after the main menu";
        string text = store.GetString("SaveData", null);
        if (text == null) return sawMainMenu ? "no SaveData after the main menu" : null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var levels = doc.RootElement.GetProperty("worlds").EnumerateArray()
                .SelectMany(wd => wd.GetProperty("levels").EnumerateArray()).ToList();
            // Levels are counted over all worlds together, and the number matches the 20 written
            // for even seeds.
            if (levels.Count != 20) return $"SaveData has {levels.Count} levels: {text}";
            foreach (var l in levels)
            {
                // Accepted values run from -1 to 3, one lower than the 0 to 3 that even seeds
                // start with.
                int b = l.GetProperty("bones").GetInt32();
                if (b < -1 || b > 3) return $"SaveData has bones {b}: {text}";
            }
        }
        catch (Exception e) { return $"SaveData does not parse ({e.Message}): {text}"; }
        return null;
    }

    /// <summary>
    /// Counts instances in each scene and returns the highest count, so one instance in each of two
    /// scenes is no fault. DefaultIfEmpty is needed because Max throws on an empty sequence of
    /// ints.
    /// </summary>
    private static (string, int) PerScene<T>() where T : Behaviour =>
        (typeof(T).Name, EngineObject.FindObjectsOfType<T>(true).GroupBy(b => b.SceneObject.Scene).Select(g => g.Count()).DefaultIfEmpty(0).Max());

    /// <summary>
    /// The upper bound of Next is exclusive, so points run from 0 to w - 1 and h - 1, the same
    /// range Clamp keeps to.
    /// </summary>
    private static Vector2 RandomPoint(Random rng, int w, int h) => new(rng.Next(0, w), rng.Next(0, h));
    private static Vector2 Clamp(Vector2 p, int w, int h) => Vector2.Clamp(p, Vector2.Zero, new Vector2(w - 1, h - 1));

    /// <summary>
    /// Returns null when no active, enabled and interactable control with a UIRect exists; the
    /// caller then falls back to a random point.
    /// </summary>
    private static Vector2? ButtonPoint(Random rng, int w, int h)
    {
        var rects = EngineObject.FindObjectsOfType<Selectable>()
            .Where(s => s.SceneObject.ActiveInHierarchy && s.Enabled && s.IsInteractable())
            .Select(s => s.SceneObject.GetComponent<UIRect>()).Where(u => u != null).ToList();
        if (rects.Count == 0) return null;
        var rect = rects[rng.Next(rects.Count)].ScreenRect;
        // The offset is at most 30% of the size to either side of the centre, so a control 200
        // wide is hit within 60 of its middle. The clamp matters for controls partly outside the
        // window.
        var p = rect.Center + new Vector2((float)(rng.NextDouble() - 0.5) * rect.Width * 0.6f, (float)(rng.NextDouble() - 0.5) * rect.Height * 0.6f);
        return Clamp(p, w, h);
    }
}
