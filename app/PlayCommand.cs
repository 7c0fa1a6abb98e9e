// PlayCommand: runs the game in a window. Sets up the data folder, the log file, the store and
// the content folder, opens the desktop host, loads the first scene and runs until closed.
using System.Runtime.InteropServices;
using Engine;
using Engine.Storage;

namespace App;

public static class PlayCommand
{
    public const string LOG_FILE = "boneroll.log";
    public const string STORE_FILE = "store.db";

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
        Log.OpenFile(Path.Combine(Application.DataPath, "logs", LOG_FILE));
        var version = typeof(PlayCommand).Assembly.GetName().Version;
        if (version != null) Application.Version = $"{version.Major}.{version.Minor}.{version.Build}";
        Log.Info($"boneroll {Application.Version} starting; data in \"{Application.DataPath}\".");
        var store = SqliteKeyValueStore.Open(Path.Combine(Application.DataPath, STORE_FILE));
        Store.Current = store;
        Application.ContentPath = FindContentFolder();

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
            // Ctrl+C or a polite kill quits like closing the window, so the store is saved.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.Loop.RequestQuit(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.Loop.RequestQuit(); });
            if (host.IsOpen)
            {
                // Sound: the software mixer plays through the sound device (silent without one)
                Engine.Audio.AudioSystem.For(host.Loop).StartDevice();
                // Scenes: the build list
                host.Scenes.Add(DemoScene.SCENE_NAME, DemoScene.Build);
                host.Scenes.LoadScene(0);
                // Run until closed (quitting saves the store)
                host.Run();
            }
            else exitCode = Program.EXIT_FAILURE;
        }

        // Shut down
        store.Save();
        store.Dispose();
        Store.Current = new MemoryKeyValueStore();
        Log.Info("boneroll stopped.");
        Log.CloseFile();
        return exitCode;
    }

    /// The content folder beside the executable; when run from a build folder of the repo,
    /// the repo's content folder.
    internal static string FindContentFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "BoneRoll.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        Log.Warning($"No content folder found; expected \"{beside}\".");
        return beside;
    }
}
