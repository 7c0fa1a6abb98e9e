// AudioClip: a sound's samples (interleaved floats, mono or stereo) with its rate and length.
// A clip made from a WAV file knows its length from the header and reads its samples on
// LoadAudioData; UnloadAudioData releases them (sources playing it fall silent).
namespace Engine.Audio;

public sealed class AudioClip
{
    private readonly string _path;
    internal float[] Data;   // null while unloaded

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// Length in sample frames (one frame holds a sample of every channel).
    public int Samples { get; }
    /// Length in seconds.
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0f;
    public AudioDataLoadState LoadState { get; private set; }
    /// False for clips made in memory: those cannot be unloaded (they could not be loaded again).
    public bool CanUnload => _path != null;

    private AudioClip(string name, int channels, int frequency, int samples, string path)
    {
        Name = name; Channels = channels; Frequency = frequency; Samples = samples; _path = path;
    }

    /// A clip over samples in memory (interleaved when stereo). It is loaded.
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        if (data == null || channels < 1 || channels > 2 || frequency <= 0)
        {
            Log.Error($"Audio clip \"{name}\" needs samples, 1 or 2 channels and a positive rate.");
            return null;
        }
        return new AudioClip(name, channels, frequency, data.Length / channels, null) { Data = data, LoadState = AudioDataLoadState.Loaded };
    }

    /// A clip over a 16-bit PCM WAV file; its samples are read now when `preload`, else on LoadAudioData.
    public static AudioClip FromFile(string path, bool preload = true, string name = null)
    {
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        WavFile.Header h;
        try
        {
            using var fs = File.OpenRead(path);
            if (!WavFile.TryReadHeader(fs, out h, out var error))
            {
                Log.Warning($"Audio clip \"{name}\" could not be read from \"{path}\": {error}.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio clip \"{name}\" could not be read from \"{path}\": {e.Message}");
            return null;
        }
        var clip = new AudioClip(name, h.Channels, h.SampleRate, h.Frames, path);
        if (preload) clip.LoadAudioData();
        return clip;
    }

    /// Reads the samples into memory; true when they are loaded.
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded) return true;
        if (_path == null) return false;
        LoadState = AudioDataLoadState.Loading;
        var data = WavFile.Read(_path, out var h, out var error);
        if (data == null || h.Channels != Channels)
        {
            LoadState = AudioDataLoadState.Failed;
            Log.Error($"Audio clip \"{Name}\" could not be loaded: {error ?? "the file changed"}.");
            return false;
        }
        Data = data;
        LoadState = AudioDataLoadState.Loaded;
        return true;
    }

    /// Releases the samples of a file clip; true when it is unloaded.
    public bool UnloadAudioData()
    {
        if (_path == null) return false;
        Data = null;
        LoadState = AudioDataLoadState.Unloaded;
        return true;
    }

    /// Copies samples from `offsetFrames` into `into` (interleaved); false when unloaded.
    public bool GetData(float[] into, int offsetFrames)
    {
        var d = Data;
        if (d == null || into == null) return false;
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        Array.Copy(d, start, into, 0, Math.Min(into.Length, d.Length - start));
        return true;
    }

    public override string ToString() => $"AudioClip \"{Name}\"";
}
