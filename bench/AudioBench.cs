// AudioBench: renders 10 s of 32 simultaneous voices (looping mono clips at 22.05 kHz, each
// with its own pitch and pan, half of them 3D) at 48 kHz stereo through the software mixer,
// and reports processor time and the bytes allocated while rendering.
// Targets: under 0.2 s of processor time; nothing allocated per buffer.
// Then the sound library's hot paths: bytes allocated per play of a random cue and of a
// nested cue, per frame of updating 32 live contexts, and per frame of 32 fades and of an
// emitter path over the engine's own frame.
// Targets: at most 1 KB per cue play; nothing per context update or per frame of fades.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;
using Velomar.Audio;

namespace Bench;

public static class AudioBench
{
    public static int Run(string[] args)
    {
        const int voices = 32, seconds = 10, bufferFrames = 1024;
        using var host = new HeadlessHost();
        var audio = AudioSystem.For(host.Loop);
        audio.AutoRender = false;
        new SceneObject("Listener").AddComponent<AudioListener>();
        var clip = MakeClip();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("SFX");
        for (int i = 0; i < voices; i++)
        {
            var go = new SceneObject("Voice" + i);
            go.Transform.Position = new Vector3(i - voices / 2, 0, 0);
            var s = go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            s.Clip = clip; s.Loop = true; s.Volume = 0.5f;
            s.Pitch = 0.75f + i * 0.02f;
            s.PanStereo = -1f + 2f * i / (voices - 1);
            s.SpatialBlend = i % 2 == 0 ? 1f : 0f;
            s.OutputAudioMixerGroup = group;
            s.Play();
        }

        var buffer = new float[bufferFrames * SoftwareMixer.CHANNELS];
        // Warm-up: let the JIT finish its optimised code before measuring the steady state.
        for (int w = 0; w < 3; w++)
        {
            for (int b = 0; b < 100; b++) audio.Mixer.Render(buffer, bufferFrames);
            Thread.Sleep(150);
        }
        int blocks = seconds * SoftwareMixer.SAMPLE_RATE / bufferFrames;
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var wall = new Stopwatch();
        var cpu0 = proc.TotalProcessorTime;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        wall.Start();
        for (int b = 0; b < blocks; b++) audio.Mixer.Render(buffer, bufferFrames);
        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        double audioSeconds = blocks * bufferFrames / (double)SoftwareMixer.SAMPLE_RATE;

        Console.WriteLine($"audio: {voices} voices, {audioSeconds:0.00} s at {SoftwareMixer.SAMPLE_RATE} Hz stereo, {blocks} buffers of {bufferFrames} frames");
        Console.WriteLine($"audio: processor time {cpu:0.000} s (target < 0.200 s), wall {wall.Elapsed.TotalSeconds:0.000} s, {100 * cpu / audioSeconds:0.00} % of one core in real time (target <= 2 %)");
        Console.WriteLine($"audio: allocated while rendering {allocated} bytes (target 0)");
        bool mixerMet = cpu < 0.2 && allocated == 0;
        Figures.Record("mixer: 10 s of 32 voices, processor time", cpu * 1000, "ms", 200);
        Figures.Record("mixer: allocated while rendering", allocated, "B", 0);
        host.Dispose();
        AudioManager.Init();
        return RunLibrary() && mixerMet ? 0 : 1;
    }

    private static bool RunLibrary()
    {
        const int plays = 2000, frames = 600;
        using var host = new HeadlessHost();
        AudioSystem.For(host.Loop).AutoRender = false;
        var manager = new SceneObject("Audio").AddComponent<AudioManager>(m => m.m_numAudioSources = 32);
        var clip = MakeClip();
        SoundClip Clip(string n) { var c = new SoundClip { name = n, m_audioClip = clip }; c.OnEnable(); return c; }
        SoundCue Cue(string n, SoundCue.PlaybackType type, params ISound[] sounds)
        {
            var c = new SoundCue { name = n, m_playbackType = type, m_randomHistoryLength = 1 };
            c.m_soundProperties.m_minRepeatTime = 0f;
            foreach (var s in sounds) c.m_elements.Add(new SoundCue.SoundCueElement { m_sound = s });
            c.OnEnable();
            return c;
        }
        var random = Cue("random", SoundCue.PlaybackType.Random, Clip("a"), Clip("b"), Clip("c"));
        var nested = Cue("nested", SoundCue.PlaybackType.PlayAll, Cue("inner", SoundCue.PlaybackType.Random, Clip("d"), Clip("e")), Clip("f"));

        // Bytes per play, the pool kept free by stopping every source after each play.
        double PerPlay(SoundCue cue)
        {
            for (int i = 0; i < 200; i++) { cue.Play(manager, Vector3.Zero); StopPool(manager); }
            long total = 0;
            for (int i = 0; i < plays; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                cue.Play(manager, Vector3.Zero);
                total += GC.GetAllocatedBytesForCurrentThread() - a0;
                StopPool(manager);
            }
            return total / (double)plays;
        }
        double randomPlay = PerPlay(random), nestedPlay = PerPlay(nested);

        // 32 live contexts: volume, pitch, position and the playing test, every frame.
        var contexts = new List<SoundPlaybackContext>();
        random.m_soundProperties.m_fadeOutTime = 60f;
        for (int i = 0; i < 32; i++) contexts.Add(random.Play(manager, Vector3.Zero));
        long u0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
            foreach (var c in contexts)
            {
                c.SetVolume(0.5f + f % 2 * 0.1f); c.SetPitch(1f); c.UpdatePosition(new Vector3(f, 0, 0));
                if (!c.IsPlaying()) return Fail("a context stopped");
            }
        double update = (GC.GetAllocatedBytesForCurrentThread() - u0) / (double)frames;

        // The engine's own frame, then the same frame with 32 fades running, then with an emitter path.
        double Frame()
        {
            host.Step(60);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            return (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
        }
        double idle = Frame();
        foreach (var c in contexts) c.StopPlayback();
        double fading = Frame() - idle;
        new SceneObject("Ear").AddComponent<AudioListener>();
        var path = new SceneObject("Path");
        new SceneObject("T", path.Transform).AddComponent<SoundCueTrigger>(t => t.m_sound = random);
        path.AddComponent<SoundEmitterPath>(p => p.Waypoints = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 5, 0), new Vector3(30, 0, 0) });
        double emitter = Frame() - idle - fading;

        Console.WriteLine($"library: allocated per play: random cue of 3 clips {randomPlay:0} bytes, nested cue {nestedPlay:0} bytes (target <= 1024)");
        Console.WriteLine($"library: allocated per frame: updating 32 contexts {update:0} bytes (target 0), 32 fades {fading:0} bytes (target 0), emitter path {emitter:0} bytes");
        Figures.Record("sound library: allocated per random cue play", randomPlay, "B", 1024);
        Figures.Record("sound library: allocated per nested cue play", nestedPlay, "B", 1024);
        Figures.Record("sound library: allocated per frame, 32 contexts", update, "B", 0);
        Figures.Record("sound library: allocated per frame, 32 fades", Math.Max(0, fading), "B", 0);
        host.Dispose();
        AudioManager.Init();
        return randomPlay <= 1024 && nestedPlay <= 1024 && update == 0 && fading <= 0;
    }

    private static void StopPool(AudioManager manager) { foreach (var s in manager.GetAllAudioSources()) s.m_source.Stop(); }

    private static bool Fail(string why) { Console.WriteLine($"library: {why}"); return false; }

    private static AudioClip MakeClip()
    {
        const int rate = 22050;
        var data = new float[rate * 2];
        for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(2 * MathF.PI * 220f * i / rate) + 0.1f * MathF.Sin(2 * MathF.PI * 331f * i / rate);
        return AudioClip.Create("bench", data, 1, rate);
    }
}
