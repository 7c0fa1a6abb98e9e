// ISound: the base of every designer-authored sound. Play(provider, position) plays it and
// returns the playback context through which the caller can stop, fade or move it.
using System.Numerics;

namespace Velomar.Audio;

public abstract partial class ISound
{
    /// The asset's name (unique within its library).
    public string name = "";

    public override string ToString() => $"{GetType().Name} \"{name}\"";

    /// Plays the sound at a world position; null when nothing could play.
    public abstract SoundPlaybackContext Play(IAudioSourceProvider audioSourceProvider, Vector3 position);

    public abstract void Load();

    public abstract void Unload();

    /// Plays inside a parent's play: `context` is the parent's context (or null, and then the
    /// new context is handed back), `parentSoundProperties` the properties to play with.
    protected internal abstract void PlayInternal(IAudioSourceProvider audioSourceProvider, Vector3 position,
        ref SoundPlaybackContext context, SoundProperties parentSoundProperties, float delay);

    protected internal abstract bool IsLoopOrContinuous();

    public abstract bool PlaysIn3DSpace { get; }

    /// Called when the asset becomes available (after loading it from data): resets run-time state.
    public virtual void OnEnable() { }
}
