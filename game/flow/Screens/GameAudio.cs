// GameAudio: the game's audio mixer and sound library (content/audio/mixer.json and
// sounds.json), read once per game loop. Missing files leave the game silent, never broken.
using Engine;
using Engine.Audio;
using Velomar.Audio;

namespace Game.Flow.Screens;

public sealed class GameAudio
{
    public const string MUSIC_PLAYLIST = "GameMusic";

    public AudioMixer Mixer { get; private set; }
    public SoundLibrary Library { get; private set; }

    /// The current loop's audio data, read on first use.
    public static GameAudio Current
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop == null) return new GameAudio();
            var a = loop.GetService<GameAudio>();
            if (a != null) return a;
            a = Load();
            loop.SetService(a);
            return a;
        }
    }

    private static GameAudio Load()
    {
        var a = new GameAudio();
        string folder = Path.Combine(Application.ContentPath, "audio");
        try
        {
            string mixerFile = Path.Combine(folder, "mixer.json"), soundsFile = Path.Combine(folder, "sounds.json");
            if (File.Exists(mixerFile)) a.Mixer = AudioMixer.Load(mixerFile);
            if (File.Exists(soundsFile)) a.Library = SoundLibrary.Load(soundsFile, a.Mixer);
            else Log.Warning($"No sound library at \"{soundsFile}\"; the game runs silent.");
        }
        catch (Exception e) { Log.Warning($"Game audio could not be read: {e.Message}"); }
        return a;
    }

    public ISound Sound(string name) => Library?.Get(name);
    public MusicPlaylist Playlist => Library?.GetPlaylist(MUSIC_PLAYLIST);
    public AudioMixerSnapshot Snapshot(string name) => Mixer?.FindSnapshot(name);
}
