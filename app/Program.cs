// Program: the entry point of boneroll. The first argument may name a command (each command
// lives in its own file with a static Run(string[] args) returning the exit code); without
// one, the game runs in a window with the options of PlayOptions.
namespace App;

public static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURE = 1;
    public const int EXIT_USAGE = 2;

    /// Commands besides playing: the argument that selects it, a line of help, its entry point.
    private static readonly (string Name, string Help, Func<string[], int> Run)[] Commands =
    {
        ("--demo", "a small demo scene instead of the game (shapes that follow the pointer)", PlayCommand.Run),
        ("--audio-check", "play a cue and a music track through the sound device for a few seconds", AudioCheckCommand.Run),
        ("--level", "play one level in the window: --level L1_02 [window options]", LevelPlayCommand.Run),
        ("--propfix", "tidy the water and hill props of a level file: --propfix FILE [--dog]", LevelTools.PropFixer.Run),
        ("--register-url-scheme", "make the desktop open " + LaunchLink.SCHEME + ":// links with this game [--data-dir DIR]", RegisterUrlSchemeCommand.Run),
        ("--edit", "open the level editor: --edit [LEVEL_NAME|FILE] [window options]; --edit --check FILE verifies a level file", EditCommand.Run),
        ("--check-levels", "replay every level's solution headless and report; --screenshots DIR shoots them in the window", LevelTools.CheckLevelsCommand.Run),
        ("--services-host", "run the local services backend alone on loopback: [--port N] [--data-dir DIR]; --send-push TEXT [--link URL] sends a test push", ServicesHostCommand.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--services-host" && args.Contains(SendPushCommand.OPTION)) return SendPushCommand.Run(args[1..]);
        if (args.Length > 0)
            foreach (var command in Commands)
                if (args[0] == command.Name) return command.Run(args[1..]);
        if (args.Contains("--help") || args.Contains("-h")) { PrintUsage(Console.Out); return EXIT_OK; }
        return GameCommand.Run(args);
    }

    public static void PrintUsage(TextWriter w)
    {
        w.WriteLine("usage: boneroll [options]");
        w.WriteLine("       boneroll <command> [arguments]");
        w.WriteLine();
        w.WriteLine("Runs the game in a window.");
        w.WriteLine();
        w.WriteLine("options:");
        PlayOptions.PrintOptions(w);
        if (Commands.Length == 0) return;
        w.WriteLine();
        w.WriteLine("commands:");
        foreach (var command in Commands) w.WriteLine($"  {command.Name,-22} {command.Help}");
    }
}
