// CoroutineQueue: runs resumable tasks on a host with at most maxActive of them at once; the
// rest wait in arrival order. A task that throws still frees its place.
using System.Collections;
using Engine;

namespace Velomar.Liveops.Messaging;

public class CoroutineQueue
{
    private readonly uint maxActive;
    private readonly Func<IEnumerator, Coroutine> m_starter;
    private readonly Queue<IEnumerator> m_waiting = new();
    private uint numActive;

    /// `starter` starts a task on the host (for example host.StartCoroutine).
    public CoroutineQueue(uint maxActive, Func<IEnumerator, Coroutine> starter)
    {
        if (maxActive == 0) throw new ArgumentException("Must be at least one", nameof(maxActive));
        this.maxActive = maxActive;
        m_starter = starter;
    }

    public uint NumActive => numActive;
    public int NumWaiting => m_waiting.Count;

    public void Run(IEnumerator task)
    {
        if (numActive >= maxActive) m_waiting.Enqueue(task);
        else m_starter(Runner(task));
    }

    /// Ends once no task runs.
    public IEnumerator WaitAll()
    {
        while (numActive > 0) yield return null;
    }

    private IEnumerator Runner(IEnumerator task)
    {
        numActive++;
        // Nested tasks are stepped here rather than by the scheduler, so that an exception
        // anywhere in them ends only this task and the place is freed.
        var stack = new Stack<IEnumerator>();
        stack.Push(task);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("[KVZ+] CoroutineQueue task failed: " + e);
                break;
            }
            if (!moved) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            yield return top.Current;
        }
        numActive--;
        if (m_waiting.Count > 0) Run(m_waiting.Dequeue());
    }
}
