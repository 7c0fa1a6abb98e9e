// AudioUtils: linear fades of a single audio source in game time (they halt at time scale 0).
using System.Collections;
using Engine;
using Engine.Audio;

namespace Velomar.Audio;

public static class AudioUtils
{
    /// Starts the source and raises its volume linearly from 0 to the volume it had.
    public static IEnumerator FadeIn(AudioSource source, float fadeTime)
    {
        if (source == null) yield break;
        float target = source.Volume;
        float full = fadeTime, remaining = fadeTime;
        source.Play();
        while (true)
        {
            if (source == null) yield break;
            if (remaining <= 0f || !source.IsPlaying) { source.Volume = target; yield break; }
            source.Volume = Math.Clamp(1f - remaining / full, 0f, 1f) * target;
            yield return null;
            remaining -= Time.DeltaTime;
        }
    }

    /// Lowers the volume linearly to 0, then stops the source.
    public static IEnumerator FadeOut(AudioSource source, float fadeTime)
    {
        if (source == null) yield break;
        float start = source.Volume;
        float full = fadeTime, remaining = fadeTime;
        while (true)
        {
            if (source == null) yield break;
            if (remaining <= 0f || !source.IsPlaying) { source.Volume = 0f; source.Stop(); yield break; }
            source.Volume = start * (1f - Math.Clamp(1f - remaining / full, 0f, 1f));
            yield return null;
            remaining -= Time.DeltaTime;
        }
    }
}
