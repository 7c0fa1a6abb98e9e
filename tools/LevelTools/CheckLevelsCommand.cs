// CheckLevelsCommand: `boneroll --check-levels [folder] [--no-layout]` loads every level
// headless, replays its recorded solution and prints one line per level: reached or not, bones,
// play time; it flags levels won without drawing where drawing is needed and levels that break
// the camera rules. With `--screenshots DIR [--size WxH] [L1_NN ...]` it instead opens the
// window, writes an edit-mode screenshot of each level into DIR, checks that ball, goal and
// bones are visible, and adds a contact sheet. The exit code is 0 only when every level passes.
using Engine;
using Game.Gameplay.Levels;
using Game.Gameplay;

namespace LevelTools;

public static class CheckLevelsCommand
{
    public static int Run(string[] args)
    {
        string folder = null, shots = null;
        bool layout = true;
        int width = 1280, height = 720;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--no-layout") layout = false;
            else if (a == "--screenshots" && i + 1 < args.Length) shots = args[++i];
            else if (a == "--size" && i + 1 < args.Length)
            {
                var wh = args[++i].Split('x');
                if (wh.Length != 2 || !int.TryParse(wh[0], out width) || !int.TryParse(wh[1], out height) || width < 64 || height < 64)
                { Console.Error.WriteLine($"boneroll: bad size {args[i]} (expected WxH)"); return ExitCode.USAGE; }
            }
            else if (LevelScenes.TryParseName(a, out _, out _)) only.Add(a);
            else if (a == "--help" || a == "-h")
            {
                Console.WriteLine("usage: boneroll --check-levels [levels-folder] [--no-layout]");
                Console.WriteLine("       boneroll --check-levels [levels-folder] --screenshots DIR [--size WxH] [L1_NN ...]");
                return ExitCode.OK;
            }
            else if (a.StartsWith('-')) { Console.Error.WriteLine($"boneroll: unknown option {a}"); return ExitCode.USAGE; }
            else folder = a;
        }
        folder ??= FindLevelsFolder();
        if (folder == null || !Directory.Exists(folder)) { Console.Error.WriteLine("boneroll: no levels folder found"); return ExitCode.FAILURE; }

        Log.ConsoleLevel = LogLevel.Error;
        if (shots != null)
        {
            int bad = LevelScreenshots.Run(folder, shots, width, height, only);
            if (bad < 0) return ExitCode.FAILURE;
            Console.WriteLine(bad == 0 ? "all screenshots show ball, goal and bones" : $"{bad} level screenshot(s) fail");
            return bad == 0 ? ExitCode.OK : ExitCode.FAILURE;
        }
        var names = LevelChecker.LevelNames(folder);
        if (names.Count == 0) { Console.Error.WriteLine($"boneroll: no levels in {folder}"); return ExitCode.FAILURE; }
        int failed = 0;
        foreach (var name in names)
        {
            if (only.Count > 0 && !only.Contains(name)) continue;
            var r = LevelChecker.Check(folder, name, layout);
            if (!r.Passed) failed++;
            Console.WriteLine(r.Line());
        }
        Console.WriteLine(failed == 0 ? $"all {names.Count} levels pass" : $"{failed} of {names.Count} levels fail");
        return failed == 0 ? ExitCode.OK : ExitCode.FAILURE;
    }

    private static string FindLevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content", "levels");
            if (Directory.Exists(c)) return c;
        }
        return null;
    }
}
