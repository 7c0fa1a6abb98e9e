// SessionBench: the game as the player meets it, in a 1280x720 window (under Xvfb when there is
// no display), in a child process of its own so that its peak resident memory is the game's:
// time to the first frame and to the main menu, the peak at the main menu, the worst frame while
// L1_20 opens from the menu and while it is opened again (a restart), then L1_20 played from its
// recorded solution and the peak after it; last, the worst frame while a level opens as the next
// level from the completed popup (L1_18, then its next button: L1_19, not opened before).
//   bench session            runs the child and prints its figures
//   bench session --memory   also prints where the resident memory sits at each stage
using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using LevelTools;

namespace Bench;

public static class SessionBench
{
    public const string LEVEL = "L1_20", NEXT_LEVEL = "L1_19";
    private const int WORLD = 0, LEVEL_INDEX = 19, BEFORE_NEXT_INDEX = 17;
    private const double MENU_PEAK_GOAL_MB = 170, PLAYED_PEAK_GOAL_MB = 200, HITCH_GOAL_MS = 50;
    private const int MENU_FRAMES = 180, AFTER_PLAY_FRAMES = 120;
    private const double TIMEOUT_SECONDS = 60;

    public static int Run(string[] args)
    {
        bool memory = args.Contains("--memory");
        if (args.Contains("--child")) return Child(memory);
        return ChildProcess.Run(memory ? new[] { "session", "--child", "--memory" } : new[] { "session", "--child" }, needsWindow: true);
    }

    private static int Child(bool memory)
    {
        var startedAt = Process.GetCurrentProcess().StartTime;
        double SinceStart() => (DateTime.Now - startedAt).TotalMilliseconds;
        string data = Path.Combine(Path.GetTempPath(), "session-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.DataPath = data;
        Log.ConsoleLevel = LogLevel.Error;
        Log.OpenFile(Path.Combine(data, "logs", "bench.log"));
        var store = SqliteKeyValueStore.Open(Path.Combine(data, "store.db"));
        Store.Current = store;
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "session bench", Width = 1280, Height = 720 });
            if (!host.IsOpen) { Console.WriteLine("session: the window did not open"); return 1; }
            if (memory) MemoryBreakdown.Print("the window opened");
            AudioSystem.For(host.Loop).StartDevice();
            GameScenes.RegisterAll(host.Scenes);
            host.Scenes.LoadScene(0);

            host.Frame();
            double firstFrame = SinceStart();
            if (memory) MemoryBreakdown.Print("the first frame");
            if (!FramesUntil(host, InMainMenu, out _)) { Console.WriteLine("session: the main menu never came"); return 1; }
            double mainMenu = SinceStart();
            double menuWorst = Frames(host, MENU_FRAMES);
            double menuPeak = PeakResidentMegabytes();
            if (memory) MemoryBreakdown.Print("the main menu");

            GameManager.Instance.LoadLevel(WORLD, LEVEL_INDEX);   // as the level menu's button does
            if (!FramesUntil(host, () => LevelReady(LEVEL), out double openWorst)) { Console.WriteLine($"session: {LEVEL} never became ready"); return 1; }
            if (memory) MemoryBreakdown.Print($"{LEVEL} opened");
            GameManager.Instance.LoadLevel(WORLD, LEVEL_INDEX);
            if (!FramesUntil(host, () => LevelReady(LEVEL), out double reopenWorst)) { Console.WriteLine($"session: {LEVEL} never became ready again"); return 1; }

            var solution = LevelSolution.Load(LevelSolution.PathFor(LEVEL));
            var input = new ScriptedInput();
            host.Loop.InputSource = input;
            var played = new SolutionReplayer(input, () => host.Frame(), solution).Play();
            Frames(host, AFTER_PLAY_FRAMES);
            double playedPeak = PeakResidentMegabytes();
            if (memory) MemoryBreakdown.Print($"{LEVEL} played");

            string before = GameManager.LevelSceneName(WORLD, BEFORE_NEXT_INDEX);
            GameManager.Instance.LoadLevel(WORLD, BEFORE_NEXT_INDEX);
            if (!FramesUntil(host, () => LevelReady(before), out _)) { Console.WriteLine($"session: {before} never became ready"); return 1; }
            UIManager.Instance.NextLevelButton();   // as the completed popup's next button does
            if (!FramesUntil(host, () => LevelReady(NEXT_LEVEL), out double nextWorst)) { Console.WriteLine($"session: {NEXT_LEVEL} never became ready as the next level"); return 1; }

            Console.WriteLine($"session: first frame after {firstFrame:F0} ms, main menu after {mainMenu:F0} ms; worst menu frame {menuWorst:F1} ms");
            Console.WriteLine($"session: peak resident memory at the main menu {menuPeak:F0} MB (goal < {MENU_PEAK_GOAL_MB})");
            Console.WriteLine($"session: {LEVEL} opened from the menu, worst frame {openWorst:F1} ms; opened again {reopenWorst:F1} ms (goal < {HITCH_GOAL_MS})");
            Console.WriteLine($"session: {LEVEL} played from its solution, goal {(played.ReachedGoal ? "reached" : "NOT reached")}; peak resident memory {playedPeak:F0} MB (goal < {PLAYED_PEAK_GOAL_MB})");
            Console.WriteLine($"session: {NEXT_LEVEL} opened as the next level, worst frame {nextWorst:F1} ms (goal < {HITCH_GOAL_MS})");
            Figures.Record("start-up: first frame", firstFrame, "ms");
            Figures.Record("start-up: main menu", mainMenu, "ms");
            Figures.Record("peak resident memory at the main menu", menuPeak, "MB", MENU_PEAK_GOAL_MB);
            Figures.Record($"{LEVEL} opened from the menu: worst frame", openWorst, "ms", HITCH_GOAL_MS);
            Figures.Record($"{LEVEL} opened again: worst frame", reopenWorst, "ms", HITCH_GOAL_MS);
            Figures.Record($"peak resident memory after playing {LEVEL}", playedPeak, "MB", PLAYED_PEAK_GOAL_MB);
            Figures.Record($"{NEXT_LEVEL} opened as the next level: worst frame", nextWorst, "ms", HITCH_GOAL_MS);
            bool ok = played.ReachedGoal && menuPeak < MENU_PEAK_GOAL_MB && playedPeak < PLAYED_PEAK_GOAL_MB
                      && openWorst < HITCH_GOAL_MS && reopenWorst < HITCH_GOAL_MS && nextWorst < HITCH_GOAL_MS;
            return ok ? 0 : 1;
        }
        finally
        {
            store.Dispose();
            Store.Current = new MemoryKeyValueStore();
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool InMainMenu()
        => SceneManager.GetActiveScene().Name == GameManager.MAIN_MENU_SCENE && GameManager.Instance != null
           && !GameManager.Instance.IsTransitionBusy;

    private static bool LevelReady(string level)
        => SceneManager.GetActiveScene().Name == level && DrawManager.Instance != null && CameraManager.Instance != null
           && !CameraManager.Instance.isPanning && GameManager.Instance != null && GameManager.Instance.isInputEnable
           && !GameManager.Instance.IsTransitionBusy;

    /// Runs frames until the condition holds (false after the time-out); `worst` is the longest frame.
    private static bool FramesUntil(DesktopHost host, Func<bool> condition, out double worst)
    {
        worst = 0;
        var total = Stopwatch.StartNew();
        while (!condition())
        {
            if (total.Elapsed.TotalSeconds > TIMEOUT_SECONDS) return false;
            long t = Stopwatch.GetTimestamp();
            if (!host.Frame()) return false;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return true;
    }

    /// Runs `count` frames; returns the longest.
    private static double Frames(DesktopHost host, int count)
    {
        double worst = 0;
        for (int i = 0; i < count; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return worst;
    }

    /// The process's peak resident set so far ("VmHWM" in /proc/self/status), in megabytes.
    public static double PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:"))
                return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) / 1024.0;
        return double.NaN;
    }
}
