// UIEvent: a list of listeners that UI components raise (clicks, value changes). A listener
// that throws is logged and the others still run. A copied component (Instantiate) gets its
// own list holding the same listeners, so listeners added to the copy stay on the copy.
namespace Engine.UI;

[Serializable]
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            try { l(); } catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
            try { l(value); } catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
    }
}

[Serializable]
public sealed class UIEvent<T1, T2, T3>
{
    private readonly List<Action<T1, T2, T3>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2, T3> listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T1, T2, T3> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (var l in _listeners.ToArray())
            try { l(a, b, c); } catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
    }
}
