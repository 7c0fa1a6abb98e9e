// Synth: the small signal toolkit the sound set is made with: oscillators, noise, envelopes,
// filters, loop seaming and the final clean-up (DC removal, edge fades, normalising).
namespace SoundGen;

public sealed class Synth
{
    public const int RATE = 22050;
    private readonly Random _random;

    public Synth(int seed) { _random = new Random(seed); }

    public static int Frames(float seconds) => (int)(seconds * RATE);

    public float Noise() => (float)(_random.NextDouble() * 2 - 1);
    public double Next() => _random.NextDouble();

    /// A sine whose frequency glides exponentially from f0 to f1 over the buffer, with an envelope.
    public static void AddSweep(float[] buf, int start, int length, float f0, float f1, float amp, Func<float, float> env)
    {
        double phase = 0;
        for (int i = 0; i < length && start + i < buf.Length; i++)
        {
            float t = i / (float)length;
            float f = f0 * MathF.Pow(f1 / f0, t);
            phase += 2 * Math.PI * f / RATE;
            buf[start + i] += amp * env(t) * (float)Math.Sin(phase);
        }
    }

    /// A bell-like tone: a few inharmonic partials with an exponential decay. Wraps around the
    /// buffer end when `wrap` (for seamless loops).
    public static void AddBell(float[] buf, int start, float freq, float amp, float decay, bool wrap = false, float seconds = 1.5f)
    {
        int n = Frames(seconds);
        float[] ratios = { 1f, 2.01f, 3.02f, 4.1f };
        float[] gains = { 1f, 0.4f, 0.2f, 0.1f };
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            float t = i / (float)RATE;
            float attack = MathF.Min(1f, t / 0.004f);
            float s = 0;
            for (int p = 0; p < ratios.Length; p++) s += gains[p] * MathF.Sin(2 * MathF.PI * freq * ratios[p] * t) * MathF.Exp(-t * decay * (1 + p));
            buf[k] += amp * attack * s;
        }
    }

    /// A soft synth note (detuned saws through a gentle low-pass) with attack and release.
    public void AddPad(float[] buf, int start, int length, float freq, float amp, bool wrap)
    {
        float lp = 0;
        double p1 = Next(), p2 = Next();
        int release = Frames(0.25f), attack = Frames(0.08f);
        for (int i = 0; i < length + release; i++)
        {
            int k = start + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            p1 += freq * 1.003 / RATE; p2 += freq * 0.997 / RATE;
            float saw = (float)((p1 % 1.0) * 2 - 1 + (p2 % 1.0) * 2 - 1) * 0.5f;
            lp += (saw - lp) * 0.08f;
            float env = i < attack ? i / (float)attack : i < length ? 1f : 1f - (i - length) / (float)release;
            buf[k] += amp * env * lp;
        }
    }

    /// A plucked bass note: a sine with a bit of its octave and an exponential decay.
    public static void AddPluck(float[] buf, int start, int length, float freq, float amp, bool wrap)
    {
        for (int i = 0; i < length; i++)
        {
            int k = start + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            float t = i / (float)RATE;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 4f) * MathF.Min(1f, (length - i) / (float)Frames(0.02f));
            buf[k] += amp * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    /// A kick drum and a noise hat, for the level music.
    public static void AddKick(float[] buf, int start, float amp, bool wrap)
        => AddSweepWrapped(buf, start, Frames(0.25f), 120f, 45f, amp, t => MathF.Exp(-t * 6f) * MathF.Min(1f, t * 200f), wrap);

    public void AddHat(float[] buf, int start, float amp, bool wrap)
    {
        int n = Frames(0.06f);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            float w = Noise();
            float hp = w - prev; prev = w;   // bright: first difference
            buf[k] += amp * hp * MathF.Exp(-i / (float)n * 5f);
        }
    }

    private static void AddSweepWrapped(float[] buf, int start, int length, float f0, float f1, float amp, Func<float, float> env, bool wrap)
    {
        var tmp = new float[length];
        AddSweep(tmp, 0, length, f0, f1, amp, env);
        for (int i = 0; i < length; i++)
        {
            int k = start + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            buf[k] += tmp[i];
        }
    }

    /// Noise through a resonant band-pass whose centre follows `centre(t)` (Hz), with an envelope.
    public void AddFilteredNoise(float[] buf, int start, int length, Func<float, float> centre, float q, float amp, Func<float, float> env)
    {
        float low = 0, band = 0;
        for (int i = 0; i < length && start + i < buf.Length; i++)
        {
            float t = i / (float)length;
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre(t), RATE / 6f) / RATE);
            float input = Noise();
            low += f * band;
            float high = input - low - band / q;
            band += f * high;
            buf[start + i] += amp * env(t) * band;
        }
    }

    /// One-pole low-pass in place.
    public static void LowPass(float[] buf, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / RATE), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += (buf[i] - y) * a; buf[i] = y; }
    }

    /// Makes a buffer of `loopFrames` that loops seamlessly from a longer one by cross-fading its
    /// overhang into its start.
    public static float[] Seam(float[] longer, int loopFrames)
    {
        int x = longer.Length - loopFrames;
        var o = new float[loopFrames];
        Array.Copy(longer, o, loopFrames);
        for (int i = 0; i < x && i < loopFrames; i++)
        {
            float w = i / (float)x;
            o[i] = longer[i] * w + longer[loopFrames + i] * (1 - w);
        }
        return o;
    }

    /// Removes DC (and rumble below ~15 Hz), fades the edges of one-shots, and scales the peak.
    public static float[] Finish(float[] buf, float peak, bool loop)
    {
        // Mean removal, then a gentle DC-blocking high-pass for one-shots.
        float mean = buf.Average();
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
        if (!loop)
        {
            float prevX = 0, prevY = 0;
            for (int i = 0; i < buf.Length; i++) { float y = buf[i] - prevX + 0.996f * prevY; prevX = buf[i]; prevY = y; buf[i] = y; }
            int fadeIn = Math.Min(buf.Length / 4, Frames(0.002f)), fadeOut = Math.Min(buf.Length / 3, Frames(0.015f));
            for (int i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
            mean = buf.Average();
            for (int i = fadeIn; i < buf.Length - fadeOut; i++) buf[i] -= mean;
        }
        float max = buf.Max(MathF.Abs);
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }
}
