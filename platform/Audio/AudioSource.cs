// AudioSource: a behaviour that plays a clip through the loop's software mixer, with volume,
// pitch, priority, pan, spatial blend and rolloff, an output mixer group, looping, delayed
// start, pause, mute and a seekable playback position. Disabling the behaviour or its object
// stops it; destroying it releases its voice.
namespace Engine.Audio;

public sealed class AudioSource : Behaviour
{
    private readonly AudioVoice _voice = new();
    private SoftwareMixer _mixer;
    private AudioClip _clip;

    /// Designer value: start playing when the source becomes enabled (needs a clip).
    public bool PlayOnAwake = true;
    public float DopplerLevel = 1f;
    public float Spread;

    public AudioSource() { _voice.Owner = this; }

    public AudioClip Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _voice.Clip = value;
            _voice.Position = 0;
            if (value == null) _voice.Playing = false;
        }
    }

    public bool Loop { get => _voice.Loop; set => _voice.Loop = value; }
    public bool Mute { get => _voice.Mute; set => _voice.Mute = value; }
    /// 0 to 1.
    public float Volume { get => _voice.Volume; set => _voice.Volume = Math.Clamp(value, 0f, 1f); }
    /// Playback speed (1 = the clip's own); also shifts the tone. Clamped to 0 to 3.
    public float Pitch { get => _voice.Pitch; set => _voice.Pitch = Math.Clamp(value, 0f, 3f); }
    /// 0 (most important) to 256.
    public int Priority { get => _voice.Priority; set => _voice.Priority = Math.Clamp(value, 0, 256); }
    /// 0 = 2D, 1 = fully 3D.
    public float SpatialBlend { get => _voice.SpatialBlend; set => _voice.SpatialBlend = Math.Clamp(value, 0f, 1f); }
    /// -1 (left) to 1 (right).
    public float PanStereo { get => _voice.StereoPan; set => _voice.StereoPan = Math.Clamp(value, -1f, 1f); }
    public AudioRolloffMode RolloffMode { get => _voice.Rolloff; set => _voice.Rolloff = value; }
    public float MinDistance { get => _voice.MinDistance; set => _voice.MinDistance = MathF.Max(0f, value); }
    public float MaxDistance { get => _voice.MaxDistance; set => _voice.MaxDistance = MathF.Max(0f, value); }
    public AudioMixerGroup OutputAudioMixerGroup { get => _voice.Group; set => _voice.Group = value; }

    /// Playing, or waiting out a delayed start; false while paused and after the clip ended.
    public bool IsPlaying => _voice.Playing && !_voice.Paused;
    public bool IsPaused => _voice.Playing && _voice.Paused;

    /// Playback position in seconds.
    public float Time
    {
        get => _clip == null || _clip.Frequency == 0 ? 0f : (float)(_voice.Position / _clip.Frequency);
        set { if (_clip != null) _voice.Position = Math.Clamp(value * (double)_clip.Frequency, 0, Math.Max(0, _clip.Samples - 1)); }
    }

    /// Playback position in sample frames of the clip.
    public int TimeSamples
    {
        get => (int)_voice.Position;
        set { if (_clip != null) _voice.Position = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1)); }
    }

    private SoftwareMixer Mixer => _mixer ??= AudioSystem.For(GameLoop.Require()).Mixer;

    protected override void Awake() => Mixer.Add(_voice);

    protected override void OnEnable()
    {
        Mixer.Add(_voice);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _mixer?.Remove(_voice);
    }

    /// Starts the clip from the current position (from the start when it is not paused or playing).
    public void Play() => PlayDelayed(0f);

    /// Starts the clip after `delay` seconds of audio time.
    public void PlayDelayed(float delay)
    {
        if (_clip == null) return;
        if (_clip.LoadState != AudioDataLoadState.Loaded && !_clip.LoadAudioData()) return;
        if (IsPlaying) _voice.Position = 0;   // a restart; a stopped or seeked source keeps its position
        _voice.Paused = false;
        _voice.DelayFrames = delay > 0f ? (long)(delay * SoftwareMixer.SAMPLE_RATE) : 0;
        _voice.HasLastGain = false;
        _voice.Playing = true;
        Mixer.Add(_voice);
    }

    public void Stop()
    {
        _voice.Playing = false;
        _voice.Paused = false;
        _voice.DelayFrames = 0;
        _voice.Position = 0;
    }

    public void Pause() { if (_voice.Playing) _voice.Paused = true; }

    public void UnPause() { if (_voice.Playing) _voice.Paused = false; }
}
