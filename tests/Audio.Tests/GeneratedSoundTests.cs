// The synthesised sound set in content/audio: lengths, levels, DC and clean edges; the sound library that names them.
using Engine;
using Engine.Audio;
using TestSupport;
using Velomar.Audio;
using Xunit;

namespace Audio.Tests;

/// <summary>
/// Checks the sound files and the library that names them, from raw samples up to what is heard.
/// The first theory reads each WAV directly and measures it; the next test loads the game's library
/// and checks its cues, playlist and mixer without playing anything. The last plays the cues and a
/// music track through an AudioFixture and listens to the mixed output while the exposed volumes
/// change.
/// </summary>
public class GeneratedSoundTests
{
    private static string AudioFolder => Path.Combine(AppContext.BaseDirectory, "content", "audio");

    /// <summary>
    /// File without extension, then the shortest and longest length allowed in seconds. The name
    /// also picks the edge check below: a _loop suffix or the music/ folder means the file must
    /// repeat without a seam.
    /// </summary>
    public static TheoryData<string, float, float> Files => new()
    {
        { "sfx/ball_bounce_floor", 0.1f, 0.5f }, { "sfx/ball_bounce_stroke", 0.1f, 0.5f },
        { "sfx/ball_roll_loop", 1f, 4f }, { "sfx/pencil_loop", 1f, 4f }, { "sfx/eraser_loop", 1f, 4f },
        { "sfx/bone_pickup_1", 0.2f, 1f }, { "sfx/bone_pickup_2", 0.2f, 1f }, { "sfx/bone_pickup_3", 0.2f, 1f },
        { "sfx/cannon_load", 0.2f, 1f }, { "sfx/cannon_shot", 0.3f, 1.5f }, { "sfx/portal", 0.3f, 1.5f },
        { "sfx/danger_loop", 1f, 4f }, { "sfx/danger_kill", 0.3f, 1.5f }, { "sfx/goal_reached", 0.5f, 3f },
        { "sfx/stroke_crackle_loop", 1f, 4f }, { "sfx/ui_click", 0.02f, 0.2f }, { "sfx/ui_toggle_on", 0.05f, 0.4f },
        { "sfx/ui_toggle_off", 0.05f, 0.4f }, { "sfx/transition_swoosh", 0.3f, 1.5f },
        { "music/music_menu", 8f, 16f }, { "music/music_level", 8f, 16f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Generated_sound_has_its_length_no_clipping_no_dc_and_clean_edges(string file, float minSeconds, float maxSeconds)
    {
        var data = WavFile.Read(Path.Combine(AudioFolder, file + ".wav"), out var h, out var error);
        Assert.True(data != null, error);
        Assert.Equal(1, h.Channels);
        float seconds = h.Frames / (float)h.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        float peak = data.Max(MathF.Abs);
        // The lower bound catches a file that is nearly silent, the upper one a file that comes
        // close to full scale.
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(MathF.Abs(data.Average()) < 0.005f, $"DC offset {data.Average()}");

        bool loop = file.EndsWith("_loop") || file.StartsWith("music/");
        if (loop)
        {
            // The jump from the last sample back to the first is no bigger than the clip's own steps.
            var steps = new float[data.Length - 1];
            for (int i = 1; i < data.Length; i++) steps[i - 1] = MathF.Abs(data[i] - data[i - 1]);
            Array.Sort(steps);
            // The 99th percentile stands for the clip's normal large step and ignores a few
            // extreme ones. With 48,000 samples there are 47,999 steps and the index is 47,519.
            float p99 = steps[(int)(steps.Length * 0.99)];
            float wrap = MathF.Abs(data[0] - data[^1]);
            // The floor of 0.01 keeps a very smooth clip, whose own steps are tiny, from failing
            // over a jump of similar size to the one allowed at a one-shot's edges.
            Assert.True(wrap <= MathF.Max(p99, 0.01f), $"loop seam jump {wrap} > {p99}");
        }
        else
        {
            Assert.True(MathF.Abs(data[0]) < 0.01f && MathF.Abs(data[^1]) < 0.01f, "a one-shot starts and ends in silence");
        }
    }

    [Fact]
    public void Sound_library_loads_every_cue_playlist_and_mixer_group()
    {
        // Opened before loading so that warnings from the load itself are counted.
        using var log = new LogCapture();
        var lib = SoundLibrary.LoadGameSounds();
        Assert.NotNull(lib);
        var mixer = lib.Mixer;
        Assert.NotNull(mixer);
        Assert.True(mixer.GetFloat("MusicVolume", out _) && mixer.GetFloat("SFXVolume", out _));
        Assert.NotNull(mixer.FindSnapshot("Standard")); Assert.NotNull(mixer.FindSnapshot("Menu"));
        Assert.Empty(log.Warnings); Assert.Empty(log.Errors);
        var bones = lib.Get<SoundCue>("BonePickup");
        Assert.Equal(3, bones.m_elements.Count);
        // Having the element is not enough: each of the three variants must have its samples
        // loaded.
        Assert.All(bones.m_elements, e => Assert.Equal(AudioDataLoadState.Loaded, ((SoundClip)e.m_sound).m_audioClip.LoadState));
        Assert.Equal("SFX", bones.m_soundProperties.m_audioMixerGroup.Name);
        var playlist = lib.GetPlaylist("GameMusic");
        // The order is checked too, since tracks are fetched by index: GetClip(0) in the test
        // below has to be the menu music.
        Assert.Equal(new[] { "MenuMusic", "LevelMusic" }, playlist.m_tracks.Select(t => t.name));
        Assert.All(playlist.m_tracks, t => Assert.True(t.m_loop && t.m_audioMixerGroup.Name == "Music"));
        foreach (var name in new[] { "BallBounceFloor", "BallBounceStroke", "BallRoll", "PencilDraw", "EraserRub", "CannonLoad", "CannonShot",
                     "Portal", "DangerZone", "DangerKill", "GoalReached", "StrokeCrackle", "UIClick", "UIToggleOn", "UIToggleOff", "TransitionSwoosh" })
            Assert.NotNull(lib.Get<SoundCue>(name));
    }

    [Fact]
    public void Every_game_cue_is_heard_and_the_exposed_volumes_mute_music_and_effects()
    {
        using var f = new AudioFixture();
        var lib = SoundLibrary.LoadGameSounds();
        foreach (var (name, sound) in lib.Sounds.Where(kv => kv.Value is SoundCue))
        {
            var ctx = sound.Play(f.Manager, System.Numerics.Vector3.Zero);
            Assert.True(f.Host.StepUntil(() => f.Audible, 40), $"{name} is not heard");   // some fade in
            ctx.StopPlayback();
            // Gives fades and tails time to end. Sound left over from one cue would make the next
            // one pass as heard.
            f.Seconds(0.8f);
            Assert.True(f.Silent, $"{name} did not stop");
        }

        var player = new SceneObject("Music").AddComponent<MusicPlayer>();
        var playlist = lib.GetPlaylist("GameMusic");
        Assert.True(player.Play(playlist.GetClip(0), playlist.m_fadeInTime, playlist.m_fadeOutTime, playlist.m_crossfade, MusicPlayer.PlayBehaviour.ReplacePlaylist));
        f.Seconds(1.2f);
        Assert.True(f.Audible);
        // -80 dB is an amplitude factor of 0.0001, which pushes the output below what the capture
        // counts as sound.
        lib.Mixer.SetFloat("MusicVolume", -80f);
        f.Step(2);
        Assert.True(f.Silent);
        lib.Mixer.SetFloat("MusicVolume", 0f);
        lib.Mixer.SetFloat("SFXVolume", -80f);
        // The effect starts while its group is muted. Music is then muted as well, so silence
        // shows that the SFX volume works, and when only that volume is raised again the sound
        // heard must be the pencil, still playing.
        lib.Get("PencilDraw").Play(f.Manager, System.Numerics.Vector3.Zero);
        lib.Mixer.SetFloat("MusicVolume", -80f);
        f.Step(2);
        Assert.True(f.Silent);
        lib.Mixer.SetFloat("SFXVolume", 0f);
        f.Step(2);
        Assert.True(f.Audible);
    }
}
