// AudioBench: renders 10 s of 32 simultaneous voices (looping mono clips at 22.05 kHz, each
// with its own pitch and pan, half of them 3D) at 48 kHz stereo through the software mixer,
// and reports processor time and the bytes allocated while rendering.
// Targets: under 0.2 s of processor time; nothing allocated per buffer.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;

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
        return cpu < 0.2 && allocated == 0 ? 0 : 1;
    }

    private static AudioClip MakeClip()
    {
        const int rate = 22050;
        var data = new float[rate * 2];
        for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(2 * MathF.PI * 220f * i / rate) + 0.1f * MathF.Sin(2 * MathF.PI * 331f * i / rate);
        return AudioClip.Create("bench", data, 1, rate);
    }
}
