// GameSounds: plays the game's designer sounds (gameplay and screens) through the audio manager;
// an unset sound or a missing audio manager plays nothing.
using System.Numerics;
using Velomar.Audio;

namespace Game.Gameplay;

public static class GameSounds
{
    public static SoundPlaybackContext Play(ISound sound, Vector3 position)
    {
        if (sound is null) return null;
        return sound.Play(AudioManager.Instance, position);
    }

    public static void Play(SoundTrigger trigger) { if (trigger != null) trigger.Play(); }
    public static void Stop(SoundTrigger trigger) { if (trigger != null) trigger.Stop(); }
}
