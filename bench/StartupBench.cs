// StartupBench: what the services cost the game's start-up. Each run is a fresh process (cold
// JIT, as a player's start), alternating a start with the services as the game starts them
// (settings read, the embedded local backend started in the background) and a start without
// them (no settings read and nothing started: the service core finds no endpoints). A run loads build position 0
// in a headless host paced at 60 frames a second and reports, from the process start, the end
// of the first frame and the frame on which the main menu is reached, and the worst frame on
// the way. Target: the services add less than 100 ms before the first frame (median of runs;
// the worst run is printed too).
//   dotnet run -c Release --project bench -- startup [--runs N]
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Storage;
using Game.Flow;
using Services;

namespace Bench;

public static class StartupBench
{
    private const double TARGET_ADDED_FIRST_FRAME_MS = 100;
    private const double FRAME_MS = 1000.0 / 60;
    private const int MENU_TIMEOUT_FRAMES = 60 * 60;

    private sealed record Sample(double FirstFrameMs, double MenuMs, double WorstFrameMs, bool ReachedMenu);

    public static int Run(string[] args)
    {
        int runs = Math.Max(1, IntArg(args, "--runs", 5));
        var with = new List<Sample>();
        var without = new List<Sample>();
        for (int i = 0; i < runs; i++)
        {
            without.Add(RunChild(services: false));
            with.Add(RunChild(services: true));
        }
        Console.WriteLine($"start-up, {runs} fresh processes each (ms from process start; median / worst):");
        Print("without services", without);
        Print("with services", with);
        double added = Median(with.Select(s => s.FirstFrameMs)) - Median(without.Select(s => s.FirstFrameMs));
        double addedWorst = with.Max(s => s.FirstFrameMs) - without.Max(s => s.FirstFrameMs);
        double addedMenu = Median(with.Select(s => s.MenuMs)) - Median(without.Select(s => s.MenuMs));
        Console.WriteLine($"  added before the first frame: {added:F1} ms median, {addedWorst:F1} ms worst (target < {TARGET_ADDED_FIRST_FRAME_MS} ms)");
        Console.WriteLine($"  added before the main menu:   {addedMenu:F1} ms median");
        Figures.Record("start-up: added by the services before the first frame", added, "ms", TARGET_ADDED_FIRST_FRAME_MS);
        bool ok = added < TARGET_ADDED_FIRST_FRAME_MS && with.All(s => s.ReachedMenu) && without.All(s => s.ReachedMenu);
        Console.WriteLine(ok ? "startup: target met" : "startup: TARGET MISSED");
        return ok ? 0 : 1;
    }

    private static void Print(string label, List<Sample> samples)
        => Console.WriteLine($"  {label,-18} first frame {Median(samples.Select(s => s.FirstFrameMs)),7:F1} / {samples.Max(s => s.FirstFrameMs),7:F1}"
            + $"   main menu {Median(samples.Select(s => s.MenuMs)),7:F1} / {samples.Max(s => s.MenuMs),7:F1}"
            + $"   worst frame {Median(samples.Select(s => s.WorstFrameMs)),6:F1} / {samples.Max(s => s.WorstFrameMs),6:F1}"
            + (samples.All(s => s.ReachedMenu) ? "" : "   (main menu NOT reached)"));

    /// Runs one start-up in a fresh process of this program and reads its figures.
    private static Sample RunChild(bool services)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        info.ArgumentList.Add("startup-child");
        info.ArgumentList.Add(services ? "on" : "off");
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.StandardError.ReadToEnd();
        child.WaitForExit();
        string line = output.Split('\n').LastOrDefault(l => l.StartsWith("{")) ?? throw new InvalidOperationException("start-up run gave no figures:\n" + output);
        return JsonSerializer.Deserialize<Sample>(line)!;
    }

    /// The measured start-up, in this process (`startup-child on|off`).
    public static int RunChild(string[] args)
    {
        bool services = args.Length > 0 && args[0] == "on";
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - processStart).TotalMilliseconds;
        string data = Path.Combine(Path.GetTempPath(), "boneroll-startup-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.ConsoleEnabled = false;
        try
        {
            // As the game starts: folders, store, then (with services) the settings and the backend.
            Application.DataPath = data;
            Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
            Store.Current = new MemoryKeyValueStore();
            string content = Application.ContentPath;
            if (services) ServiceStartup.Begin(() => ServiceSettings.Load(content, data, null, new List<string>()), EmbeddedBackend.Start);
            else ServiceStartup.Begin(new ServiceSettings(), null);   // no settings read, nothing started
            using var host = new HeadlessHost(1f / 60f);
            GameScenes.RegisterAll(host.Scenes);
            host.Scenes.LoadScene(0);
            var frame = Stopwatch.StartNew();
            host.Step();
            double first = Since(), worst = frame.Elapsed.TotalMilliseconds;
            bool reached = false;
            for (int i = 0; i < MENU_TIMEOUT_FRAMES && !reached; i++)
            {
                while (frame.Elapsed.TotalMilliseconds < FRAME_MS) Thread.Sleep(1);
                frame.Restart();
                host.Step();
                worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
                reached = host.Loop.Scenes.ActiveScene?.Name == "MainMenu";
            }
            double menu = Since();
            Console.WriteLine(JsonSerializer.Serialize(new Sample(first, menu, worst, reached)));
            return 0;
        }
        finally
        {
            EmbeddedBackend.Stop();
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
