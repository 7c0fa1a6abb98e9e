// AudioListener: the ear of the scene. 3D sources are attenuated and panned by their distance
// and direction from the first enabled listener; with none, they play as if at the listener.
namespace Engine.Audio;

public sealed class AudioListener : Behaviour
{
    private SoftwareMixer Mixer => AudioSystem.For(GameLoop.Require()).Mixer;

    protected override void OnEnable() => Mixer.AddListener(this);
    protected override void OnDisable() => Mixer.RemoveListener(this);

    /// The overall output volume of the current loop (linear, 0 to 1).
    public static float Volume
    {
        get => AudioSystem.Current?.Mixer.MasterVolume ?? 1f;
        set { var s = AudioSystem.Current; if (s != null) s.Mixer.MasterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// Holds every source of the current loop (they keep their positions) while true.
    public static bool Pause
    {
        get => AudioSystem.Current?.Mixer.Paused ?? false;
        set { var s = AudioSystem.Current; if (s != null) s.Mixer.Paused = value; }
    }
}
