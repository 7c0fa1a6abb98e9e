// LevelPlayCommand: opens the game window on one level ("L1_01" unless another is named), as the
// game shows it: the game's scenes, the level's full HUD and the game's sounds; the HUD's buttons
// lead on to the menus and the next level as in the game. Takes the game's window options too
// (--size, --frames, ...).
using System.Text.RegularExpressions;
using Game.Flow;
using Game.Gameplay.Levels;

namespace App;

public static class LevelPlayCommand
{
    public const string DEFAULT_LEVEL = "L1_01";
    private static readonly Regex LevelArg = new(@"^L\d+_\d+$");

    public static int Run(string[] args)
    {
        // The level: "--level NAME", "--level=NAME" or a bare level name; the rest are window options.
        string level = DEFAULT_LEVEL;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length) { level = args[++i]; continue; }
            if (args[i].StartsWith("--level=")) { level = args[i]["--level=".Length..]; continue; }
            if (LevelArg.IsMatch(args[i])) { level = args[i]; continue; }
            rest.Add(args[i]);
        }
        var options = WindowSession.ParseOptions(rest.ToArray());
        if (options == null) return Program.EXIT_USAGE;
        return WindowSession.Run(options, $"BoneRoll - {level}", host =>
        {
            var levels = GameScenes.RegisterAll(host.Scenes);
            if (!levels.Contains(level))
            {
                Console.Error.WriteLine($"boneroll: no level \"{level}\" in \"{LevelScenes.LevelsFolder}\" (found: {string.Join(", ", levels)})");
                return Program.EXIT_USAGE;
            }
            host.Scenes.LoadScene(level);
            return Program.EXIT_OK;
        });
    }
}
