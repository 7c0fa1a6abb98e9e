// GameCommand: runs the whole game in a window from build position 0 (the service layer's
// first scene, then the splash, the main menu, the menus, the levels and the end screen).
using Game.Flow;
using Services;

namespace App;

public static class GameCommand
{
    public static int Run(string[] args)
    {
        var options = WindowSession.ParseOptions(args);
        if (options == null) return Program.EXIT_USAGE;
        return WindowSession.Run(options, "BoneRoll", host =>
        {
            GameScenes.RegisterAll(host.Scenes);
            EditCommand.InstallCheck();
            host.Scenes.LoadScene(0);
            return Program.EXIT_OK;
        },
        beforeWindow: () => GameServices.Start(options.ServicesUrl),
        afterRun: GameServices.Stop);
    }
}
