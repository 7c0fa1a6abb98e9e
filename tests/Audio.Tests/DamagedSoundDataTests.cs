// Damaged sound data: WAV files with impossible chunk sizes and cue graphs built to be slow.
// Each ends in one message within a second, and the rest of the library still loads.
using System.Diagnostics;
using Engine;
using Engine.Audio;
using TestSupport;
using Velomar.Audio;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Feeds the sound library damaged or hostile-shaped input and checks that loading ends in time
/// with the right message. One theory writes a broken WAV beside a good one and names both in a
/// sounds.json; the other generates cue graphs as JSON. Both load on a worker task with a
/// one-second limit and read the messages gathered by LogCapture, which is opened before the load
/// so that nothing is missed.
/// </summary>
public class DamagedSoundDataTests
{
    private static readonly TimeSpan OneSecond = TimeSpan.FromSeconds(1);

    /// A 16-bit mono WAV of `frames` frames with an optional chunk before the data.
    private static byte[] Wav(int frames, int? dataSize = null, (string Id, int Size)? extra = null, int fmtSize = 16)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The header takes 44 bytes when there is no extra chunk: 12 for RIFF, 24 for the format
        // chunk and 8 for the data chunk's head. fmtSize changes only the stated size; the 16
        // bytes of fields are written regardless.
        w.Write("fmt "u8); w.Write(fmtSize); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        // Eight bytes of body follow whatever size is stated, so the size can contradict the file.
        if (extra is { } x) { w.Write(System.Text.Encoding.ASCII.GetBytes(x.Id)); w.Write(x.Size); w.Write(new byte[8]); }
        w.Write("data"u8); w.Write(dataSize ?? frames * 2);
        w.Write(new byte[frames * 2]);
        return ms.ToArray();
    }

    /// <summary>
    /// The cuts follow from the layout: byte 30 leaves 10 of the 16 format bytes, and byte 40
    /// leaves half of the data chunk's eight-byte head. A size of int.MaxValue also overflows if it
    /// is added to a position in 32 bits.
    /// </summary>
    public static IEnumerable<object[]> DamagedWavs => new[]
    {
        // case, file bytes, words of the expected warning
        new object[] { "negative chunk size", Wav(100, extra: ("LIST", -16)), "negative size" },
        new object[] { "negative data size", Wav(100, dataSize: -2), "negative size" },
        new object[] { "data past the end", Wav(100, dataSize: 100_000), "past the end" },
        new object[] { "chunk past the end", Wav(100, extra: ("LIST", int.MaxValue)), "past the end" },
        new object[] { "short format chunk", Wav(100, fmtSize: 4), "too short" },
        new object[] { "cut inside the format chunk", Wav(100)[..30], "past the end" },
        new object[] { "cut before the data", Wav(100)[..40], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void A_damaged_wav_is_unreadable_with_one_warning_within_a_second(string kind, byte[] bytes, string words)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllBytes(dir.File("bad.wav"), bytes);
        File.WriteAllBytes(dir.File("good.wav"), Wav(100));
        File.WriteAllText(dir.File("sounds.json"), """{ "clips": { "bad": { "file": "bad.wav" }, "good": { "file": "good.wav" } } }""");

        // Loading runs on another thread so that an endless loop fails the test instead of hanging
        // it. Wait rethrows whatever the load throws.
        var load = Task.Run(() => SoundLibrary.Load(dir.File("sounds.json")));
        Assert.True(load.Wait(OneSecond), $"{kind}: loading did not end within a second");
        var lib = load.Result;
        Assert.Null(lib.Get<SoundClip>("bad").m_audioClip);
        Assert.Equal(100, lib.Get<SoundClip>("good").m_audioClip.Samples);
        var warning = Assert.Single(log.Messages, m => m.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("bad.wav", warning.Message);
        Assert.Contains(words, warning.Message);
    }

    /// <summary>
    /// In the first graph 2^25 paths, over 33 million, lead from c0 to c25, so a check that walks
    /// every path cannot finish in time. In the second, c19999 names c0, which makes one circle and
    /// a chain 20,000 deep.
    /// </summary>
    public static IEnumerable<object[]> SlowCueGraphs => new[]
    {
        // case, cue count, elements of cue i (as indices), circles closed
        new object[] { "26 cues naming the next twice", 26, (Func<int, int, int[]>)((i, n) => i + 1 < n ? new[] { i + 1, i + 1 } : Array.Empty<int>()), 0 },
        new object[] { "a chain of 20,000 cues closed at its end", 20_000, (Func<int, int, int[]>)((i, n) => new[] { (i + 1) % n }), 1 },
    };

    [Theory]
    [MemberData(nameof(SlowCueGraphs))]
    public void The_cycle_check_takes_linear_time(string kind, int count, Func<int, int, int[]> elements, int circles)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // Doubled braces are literal ones. In the first graph c0 becomes "c0": { "m_elements": [{
        // "m_sound": "c1" },{ "m_sound": "c1" }] }.
        var cues = Enumerable.Range(0, count).Select(i =>
            $"\"c{i}\": {{ \"m_elements\": [{string.Join(",", elements(i, count).Select(e => $"{{ \"m_sound\": \"c{e}\" }}"))}] }}");
        File.WriteAllText(dir.File("sounds.json"), "{ \"cues\": { " + string.Join(",\n", cues) + " } }");

        var load = Task.Run(() => SoundLibrary.Load(dir.File("sounds.json")));
        Assert.True(load.Wait(OneSecond), $"{kind}: the cycle check did not end within a second");
        Assert.NotNull(load.Result);
        Assert.Equal(circles, log.Errors.Count(e => e.Contains("contains it again")));
        // The circle is broken by dropping the element that closes it. That was the only element
        // of the last cue, so the cue ends up empty.
        if (circles > 0) Assert.Empty(load.Result.Get<SoundCue>($"c{count - 1}").m_elements);
    }
}
