// PlayCommand: the demo scene in a window (shapes that move and follow the pointer), to see
// the frame loop, input and drawing work without any game content.
namespace App;

public static class PlayCommand
{
    public static int Run(string[] args)
    {
        var options = WindowSession.ParseOptions(args);
        if (options == null) return Program.EXIT_USAGE;
        return WindowSession.Run(options, "BoneRoll demo", host =>
        {
            host.Scenes.Add(DemoScene.SCENE_NAME, DemoScene.Build);
            host.Scenes.LoadScene(0);
            return Program.EXIT_OK;
        });
    }
}
