// RaylibAudioOutput: plays the mixer through a Raylib audio stream (48 kHz, 32-bit float,
// stereo) in push mode: whenever the stream has played a buffer, the main thread renders the
// next one. Opening fails (false) when there is no sound device.
using Raylib_cs;

namespace Engine.Audio;

internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private AudioStream _stream;
    private readonly float[] _buffer;
    private readonly int _frames;
    private bool _open, _ownsDevice;

    public RaylibAudioOutput(int bufferFrames)
    {
        _frames = bufferFrames;
        _buffer = new float[bufferFrames * SoftwareMixer.CHANNELS];
    }

    public bool IsOpen => _open;

    public bool Open()
    {
        if (_open) return true;
        if (!Raylib.IsAudioDeviceReady()) { Raylib.InitAudioDevice(); _ownsDevice = true; }
        if (!Raylib.IsAudioDeviceReady()) { _ownsDevice = false; return false; }
        Raylib.SetAudioStreamBufferSizeDefault(_frames);
        _stream = Raylib.LoadAudioStream((uint)SoftwareMixer.SAMPLE_RATE, 32, (uint)SoftwareMixer.CHANNELS);
        if (!Raylib.IsAudioStreamValid(_stream)) { Close(); return false; }
        Raylib.PlayAudioStream(_stream);
        _open = true;
        return true;
    }

    /// Renders and queues every buffer the stream has finished with; returns the frames queued.
    public int Pump(SoftwareMixer mixer, AudioCapture capture)
    {
        if (!_open) return 0;
        int queued = 0;
        // Two buffers at most are free at once; the bound guards against a stream that never reports busy.
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer, _frames);
            capture?.Write(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _frames);
            queued += _frames;
        }
        return queued;
    }

    public void Close()
    {
        if (_open) { Raylib.StopAudioStream(_stream); Raylib.UnloadAudioStream(_stream); }
        _open = false;
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }

    public void Dispose() => Close();
}
