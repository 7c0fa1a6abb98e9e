// MenuAudioSettings: mutes and unmutes music and sound effects through the exposed volume
// parameters of the game's audio mixer ("MusicVolume", "SFXVolume", in decibels).
using Engine;
using Engine.Audio;

namespace Game.Flow;

public class MenuAudioSettings : Behaviour
{
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SFX_VOLUME = "SFXVolume";
    public const float UNMUTED_DB = 0f;
    public const float MUTED_DB = -80f;

    public static MenuAudioSettings Instance { get; private set; }

    public AudioMixer audioMixer;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(this); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void UnmuteMusic() => Set(MUSIC_VOLUME, UNMUTED_DB);
    public void MuteMusic() => Set(MUSIC_VOLUME, MUTED_DB);
    public void UnmuteSFX() => Set(SFX_VOLUME, UNMUTED_DB);
    public void MuteSFX() => Set(SFX_VOLUME, MUTED_DB);

    private void Set(string parameter, float db) => audioMixer?.SetFloat(parameter, db);
}
