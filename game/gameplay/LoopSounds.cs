// LoopSounds: plays and stops the looping sound triggers of the tools and strokes. The fields
// that hold them are plain behaviours so that a level may leave them empty; anything that is not
// a sound trigger is ignored.
using Engine;
using Velomar.Audio;

namespace Game.Gameplay;

public static class LoopSounds
{
    public static void Play(Behaviour trigger) { if (trigger is SoundTrigger t && t) t.Play(); }
    public static void Stop(Behaviour trigger) { if (trigger is SoundTrigger t && t) t.Stop(); }
}
