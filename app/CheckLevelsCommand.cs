// CheckLevelsCommand: `boneroll --check-levels [folder] [--no-layout]` loads every level
// headless, replays its recorded solution and prints one line per level: reached or not, bones,
// play time; it flags levels won without drawing where drawing is needed and levels that break
// the camera rules. The exit code is 0 only when every level passes.
using Engine;
using Game.Gameplay.Levels;

namespace App;

public static class CheckLevelsCommand
{
    public static int Run(string[] args)
    {
        string folder = null;
        bool layout = true;
        foreach (var a in args)
        {
            if (a == "--no-layout") layout = false;
            else if (a == "--help" || a == "-h")
            {
                Console.WriteLine("usage: boneroll --check-levels [levels-folder] [--no-layout]");
                return Program.EXIT_OK;
            }
            else if (a.StartsWith('-')) { Console.Error.WriteLine($"boneroll: unknown option {a}"); return Program.EXIT_USAGE; }
            else folder = a;
        }
        folder ??= FindLevelsFolder();
        if (folder == null || !Directory.Exists(folder)) { Console.Error.WriteLine("boneroll: no levels folder found"); return Program.EXIT_FAILURE; }

        Log.ConsoleLevel = LogLevel.Error;
        var names = LevelChecker.LevelNames(folder);
        if (names.Count == 0) { Console.Error.WriteLine($"boneroll: no levels in {folder}"); return Program.EXIT_FAILURE; }
        int failed = 0;
        foreach (var name in names)
        {
            var r = LevelChecker.Check(folder, name, layout);
            if (!r.Passed) failed++;
            Console.WriteLine(r.Line());
        }
        Console.WriteLine(failed == 0 ? $"all {names.Count} levels pass" : $"{failed} of {names.Count} levels fail");
        return failed == 0 ? Program.EXIT_OK : Program.EXIT_FAILURE;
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
