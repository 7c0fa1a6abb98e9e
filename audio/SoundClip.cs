// SoundClip: the simplest sound: one audio clip, optionally looping, on one source.
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Velomar.Audio;

/// <summary>
/// Plays its clip by asking the provider for a source, recording that source in a playback context,
/// setting it up and starting it. Play is the direct way in and hands back the context; a cue calls
/// PlayInternal with its own context and properties. m_source remembers the last source for
/// PlaysIn3DSpace and Unload.
/// </summary>
public class SoundClip : ISound
{
    public AudioClip m_audioClip;
    public bool m_loop;
    /// The platform source it was last played on.
    [NonSerialized] public AudioSource m_source;

    public override SoundPlaybackContext Play(IAudioSourceProvider audioSourceProvider, Vector3 position)
    {
        SoundPlaybackContext context = null;
        PlayInternal(audioSourceProvider, position, ref context, new SoundProperties(), 0f);
        return context;
    }

    protected internal override void PlayInternal(IAudioSourceProvider audioSourceProvider, Vector3 position,
        ref SoundPlaybackContext context, SoundProperties parentSoundProperties, float delay)
    {
        if (!EngineObjects.Exists(audioSourceProvider))
        {
            Log.Warning($"Audio source provider is null. ({this})");
            return;
        }
        var source = audioSourceProvider.GetAudioSource();
        if (source == null || source.m_source == null)
        {
            Log.Warning($"Could not get an audio source from provider ({this})");
            return;
        }
        // Made only once a source is in hand, so after either failure above a direct Play returns
        // null. A context passed in by a cue is kept and gains this source.
        context ??= new SoundPlaybackContext(audioSourceProvider);
        context.AddSource(source);
        m_source = source.m_source;
        m_source.Loop = m_loop;
        m_source.Clip = m_audioClip;
        m_source.Transform.Position = position;
        source.SetupParametersForPlay(parentSoundProperties);
        if (delay > 0f) m_source.PlayDelayed(delay); else m_source.Play();
    }

    protected internal override bool IsLoopOrContinuous() => m_loop;

    public override bool PlaysIn3DSpace => m_source != null && m_source.SpatialBlend > 0f;

    public override void Load()
    {
        if (m_audioClip != null && m_audioClip.LoadState == AudioDataLoadState.Unloaded) m_audioClip.LoadAudioData();
    }

    public override void Unload()
    {
        if (m_audioClip == null || m_audioClip.LoadState != AudioDataLoadState.Loaded) return;
        // The source may have been given another clip since; it is stopped only while it still
        // holds the data about to be unloaded.
        if (m_source != null && ReferenceEquals(m_source.Clip, m_audioClip)) m_source.Stop();
        m_audioClip.UnloadAudioData();
    }
}
