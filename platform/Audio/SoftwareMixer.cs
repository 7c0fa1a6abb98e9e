// SoftwareMixer: mixes every playing audio source into interleaved stereo floats at 48 kHz.
// Per source: linear-interpolation resampling (clip rate and pitch), a gain ramp across each
// block from the last block's gains (so volume changes do not click), stereo pan, 3D distance
// rolloff from the listener, mixer-group volume and mute. At most MAX_REAL_VOICES sources are
// heard; past that the ones of lowest priority (highest number) only advance. Rendering
// allocates nothing once the sources exist.
using System.Numerics;

namespace Engine.Audio;

public sealed class SoftwareMixer
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    public const int MAX_BLOCK_FRAMES = 1024;
    public const int MAX_REAL_VOICES = 64;

    private readonly List<AudioVoice> _voices = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly float[] _block = new float[MAX_BLOCK_FRAMES * CHANNELS];
    private readonly int[] _priorityCounts = new int[257];

    /// The overall output volume (linear).
    public float MasterVolume { get; set; } = 1f;

    /// True while every source is held (the listener's pause).
    public bool Paused { get; set; }

    /// Output frames rendered so far.
    public long FramesRendered { get; private set; }

    public int VoiceCount => _voices.Count;

    public int PlayingVoiceCount { get { int n = 0; foreach (var v in _voices) if (v.Playing && !v.Paused) n++; return n; } }

    internal void Add(AudioVoice v) { if (!_voices.Contains(v)) _voices.Add(v); }
    internal void Remove(AudioVoice v) => _voices.Remove(v);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// The listener the mixer hears with: the first enabled one.
    public AudioListener Listener
    {
        get
        {
            foreach (var l in _listeners) if (l != null && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// Renders `frames` stereo frames into `output` (interleaved, overwritten).
    public void Render(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / CHANNELS);
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(MAX_BLOCK_FRAMES, frames - done);
            RenderBlock(n);
            _block.AsSpan(0, n * CHANNELS).CopyTo(output.Slice(done * CHANNELS));
            done += n;
        }
    }

    private void RenderBlock(int n)
    {
        Array.Clear(_block, 0, n * CHANNELS);
        FramesRendered += n;
        if (Paused) return;
        var listener = Listener;
        bool hasListener = listener is not null;
        Vector3 lp = hasListener ? listener.Transform.Position : default;
        MarkVirtualVoices();
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Playing || v.Paused) continue;
            var clip = v.Clip;
            var data = clip?.Data;
            if (data == null || clip.Samples == 0) { v.Playing = false; continue; }
            int start = 0;
            if (v.DelayFrames > 0)
            {
                int skip = (int)Math.Min(v.DelayFrames, n);
                v.DelayFrames -= skip;
                start = skip;
                if (start >= n) continue;
            }
            double step = clip.Frequency / (double)SAMPLE_RATE * Math.Max(0f, v.Pitch);
            if (v.Virtual) { Advance(v, clip, step, n - start); continue; }
            v.ComputeGains(hasListener, lp, MasterVolume, out float gl, out float gr);
            if (!v.HasLastGain) { v.LastGainL = gl; v.LastGainR = gr; v.HasLastGain = true; }
            if (gl == 0f && gr == 0f && v.LastGainL == 0f && v.LastGainR == 0f) { Advance(v, clip, step, n - start); continue; }
            Mix(v, clip, data, step, start, n, gl, gr);
            v.LastGainL = gl; v.LastGainR = gr;
        }
    }

    private void MarkVirtualVoices()
    {
        int active = 0;
        foreach (var v in _voices) { v.Virtual = false; if (v.Playing && !v.Paused) active++; }
        if (active <= MAX_REAL_VOICES) return;
        Array.Clear(_priorityCounts);
        foreach (var v in _voices) if (v.Playing && !v.Paused) _priorityCounts[Math.Clamp(v.Priority, 0, 256)]++;
        // Voices of priority up to `cut` are heard; of priority `cut` only as many as fit.
        int heard = 0, cut = 0;
        for (; cut <= 256; cut++) { if (heard + _priorityCounts[cut] >= MAX_REAL_VOICES) break; heard += _priorityCounts[cut]; }
        int roomAtCut = MAX_REAL_VOICES - heard;
        foreach (var v in _voices)
        {
            if (!v.Playing || v.Paused) continue;
            int p = Math.Clamp(v.Priority, 0, 256);
            if (p > cut) v.Virtual = true;
            else if (p == cut) { if (roomAtCut > 0) roomAtCut--; else v.Virtual = true; }
        }
    }

    /// Moves a voice on without mixing it.
    private static void Advance(AudioVoice v, AudioClip clip, double step, int frames)
    {
        double pos = v.Position + step * frames;
        int len = clip.Samples;
        if (pos >= len)
        {
            if (v.Loop) pos %= len;
            else { v.Playing = false; pos = 0; }
        }
        v.Position = pos;
    }

    private void Mix(AudioVoice v, AudioClip clip, float[] d, double step, int start, int n, float gl, float gr)
    {
        int len = clip.Samples;
        bool stereo = clip.Channels == 2;
        float[] o = _block;
        double pos = v.Position;
        int frames = n - start;
        float l = v.LastGainL, r = v.LastGainR;
        float dl = (gl - l) / frames, dr = (gr - r) / frames;
        int i = start;
        while (i < n)
        {
            if (pos >= len)
            {
                if (!v.Loop) { v.Playing = false; pos = 0; break; }
                pos %= len;
            }
            // Frames whose interpolation partner (index + 1) lies inside the clip.
            int safe = step > 1e-9 ? (int)Math.Min(n - i, Math.Max(0.0, (len - 1 - pos) / step)) : (pos < len - 1 ? n - i : 0);
            if (safe > 0)
            {
                int end = i + safe;
                if (!stereo)
                {
                    for (; i < end; i++)
                    {
                        int ip = (int)pos;
                        float f = (float)(pos - ip);
                        float s0 = d[ip];
                        float s = s0 + (d[ip + 1] - s0) * f;
                        o[2 * i] += s * l;
                        o[2 * i + 1] += s * r;
                        l += dl; r += dr;
                        pos += step;
                    }
                }
                else
                {
                    for (; i < end; i++)
                    {
                        int ip = (int)pos;
                        float f = (float)(pos - ip);
                        int k = ip * 2;
                        float a0 = d[k], b0 = d[k + 1];
                        o[2 * i] += (a0 + (d[k + 2] - a0) * f) * l;
                        o[2 * i + 1] += (b0 + (d[k + 3] - b0) * f) * r;
                        l += dl; r += dr;
                        pos += step;
                    }
                }
            }
            else
            {
                // The last frame: interpolate towards the loop start, or towards silence.
                int ip = Math.Min((int)pos, len - 1);
                float f = (float)(pos - ip);
                if (!stereo)
                {
                    float s0 = d[ip], s1 = v.Loop ? d[0] : 0f;
                    float s = s0 + (s1 - s0) * f;
                    o[2 * i] += s * l; o[2 * i + 1] += s * r;
                }
                else
                {
                    int k = ip * 2;
                    float a1 = v.Loop ? d[0] : 0f, b1 = v.Loop ? d[1] : 0f;
                    o[2 * i] += (d[k] + (a1 - d[k]) * f) * l;
                    o[2 * i + 1] += (d[k + 1] + (b1 - d[k + 1]) * f) * r;
                }
                l += dl; r += dr;
                pos += step;
                i++;
                if (step <= 1e-9) { i = n; }
            }
        }
        v.Position = pos;
    }
}
