// SingleAudioSource: a provider that always hands out the one audio source on its own object,
// so a sound can play from a fixed emitter with settings of its own.
using System.Collections;
using Engine;
using Engine.Audio;
using Velomar.Common;

namespace Velomar.Audio;

public class SingleAudioSource : Behaviour, IAudioSourceProvider
{
    public bool m_keepRolloffProperties;
    public OwnedAudioSource m_source;
    public bool m_isInitialised;
    private AudioManager m_subscribedManager;

    public OwnedAudioSource Source { get { EnsureInitialised(); return m_source; } }

    public float Volume
    {
        get { EnsureInitialised(); return m_source?.m_source?.Volume ?? 0f; }
        set
        {
            EnsureInitialised();
            if (m_source?.m_source == null) return;
            m_source.KeepAudioSourceVolumeProperty = true;
            m_source.m_source.Volume = value;
        }
    }

    public float Pitch
    {
        get { EnsureInitialised(); return m_source?.m_source?.Pitch ?? 1f; }
        set
        {
            EnsureInitialised();
            if (m_source?.m_source == null) return;
            m_source.KeepAudioSourcePitchProperty = true;
            m_source.m_source.Pitch = value;
        }
    }

    /// The one source. A new play takes it from the plays before (as the pool does), so the
    /// owner list stays short and an old play cannot stop or fade the current sound.
    public OwnedAudioSource GetAudioSource()
    {
        EnsureInitialised();
        m_source.RemoveAllOwnership();
        return m_source;
    }

    public new ICoroutineWrapper StartCoroutine(IEnumerator routine)
    {
        EnsureInitialised();
        return new CoroutineWrapperEngine(base.StartCoroutine(routine));
    }

    public void StopCoroutine(ICoroutineWrapper coroutine)
    {
        EnsureInitialised();
        if (coroutine is CoroutineWrapperEngine w && w.m_coroutine != null && !w.m_coroutine.IsDone) { StopCoroutine(w.m_coroutine); return; }
        Log.Warning("Trying to stop a null coroutine");
    }

    public void OnPause(bool pause)
    {
        EnsureInitialised();
        var s = m_source?.m_source;
        if (s == null) return;
        if (pause) s.Pause(); else s.UnPause();
    }

    private void EnsureInitialised() => EnsureInitialised(waitForManager: true);

    private void EnsureInitialised(bool waitForManager)
    {
        if (m_isInitialised) return;
        var platformSource = GetComponent<AudioSource>();
        if (platformSource != null) platformSource.PlayOnAwake = false;
        m_source = new OwnedAudioSource(platformSource) { KeepAudioSourceRolloffProperties = m_keepRolloffProperties };
        m_isInitialised = true;
        var manager = AudioManager.Instance;
        if (manager != null) AttachTo(manager);
        else if (waitForManager) base.StartCoroutine(WaitForManager());
    }

    private IEnumerator WaitForManager()
    {
        while (AudioManager.Instance == null) yield return null;
        AttachTo(AudioManager.Instance);
    }

    private void AttachTo(AudioManager manager)
    {
        if (!manager.IsAudioEnabled && m_source.m_source != null) m_source.m_source.Mute = true;
        manager.OnAudioPaused += OnPause;
        m_subscribedManager = manager;
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        EnsureInitialised(waitForManager: false);   // a task started now would outlive the object
        m_source.RemoveAllOwnership();
        var manager = AudioManager.Instance;
        if (manager != null) manager.OnAudioPaused -= OnPause;
        if (m_subscribedManager is not null && !ReferenceEquals(m_subscribedManager, manager)) m_subscribedManager.OnAudioPaused -= OnPause;
    }
}
