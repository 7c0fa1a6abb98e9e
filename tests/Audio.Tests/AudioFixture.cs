// AudioFixture: a headless loop at 60 frames a second with an audio manager, test clips and
// helpers that ask the mixer's output whether anything is heard.
using System.Numerics;
using Engine;
using Engine.Audio;
using Velomar.Audio;
using Velomar.Common;

namespace Audio.Tests;

public sealed class AudioFixture : IDisposable
{
    public const float FRAME = 1f / 60f;
    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }
    public AudioManager Manager { get; private set; }

    public AudioFixture(bool withManager = true, int poolSize = 32, int seed = 1234)
    {
        RandomSource.Reset(seed);
        Host = new HeadlessHost(FRAME);
        Audio = AudioSystem.For(Host.Loop);
        if (withManager) Manager = new SceneObject("Audio").AddComponent<AudioManager>(m => m.m_numAudioSources = poolSize);
    }

    /// A sine tone clip (mono, 22.05 kHz) of `seconds` at amplitude 0.5.
    public static AudioClip Tone(string name, float seconds, float hz = 440f, int rate = 22050)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create(name, data, 1, rate);
    }

    /// A constant clip: handy where exact levels are measured.
    public static AudioClip Dc(string name, float seconds, float level = 0.5f, int rate = 48000)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, level);
        return AudioClip.Create(name, data, 1, rate);
    }

    public static SoundClip Clip(string name, float seconds, bool loop = false, float hz = 440f)
    {
        var c = new SoundClip { name = name, m_audioClip = Tone(name, seconds, hz), m_loop = loop };
        c.OnEnable();
        return c;
    }

    public static SoundCue Cue(string name, SoundCue.PlaybackType type, params ISound[] sounds)
    {
        var cue = new SoundCue { name = name, m_playbackType = type };
        foreach (var s in sounds) cue.m_elements.Add(new SoundCue.SoundCueElement { m_sound = s });
        cue.OnEnable();
        return cue;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// RMS of the mixed output over the last frame.
    public float Level => Audio.Capture.Rms(FRAME);
    public bool Audible => Level > 0.01f;
    public bool Silent => Audio.Capture.IsSilent(FRAME);

    public int PlayingPoolSources => Manager.GetAllAudioSources().Count(s => s.m_source.IsPlaying);

    public void Dispose()
    {
        Host.Dispose();
        AudioManager.Init();
    }
}
