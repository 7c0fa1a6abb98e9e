// IAudioSourceProvider: where sounds get their audio sources and run their timed tasks.
using System.Collections;
using Velomar.Common;

namespace Velomar.Audio;

public interface IAudioSourceProvider
{
    /// A source free for a new sound, or null.
    OwnedAudioSource GetAudioSource();

    /// Runs a resumable task (stepped once per frame) on the provider's behalf.
    ICoroutineWrapper StartCoroutine(IEnumerator routine);

    /// Stops a task started through StartCoroutine.
    void StopCoroutine(ICoroutineWrapper coroutine);
}
