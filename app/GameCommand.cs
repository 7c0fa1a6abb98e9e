// GameCommand: runs the whole game in a window from build position 0 (the service layer's
// first scene, then the splash, the main menu, the menus, the levels and the end screen),
// with the options of PlayOptions. Sound goes to the sound device when one opens; without
// one the game runs silent.
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;

namespace App;

public static class GameCommand
{
    public static int Run(string[] args)
    {
        var options = PlayOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine($"boneroll: {error}");
            Console.Error.WriteLine("Try 'boneroll --help' for the options.");
            return Program.EXIT_USAGE;
        }

        // Initialise: folders, log, store, content
        Application.DataPath = options.DataDir ?? Application.DefaultDataFolder();
        Log.OpenFile(Path.Combine(Application.DataPath, "logs", PlayCommand.LOG_FILE));
        var version = typeof(GameCommand).Assembly.GetName().Version;
        if (version != null) Application.Version = $"{version.Major}.{version.Minor}.{version.Build}";
        Log.Info($"boneroll {Application.Version} starting; data in \"{Application.DataPath}\".");
        var store = SqliteKeyValueStore.Open(Path.Combine(Application.DataPath, PlayCommand.STORE_FILE));
        Store.Current = store;
        Application.ContentPath = PlayCommand.FindContentFolder();

        int exitCode = Program.EXIT_OK;
        using (var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "BoneRoll",
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        }))
        {
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.Loop.RequestQuit(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.Loop.RequestQuit(); });
            if (host.IsOpen)
            {
                // Audio and rendering of the loop
                if (!AudioSystem.For(host.Loop).StartDevice()) Log.Warning("No sound device: the game runs silent.");
                RenderPasses.Of(host.Loop).HasWindow = true;
                // Scenes: the build list, from position 0
                GameScenes.RegisterAll(host.Scenes);
                host.Scenes.LoadScene(0);
                host.Run();
            }
            else exitCode = Program.EXIT_FAILURE;
            AudioSystem.For(host.Loop).StopDevice();
        }

        // Shut down
        store.Save();
        store.Dispose();
        Store.Current = new MemoryKeyValueStore();
        Log.Info("boneroll stopped.");
        Log.CloseFile();
        return exitCode;
    }
}
