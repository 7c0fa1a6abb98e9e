// LevelSounds: the sound library that level prefabs take their sounds from, by cue name
// ("BonePickup", "BallRoll", ...). Without a library (headless tests, no audio) prefabs get no
// sounds and nothing plays. Using a library also lets level files name sounds in ISound fields.
using Engine;
using Engine.Scenes;
using Velomar.Audio;

namespace Game.Gameplay.Levels;

public static class LevelSounds
{
    public static SoundLibrary Library { get; private set; }
    private static bool _resolverAdded;

    /// Makes the library the source of level sounds (null: none).
    public static void Use(SoundLibrary library)
    {
        Library = library;
        if (_resolverAdded) return;
        _resolverAdded = true;
        SceneFile.AssetResolvers.Add((type, name) => typeof(ISound).IsAssignableFrom(type) ? Library?.Get(name) : null);
    }

    /// A sound of the library, or null.
    public static ISound Get(string name) => Library?.Get(name);

    /// A loop on an object: a sound trigger playing the named cue when asked, or null without it.
    public static SoundCueTrigger AddLoop(SceneObject o, string name)
    {
        var sound = Get(name);
        if (sound is null) return null;
        return o.AddComponent<SoundCueTrigger>(t => { t.m_sound = sound; t.m_playEvent = SoundTrigger.Event.None; t.m_stopEvent = SoundTrigger.Event.None; });
    }
}
