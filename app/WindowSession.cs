// WindowSession: what every windowed command shares: the data folder, the log file, the store,
// the content folder, the desktop host with sound and drawing on, quitting on Ctrl+C or a
// polite kill (so the store is saved; a second signal or a stuck loop ends the process), and
// the orderly shut-down.
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Storage;

namespace App;

public static class WindowSession
{
    public const string LOG_FILE = "boneroll.log";
    public const string STORE_FILE = "store.db";

    /// Opens the window with the options and runs `start` (which registers and loads the first
    /// scene, or returns an exit code other than EXIT_OK to stop), then the loop until closed.
    /// `beforeWindow` runs once the folders and the store are set, before the window opens;
    /// `afterRun` after the window closed, before the store is saved.
    public static int Run(PlayOptions options, string title, Func<DesktopHost, int> start,
                          Action beforeWindow = null, Action afterRun = null)
    {
        // Initialise: folders, the one instance of the folder, log, store, content
        Application.DataPath = options.DataDir ?? Application.DefaultDataFolder();
        foreach (var warning in options.Warnings) Console.Error.WriteLine($"boneroll: {warning}");
        if (!InstanceGuard.Claim(Application.DataPath, options.Url, out var instance, out string instanceWarning, out int handedOver))
            return handedOver;
        DeepLinks.LaunchUrl = options.Url ?? "";
        Log.OpenFile(Path.Combine(Application.DataPath, "logs", LOG_FILE));
        if (instanceWarning != null) Log.Warning(instanceWarning);
        var version = typeof(WindowSession).Assembly.GetName().Version;
        if (version != null) Application.Version = $"{version.Major}.{version.Minor}.{version.Build}";
        Log.Info($"boneroll {Application.Version} starting; data in \"{Application.DataPath}\".");
        var store = SqliteKeyValueStore.Open(Path.Combine(Application.DataPath, STORE_FILE));
        Store.Current = store;
        Application.ContentPath = FindContentFolder();
        beforeWindow?.Invoke();

        int exitCode = Program.EXIT_OK;
        using (var host = new DesktopHost(new DesktopHostOptions
        {
            Title = title,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        }))
        {
            using var signals = new QuitSignals(host.Loop.RequestQuit).Register();
            if (host.IsOpen)
            {
                // Sound goes to the device when one opens; without one the game runs silent.
                AudioSystem.For(host.Loop).StartDevice();
                RenderPasses.Of(host.Loop).HasWindow = true;
                exitCode = start(host);
                if (exitCode == Program.EXIT_OK) host.Run();
            }
            else exitCode = Program.EXIT_FAILURE;
            AudioSystem.For(host.Loop).StopDevice();
        }

        // Shut down
        afterRun?.Invoke();
        store.Save();
        store.Dispose();
        Store.Current = new MemoryKeyValueStore();
        Log.Info("boneroll stopped.");
        Log.CloseFile();
        instance?.Dispose();
        return exitCode;
    }

    /// Parses the window options; null (with the message printed) when they are wrong.
    public static PlayOptions ParseOptions(string[] args)
    {
        var options = PlayOptions.Parse(args, out string error);
        if (options != null) return options;
        Console.Error.WriteLine($"boneroll: {error}");
        Console.Error.WriteLine("Try 'boneroll --help' for the options.");
        return null;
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
