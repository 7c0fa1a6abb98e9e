// MenuSound: plays a screen's button sound through the audio manager at a position; an unset
// sound plays nothing.
using System.Numerics;
using Velomar.Audio;

namespace Game.Flow;

public static class MenuSound
{
    public static void Play(ISound sound, Vector3 position)
    {
        if (sound is null) return;
        sound.Play(AudioManager.Instance, position);
    }
}
