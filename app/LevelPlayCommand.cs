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
        var options = WindowSession.ParseOptions(rest.ToArray());
        if (options == null) return Program.EXIT_USAGE;
        return WindowSession.Run(options, $"BoneRoll - {level}", host =>
        {
            SetUpSound();
            var levels = LevelScenes.RegisterAll(host.Scenes);
            if (!levels.Contains(level))
            {
                Console.Error.WriteLine($"boneroll: no level \"{level}\" in \"{LevelScenes.LevelsFolder}\" (found: {string.Join(", ", levels)})");
                return Program.EXIT_USAGE;
            }
            host.Loop.Scenes.SceneLoaded += (scene, _) => new SceneObject("LevelPlayControls").AddComponent<LevelPlayControls>();
            host.Scenes.LoadScene(level);
            return Program.EXIT_OK;
        });
    }

    /// The game's sounds for the level: an audio manager and listener that outlive scene loads,
    /// and the sound library for the level prefabs.
    private static void SetUpSound()
    {
        LevelSounds.Use(SoundLibrary.LoadGameSounds());
        var audio = new SceneObject("Audio");
        audio.AddComponent<AudioListener>();
        audio.AddComponent<AudioManager>();
        EngineObject.DontDestroyOnLoad(audio);
    }
}
