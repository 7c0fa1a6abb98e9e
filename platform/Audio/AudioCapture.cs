// AudioCapture: the last seconds of mixed output (interleaved stereo), kept in a ring so that
// tests and checks can measure what was heard: RMS and peak over a trailing window.
namespace Engine.Audio;

public sealed class AudioCapture
{
    private readonly float[] _ring;
    private long _written;   // frames written in total

    public AudioCapture(float seconds = 4f)
    {
        _ring = new float[(int)(seconds * SoftwareMixer.SAMPLE_RATE) * SoftwareMixer.CHANNELS];
    }

    public int CapacityFrames => _ring.Length / SoftwareMixer.CHANNELS;
    public long FramesWritten => _written;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int pos = (int)(_written * SoftwareMixer.CHANNELS % _ring.Length);
        var src = interleaved;
        while (src.Length > 0)
        {
            int n = Math.Min(src.Length, _ring.Length - pos);
            src.Slice(0, n).CopyTo(_ring.AsSpan(pos));
            src = src.Slice(n);
            pos = (pos + n) % _ring.Length;
        }
        _written += interleaved.Length / SoftwareMixer.CHANNELS;
    }

    public void Clear() { Array.Clear(_ring); _written = 0; }

    /// Copies the last `frames` frames (fewer if fewer were written), oldest first.
    public float[] ReadLast(int frames)
    {
        frames = (int)Math.Min(Math.Min(frames, CapacityFrames), _written);
        var result = new float[frames * SoftwareMixer.CHANNELS];
        long startFrame = _written - frames;
        for (int i = 0; i < result.Length; i++)
            result[i] = _ring[(int)((startFrame * SoftwareMixer.CHANNELS + i) % _ring.Length)];
        return result;
    }

    public float[] ReadLastSeconds(float seconds) => ReadLast((int)(seconds * SoftwareMixer.SAMPLE_RATE));

    /// Root mean square over the last `seconds` (both channels).
    public float Rms(float seconds)
    {
        var s = ReadLastSeconds(seconds);
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// Largest absolute sample over the last `seconds`.
    public float Peak(float seconds)
    {
        float p = 0f;
        foreach (var x in ReadLastSeconds(seconds)) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// RMS of one channel (0 left, 1 right) over the last `seconds`.
    public float ChannelRms(int channel, float seconds)
    {
        var s = ReadLastSeconds(seconds);
        double sum = 0; int n = 0;
        for (int i = channel; i < s.Length; i += SoftwareMixer.CHANNELS) { sum += s[i] * s[i]; n++; }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// True when nothing above `threshold` was heard in the last `seconds`.
    public bool IsSilent(float seconds, float threshold = 1e-4f) => Peak(seconds) <= threshold;
}
