// WavFile: reads and writes 16-bit PCM WAV files (mono or stereo) as interleaved floats -1..1.
namespace Engine.Audio;

public static class WavFile
{
    /// The format of a WAV file without its sample data: channels, rate and length in frames.
    public readonly record struct Header(int Channels, int SampleRate, int Frames, long DataOffset);

    /// Reads the format chunk and finds the data chunk; false (with a reason) when the file is
    /// not 16-bit PCM or is damaged: a chunk size below 0 or past the end of the file makes
    /// the whole file unreadable (a file cut short is not guessed at).
    public static bool TryReadHeader(Stream s, out Header header, out string error)
    {
        header = default; error = null;
        var r = new BinaryReader(s);
        try
        {
            if (new string(r.ReadChars(4)) != "RIFF") { error = "not a RIFF file"; return false; }
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") { error = "not a WAVE file"; return false; }
            int channels = 0, rate = 0, bits = 0;
            while (s.Position + 8 <= s.Length)
            {
                string id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                long left = s.Length - s.Position;
                if (size < 0) { error = $"chunk \"{id}\" has a negative size ({size})"; return false; }
                if (size > left) { error = $"chunk \"{id}\" of {size} bytes runs past the end of the file ({left} bytes left)"; return false; }
                long next = s.Position + size + (size & 1);   // chunks are padded to an even size
                if (id == "fmt ")
                {
                    if (size < 16) { error = $"format chunk of {size} bytes is too short"; return false; }
                    int format = r.ReadInt16();
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32(); r.ReadInt16();
                    bits = r.ReadInt16();
                    if (format != 1 || bits != 16) { error = $"format {format} with {bits} bits is not 16-bit PCM"; return false; }
                    if (channels < 1 || channels > 2 || rate <= 0) { error = $"{channels} channels at {rate} Hz is not supported"; return false; }
                }
                else if (id == "data")
                {
                    if (channels == 0) { error = "data chunk before the format chunk"; return false; }
                    header = new Header(channels, rate, size / (2 * channels), s.Position);
                    return true;
                }
                s.Position = next;
            }
            error = "no data chunk";
            return false;
        }
        catch (EndOfStreamException) { error = "the file is truncated"; return false; }
    }

    /// Reads a whole file; null (with a reason) when it cannot be read.
    public static float[] Read(string path, out Header header, out string error)
    {
        header = default;
        try
        {
            using var fs = File.OpenRead(path);
            if (!TryReadHeader(fs, out header, out error)) return null;
            fs.Position = header.DataOffset;
            var bytes = new byte[header.Frames * header.Channels * 2];
            fs.ReadExactly(bytes);
            var data = new float[header.Frames * header.Channels];
            for (int i = 0; i < data.Length; i++) data[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// Writes interleaved samples as 16-bit PCM, clamping to the 16-bit range.
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float f in samples)
            w.Write((short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue));
    }
}
