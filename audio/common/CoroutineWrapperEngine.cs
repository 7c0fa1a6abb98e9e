// CoroutineWrapperEngine: an ICoroutineWrapper holding the engine's handle of the running task.
using Engine;

namespace Velomar.Common;

public sealed class CoroutineWrapperEngine : ICoroutineWrapper
{
    public Coroutine m_coroutine;

    public CoroutineWrapperEngine(Coroutine coroutine) { m_coroutine = coroutine; }

    public Coroutine Coroutine => m_coroutine;

    /// True while the task has not ended or been stopped.
    public bool IsRunning => m_coroutine != null && !m_coroutine.IsDone;
}
