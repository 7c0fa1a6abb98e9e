// SoundPlaybackContext: one play of one sound, as a tree (nested cues are children) of the
// sources it occupies. Through it the caller stops, fades, re-volumes or moves the sound.
using System.Collections;
using System.Numerics;
using Engine;
using Velomar.Common;

namespace Velomar.Audio;

public class SoundPlaybackContext
{
    public IAudioSourceProvider m_audioProvider;
    public List<SoundPlaybackContext> m_children;
    public List<OwnedAudioSource> m_sources = new();
    public List<ICoroutineWrapper> m_continuousRetriggerCoroutines = new();
    public ISound.SoundProperties m_properties;
    public ICoroutineWrapper m_fadeInCoroutine;
    private ICoroutineWrapper _fadeOutCoroutine;
    public float m_fadeOutTime;
    public float m_volumePercentage = 1f;
    public float m_volume = 1f;

    public SoundPlaybackContext(IAudioSourceProvider provider) { m_audioProvider = provider; }

    public IAudioSourceProvider AudioProvider => m_audioProvider;

    private bool ProviderExists => EngineObjects.Exists(m_audioProvider);

    /// Takes the top-level properties: volume, fade-out time, and a fade-in when it has one.
    public void Initialise(ISound.SoundProperties property)
    {
        if (property == null) return;
        m_properties = property;
        m_fadeOutTime = property.m_fadeOutTime;
        m_volume = property.m_volume.GetRandomValue();
        StopFadeIn();
        if (property.m_fadeInTime > 0f && ProviderExists)
            m_fadeInCoroutine = m_audioProvider.StartCoroutine(Fade(property.m_fadeInTime, fadeIn: true));
    }

    public bool IsPlaying()
    {
        if (m_continuousRetriggerCoroutines.Count > 0) return true;
        foreach (var s in m_sources) if (s?.m_source != null && s.m_source.IsPlaying) return true;
        if (m_children != null) foreach (var c in m_children) if (c.IsPlaying()) return true;
        return false;
    }

    /// Stops the sound: with a fade-out time it fades first, otherwise at once. A stop while the
    /// fade-out runs leaves it running (restarting it would raise the volume again).
    public void StopPlayback()
    {
        if (ProviderExists)
        {
            if (_fadeOutCoroutine != null) return;
            StopFadeIn();
            if (m_fadeOutTime > 0f)
            {
                _fadeOutCoroutine = m_audioProvider.StartCoroutine(Fade(m_fadeOutTime, fadeIn: false));
                return;
            }
        }
        StopSources();
    }

    private void StopSources()
    {
        foreach (var s in m_sources) if (s?.m_source != null) s.m_source.Stop();
        if (m_children != null) foreach (var c in m_children) c.StopPlayback();
        if (ProviderExists) foreach (var r in m_continuousRetriggerCoroutines) m_audioProvider.StopCoroutine(r);
        m_continuousRetriggerCoroutines.Clear();
    }

    private void StopFadeIn()
    {
        if (m_fadeInCoroutine != null && ProviderExists) m_audioProvider.StopCoroutine(m_fadeInCoroutine);
        m_fadeInCoroutine = null;
    }

    public void SetVolume(float volume)
    {
        m_volume = volume;
        ApplyPercentage(1f);
    }

    private void ApplyPercentage(float p)
    {
        float v = m_volume * p;
        foreach (var s in m_sources) if (s?.m_source != null) s.m_source.Volume = v;
        if (m_children != null) foreach (var c in m_children) c.ApplyPercentage(v);
    }

    public void SetPitch(float pitch)
    {
        foreach (var s in m_sources) if (s?.m_source != null) s.m_source.Pitch = pitch;
    }

    public void UpdatePosition(Vector3 newPosition)
    {
        foreach (var s in m_sources) s?.UpdatePosition(newPosition);
    }

    public void AddSource(OwnedAudioSource source)
    {
        if (source == null) return;
        m_sources.Add(source);
        source.AddOwnership(this);
    }

    /// Drops a source from this context only (its owner list is the caller's business).
    public void RemoveSource(OwnedAudioSource source) => m_sources.Remove(source);

    public void AddChildContext(SoundPlaybackContext childContext)
    {
        if (childContext == null) return;
        (m_children ??= new List<SoundPlaybackContext>()).Add(childContext);
    }

    public void AddRetriggerCoroutine(ICoroutineWrapper wrapper)
    {
        if (wrapper != null) m_continuousRetriggerCoroutines.Add(wrapper);
    }

    /// Linear fade of the percentage in game time: in from 0 to 1, out from the context
    /// volume to 0 (then the sources stop). The first change comes on the next frame. The
    /// fade-out's percentage already holds the context volume, so it is applied divided by it:
    /// the sound fades from the volume it has instead of dropping to its square.
    private IEnumerator Fade(float time, bool fadeIn)
    {
        float rate = 1f / time;
        float end;
        if (fadeIn) { m_volumePercentage = 0f; ApplyPercentage(0f); end = 1f; }
        else { m_volumePercentage = m_volume; end = 0f; }
        while (true)
        {
            yield return null;
            float delta = Time.DeltaTime * rate;
            m_volumePercentage += fadeIn ? delta : -delta;
            bool reached = fadeIn ? m_volumePercentage >= end : m_volumePercentage <= end;
            if (reached)
            {
                m_volumePercentage = end;
                ApplyPercentage(end);
                if (fadeIn) m_fadeInCoroutine = null;
                else { _fadeOutCoroutine = null; StopSources(); }
                yield break;
            }
            ApplyPercentage(fadeIn ? m_volumePercentage : FadeOutFactor());
        }
    }

    private float FadeOutFactor() => m_volume > 0f ? m_volumePercentage / m_volume : 0f;
}
