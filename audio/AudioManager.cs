// AudioManager: a pool of audio sources handed out round-robin to whatever sound needs one,
// which also mutes, pauses and resumes the whole pool. The game's sound provider.
using System.Collections;
using Engine;
using Engine.Audio;
using Velomar.Common;

namespace Velomar.Audio;

public class AudioManager : Behaviour, IAudioSourceProvider
{
    public int m_numAudioSources = 32;
    public List<OwnedAudioSource> m_audioSources = new();
    public int m_audioSourceIndex;
    public bool m_isAudioEnabled = true;

    /// Raised after the pool was paused (true) or resumed (false).
    public event Action<bool> OnAudioPaused;

    private static readonly SingleInstance<AudioManager> s_instance = new();

    /// The cached manager, or the first one among the loaded objects; may be null.
    public static AudioManager Instance => s_instance.Get();

    /// Forgets the cached instance.
    public static void Init() => s_instance.Forget();

    public bool IsAudioEnabled => m_isAudioEnabled;

    protected override void Awake()
    {
        if (!s_instance.Claim(this)) return;
        for (int i = 0; i < m_numAudioSources; i++)
        {
            var child = new SceneObject("AudioSource" + i, Transform);
            bool muted = !m_isAudioEnabled;
            var source = child.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Mute = muted; });
            m_audioSources.Add(new OwnedAudioSource(source));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in m_audioSources) s.RemoveAllOwnership();
        m_audioSources.Clear();
        s_instance.Release(this);
    }

    /// The next source that is neither playing nor paused, searching once round the pool.
    public OwnedAudioSource GetAudioSource()
    {
        int count = m_audioSources.Count;
        if (count == 0) return null;
        m_audioSourceIndex = ((m_audioSourceIndex % count) + count) % count;
        int start = m_audioSourceIndex;
        while (IsBusy(m_audioSources[m_audioSourceIndex]))
        {
            m_audioSourceIndex = (m_audioSourceIndex + 1) % count;
            if (m_audioSourceIndex == start) return null;
        }
        var source = m_audioSources[m_audioSourceIndex];
        source.RemoveAllOwnership();
        return source;
    }

    private static bool IsBusy(OwnedAudioSource s) => s.IsPaused || (s.m_source != null && s.m_source.IsPlaying);

    public new ICoroutineWrapper StartCoroutine(IEnumerator routine) => new CoroutineWrapperEngine(base.StartCoroutine(routine));

    public void StopCoroutine(ICoroutineWrapper coroutine)
    {
        if (coroutine is CoroutineWrapperEngine w && w.m_coroutine != null) { StopCoroutine(w.m_coroutine); return; }
        Log.Warning("Trying to stop a null coroutine");
    }

    public void FadeInSound(AudioSource source, float fadeTime) => base.StartCoroutine(AudioUtils.FadeIn(source, fadeTime));

    public void FadeOutSound(AudioSource source, float fadeTime) => base.StartCoroutine(AudioUtils.FadeOut(source, fadeTime));

    public void SetAudioEnabled(bool enabled)
    {
        if (m_isAudioEnabled == enabled) return;
        m_isAudioEnabled = enabled;
        foreach (var s in m_audioSources) if (s.m_source != null) s.m_source.Mute = !enabled;
    }

    /// Pauses every playing pooled source (and marks it), or resumes the marked ones.
    public void PauseAudio(bool paused)
    {
        foreach (var s in m_audioSources)
        {
            if (s.m_source == null) continue;
            if (paused)
            {
                if (s.m_source.IsPlaying) { s.m_source.Pause(); s.IsPaused = true; }
            }
            else if (s.IsPaused)
            {
                s.m_source.UnPause();
                s.IsPaused = false;
            }
        }
        OnAudioPaused?.Invoke(paused);
    }

    public List<OwnedAudioSource> GetAllAudioSources() => m_audioSources;
}
