// EditCommand: `boneroll --edit [LEVEL_NAME|FILE] [window options]` opens the level editor on one
// of the player's levels (by name; a new level of that name when there is none), on a level file
// from anywhere (imported into the player's folder, never over a level of the same name), or on
// a new level. `boneroll --edit --check FILE` replays the solution beside a level file headless
// and prints whether it verifies (exit code 0 when it does): the editor in the window runs its
// checks this way, in a process of their own, so a check never touches the running game.
using System.Diagnostics;
using Game.Editor;
using Game.Flow;
using Game.Gameplay.Levels;
using LevelTools;

namespace App;

public static class EditCommand
{
    public const string CHECK_OPTION = "--check";
    /// Seconds a check in its own process may take before it counts as failed.
    public const int CHECK_TIMEOUT_SECONDS = 60;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == CHECK_OPTION) return Check(args[1..]);
        string level = null;
        var rest = new List<string>();
        foreach (var a in args)
        {
            if (level == null && !a.StartsWith('-') && rest.Count == 0) level = a;
            else rest.Add(a);
        }
        var options = WindowSession.ParseOptions(rest.ToArray());
        if (options == null) return Program.EXIT_USAGE;
        return WindowSession.Run(options, "BoneRoll - level editor", host =>
        {
            GameScenes.RegisterAll(host.Scenes);
            InstallCheck();
            var session = EditorSession.Open(level, new MyLevels(), out string message);
            if (session == null)
            {
                Console.Error.WriteLine($"boneroll: {message}");
                return Program.EXIT_USAGE;
            }
            EditorSession.Current = session;
            host.Scenes.LoadScene(LevelEditorScene.SCENE_NAME);
            return Program.EXIT_OK;
        });
    }

    /// Makes the editor's saves check levels in a process of their own.
    public static void InstallCheck() => EditorSave.Check = CheckInOwnProcess;

    private static int Check(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: boneroll --edit --check LEVEL_FILE"); return Program.EXIT_USAGE; }
        string level = args[0];
        string solutionPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(level)) ?? ".", Path.GetFileNameWithoutExtension(level) + MyLevels.SOLUTION_SUFFIX);
        Engine.Log.ConsoleEnabled = false;
        var solution = File.Exists(solutionPath) ? LevelSolution.Load(solutionPath) : null;
        var result = OwnLevelCheck.Verify(level, solution);
        Console.WriteLine(result.Message);
        return result.Verified ? Program.EXIT_OK : Program.EXIT_FAILURE;
    }

    private static EditorSave.Outcome CheckInOwnProcess(string levelPath, LevelSolution solution)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "boneroll";
        start.FileName = self;
        // Run as "dotnet App.dll": the program's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(EditCommand).Assembly.Location);
        foreach (var a in new[] { "--edit", CHECK_OPTION, levelPath }) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            var output = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(CHECK_TIMEOUT_SECONDS * 1000))
            {
                process.Kill(entireProcessTree: true);
                return new EditorSave.Outcome(false, "The check took too long; the level is not verified.");
            }
            string message = output.Result.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
            return new EditorSave.Outcome(process.ExitCode == Program.EXIT_OK, message);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new EditorSave.Outcome(false, "The level could not be checked: " + e.Message);
        }
    }
}
