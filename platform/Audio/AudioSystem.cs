// AudioSystem: the audio service of one game loop (loop.GetService<AudioSystem>()): the
// software mixer, the capture of recent output, and the output itself. Headless (the
// default) it renders the frame's length of audio into the capture at the end of every
// frame, so tests hear exactly what plays; with StartDevice it plays through Raylib, and when
// no sound device can be opened it logs one warning and goes on silently, still keeping time.
namespace Engine.Audio;

public sealed class AudioSystem : IDisposable
{
    private static bool s_warnedNoDevice;
    private readonly GameLoop _loop;
    private readonly float[] _scratch = new float[SoftwareMixer.MAX_BLOCK_FRAMES * SoftwareMixer.CHANNELS];
    private RaylibAudioOutput _device;
    private int _deviceBufferFrames = 2048;
    private double _pendingFrames;

    public SoftwareMixer Mixer { get; } = new();
    public AudioCapture Capture { get; }

    /// Headless: render the frame's length of audio at the end of every frame (tests that call
    /// Render themselves turn this off).
    public bool AutoRender { get; set; } = true;

    /// True while output goes to a sound device.
    public bool IsDeviceOutput => _device?.IsOpen == true;

    private AudioSystem(GameLoop loop, float captureSeconds)
    {
        _loop = loop;
        Capture = new AudioCapture(captureSeconds);
        loop.FrameEnd += OnFrameEnd;
    }

    /// The current loop's audio service (made on first use); null without a loop.
    public static AudioSystem Current { get { var loop = GameLoop.Current; return loop == null ? null : For(loop); } }

    /// The loop's audio service, made on first use.
    public static AudioSystem For(GameLoop loop)
    {
        var s = loop.GetService<AudioSystem>();
        if (s == null) { s = new AudioSystem(loop, 4f); loop.SetService(s); }
        return s;
    }

    /// Plays through the sound device from now on. False (one warning per process) when
    /// there is none: the loop then stays headless and silent.
    public bool StartDevice(int bufferFrames = 2048)
    {
        if (IsDeviceOutput) return true;
        _deviceBufferFrames = Math.Clamp(bufferFrames, 256, 16384);
        var device = new RaylibAudioOutput(_deviceBufferFrames);
        bool ok;
        try { ok = device.Open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ok = false;
        }
        if (!ok)
        {
            if (!s_warnedNoDevice) Log.Warning("No sound device could be opened; the game runs without sound.");
            s_warnedNoDevice = true;
            return false;
        }
        _device = device;
        _pendingFrames = 0;
        return true;
    }

    /// Closes and opens the device again (after a change of output device).
    internal void RestartDevice()
    {
        if (_device == null) return;
        _device.Close();
        _device = null;
        StartDevice(_deviceBufferFrames);
    }

    public void StopDevice()
    {
        _device?.Close();
        _device = null;
    }

    /// Mixes `frames` frames into the capture now.
    public void Render(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, SoftwareMixer.MAX_BLOCK_FRAMES);
            Mixer.Render(_scratch, n);
            Capture.Write(_scratch.AsSpan(0, n * SoftwareMixer.CHANNELS));
            frames -= n;
        }
    }

    private void OnFrameEnd()
    {
        if (IsDeviceOutput) { _device.Pump(Mixer, Capture); return; }
        if (!AutoRender) return;
        _pendingFrames += _loop.Time.UnscaledDeltaTime * (double)SoftwareMixer.SAMPLE_RATE;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        Render(frames);
    }

    public void Dispose()
    {
        _loop.FrameEnd -= OnFrameEnd;
        StopDevice();
    }
}
