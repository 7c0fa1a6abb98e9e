// AudioCheckCommand (boneroll --audio-check): opens the sound device, plays a sound cue and a
// music track through the game's real audio path for a few seconds, and reports what the
// mixer sent to the device. Exit code 0 when sound went out, 1 when it stayed silent, 2 when
// no sound device could be opened.
//   boneroll --audio-check [--seconds N] [--cue NAME] [--music NAME]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Velomar.Audio;

namespace App;

public static class AudioCheckCommand
{
    public static int Run(string[] args)
    {
        float seconds = 3f;
        string cueName = "GoalReached", musicName = "MenuMusic";
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seconds" when next != null && float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var s):
                    seconds = Math.Clamp(s, 0.5f, 60f); i++; break;
                case "--cue" when next != null: cueName = next; i++; break;
                case "--music" when next != null: musicName = next; i++; break;
            }
        }

        using var loop = new GameLoop();
        var audio = AudioSystem.For(loop);
        if (!audio.StartDevice())
        {
            Console.WriteLine("audio-check: no sound device");
            return 2;
        }

        string folder = Path.Combine(Application.ContentPath, "audio");
        var library = SoundLibrary.LoadGameSounds();
        var cue = library?.Get(cueName);
        var music = library?.Get<MusicCue>(musicName);
        if (cue == null || music == null)
        {
            Console.WriteLine($"audio-check: sound \"{cueName}\" or music \"{musicName}\" not found in {folder}");
            return 1;
        }

        new SceneObject("Listener").AddComponent<AudioListener>();
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        var player = new SceneObject("MusicPlayer").AddComponent<MusicPlayer>();
        player.Play(music, 0.2f, 0f, true, MusicPlayer.PlayBehaviour.ReplacePlaylist);
        cue.Play(manager, Vector3.Zero);

        // Run the loop in real time at 60 frames a second; replay the cue every second.
        var clock = Stopwatch.StartNew();
        double last = 0, nextCue = 1.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            loop.Frame((float)(now - last));
            last = now;
            if (now >= nextCue) { cue.Play(manager, Vector3.Zero); nextCue += 1.0; }
            Thread.Sleep(Math.Max(0, (int)((now + 1.0 / 60 - clock.Elapsed.TotalSeconds) * 1000)));
        }
        float rms = audio.Capture.Rms(Math.Min(seconds, 4f)), peak = audio.Capture.Peak(Math.Min(seconds, 4f));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"audio-check: device output, {audio.Capture.FramesWritten} frames sent, rms {rms:0.0000}, peak {peak:0.0000}"));
        audio.StopDevice();
        return rms > 0.005f ? 0 : 1;
    }
}
