// RecordingSound: a sound that only notes its plays, by name and in order: in the list given,
// or else in the shared Played list (tests clear it first).
using System.Numerics;
using Velomar.Audio;

namespace Game.Tests;

public sealed class RecordingSound : ISound
{
    public static readonly List<string> Played = new();
    public readonly List<string> Log;

    public RecordingSound(string n, List<string> log = null) { name = n; Log = log ?? Played; }
    public override SoundPlaybackContext Play(IAudioSourceProvider audioSourceProvider, Vector3 position) { Log.Add(name); return null; }
    public override void Load() { }
    public override void Unload() { }
    protected override void PlayInternal(IAudioSourceProvider p, Vector3 position, ref SoundPlaybackContext context, SoundProperties props, float delay) => Log.Add(name);
    protected override bool IsLoopOrContinuous() => false;
    public override bool PlaysIn3DSpace => false;
}
