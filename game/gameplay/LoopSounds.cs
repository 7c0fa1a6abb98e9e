// LoopSounds: plays and stops the looping sound triggers of the tools and strokes. The fields hold
// the trigger components; until the audio layer installs its handlers here, nothing sounds.
using Engine;

namespace Game.Gameplay;

public static class LoopSounds
{
    /// Starts a loop (set by the audio layer; receives the trigger component).
    public static Action<Behaviour> PlayHandler;
    /// Stops a loop (set by the audio layer).
    public static Action<Behaviour> StopHandler;

    public static void Play(Behaviour trigger) { if (trigger != null) PlayHandler?.Invoke(trigger); }
    public static void Stop(Behaviour trigger) { if (trigger != null) StopHandler?.Invoke(trigger); }
}
