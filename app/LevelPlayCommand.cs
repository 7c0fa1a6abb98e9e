// LevelPlayCommand: opens the window on one level ("L1_01" unless another is named) with the
// stand-in start/edit button: draw with the left mouse button, drag the view with the right one,
// press Start (or tap the ball). Takes the game's window options too (--size, --frames, ...).
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine;
using Engine.Storage;
using Engine.Audio;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Velomar.Audio;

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
        var options = PlayOptions.Parse(rest.ToArray(), out string error);
        if (options == null)
        {
            Console.Error.WriteLine($"boneroll: {error}");
            return Program.EXIT_USAGE;
        }

        // Initialise: folders, log, store, content
        Application.DataPath = options.DataDir ?? Application.DefaultDataFolder();
        Log.OpenFile(Path.Combine(Application.DataPath, "logs", PlayCommand.LOG_FILE));
        var store = SqliteKeyValueStore.Open(Path.Combine(Application.DataPath, PlayCommand.STORE_FILE));
        Store.Current = store;
        Application.ContentPath = PlayCommand.FindContentFolder();

        int exitCode = Program.EXIT_OK;
        using (var host = new DesktopHost(new DesktopHostOptions
        {
            Title = $"BoneRoll - {level}", Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath,
        }))
        {
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.Loop.RequestQuit(); });
            if (!host.IsOpen) exitCode = Program.EXIT_FAILURE;
            else
            {
                Engine.Audio.AudioSystem.For(host.Loop).StartDevice();
                Engine.Rendering.RenderPasses.Of(host.Loop).HasWindow = true;
                SetUpSound();
                var levels = LevelScenes.RegisterAll(host.Scenes);
                if (!levels.Contains(level))
                {
                    Console.Error.WriteLine($"boneroll: no level \"{level}\" in \"{LevelScenes.LevelsFolder}\" (found: {string.Join(", ", levels)})");
                    exitCode = Program.EXIT_USAGE;
                }
                else
                {
                    host.Loop.Scenes.SceneLoaded += (scene, _) => new SceneObject("LevelPlayControls").AddComponent<LevelPlayControls>();
                    host.Scenes.LoadScene(level);
                    host.Run();
                }
            }
        }

        // Shut down
        store.Save();
        store.Dispose();
        Store.Current = new MemoryKeyValueStore();
        Log.CloseFile();
        return exitCode;
    }

    /// The game's sounds for the level: an audio manager and listener that outlive scene loads,
    /// the sound library for the level prefabs, and the loop handlers of the drawing tools.
    private static void SetUpSound()
    {
        LevelSounds.Use(SoundLibrary.LoadGameSounds());
        var audio = new SceneObject("Audio");
        audio.AddComponent<AudioListener>();
        audio.AddComponent<AudioManager>();
        EngineObject.DontDestroyOnLoad(audio);
        LoopSounds.PlayHandler = t => (t as SoundTrigger)?.Play();
        LoopSounds.StopHandler = t => (t as SoundTrigger)?.Stop();
    }
}
