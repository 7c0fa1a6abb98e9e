// SoundGen: writes the game's synthesised sound set and music as 16-bit mono WAV files
// (22.05 kHz) under an output folder, content/audio by default:
//   dotnet run --project tools/SoundGen [-- <output folder>]
// The same recipes and seeds always give the same files.
using Engine.Audio;

namespace SoundGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Path.Combine("content", "audio");
        long total = 0;
        foreach (var sound in SoundSet.All().Append(MusicTracks.Menu()).Append(MusicTracks.Level()))
        {
            string path = Path.Combine(root, sound.File + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WavFile.Write(path, sound.Samples, 1, Synth.RATE);
            long size = new FileInfo(path).Length;
            total += size;
            Console.WriteLine($"{path}  {sound.Samples.Length / (float)Synth.RATE:0.00} s  {size / 1024} KiB{(sound.Loop ? "  loop" : "")}");
        }
        Console.WriteLine($"total {total / 1024} KiB");
        return 0;
    }
}
