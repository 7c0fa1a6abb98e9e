// EventDispatch: sends an event to the handler components of an object, or of the nearest
// ancestor that has one (bubbling). Only enabled behaviours on active objects receive events.
namespace Engine.UI;

public static class EventDispatch
{
    /// The handlers of type T on the object itself.
    public static List<T> HandlersOn<T>(SceneObject o) where T : class, IEventHandler
    {
        var list = new List<T>();
        if (o == null || !o.ActiveInHierarchy) return list;
        foreach (var c in o.Components)
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// Calls every handler of type T on the object; returns whether there was one.
    public static bool Execute<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
    {
        var handlers = HandlersOn<T>(o);
        foreach (var h in handlers)
            try { call(h); } catch (Exception e) { Log.Error($"UI event handler {h.GetType().Name} failed: {e}"); }
        return handlers.Count > 0;
    }

    /// The object itself or its nearest ancestor with a handler of type T, or null.
    public static SceneObject GetEventHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (HandlersOn<T>(t.SceneObject).Count > 0) return t.SceneObject;
        return null;
    }

    /// Sends the event to the nearest object (self or ancestor) that handles it; returns that object.
    public static SceneObject ExecuteHierarchy<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(o);
        if (target != null) Execute(target, call);
        return target;
    }

    /// Sends the event to every handler of every ancestor of the object (not the object itself).
    public static void ExecuteOnAncestors<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
    {
        for (var t = o?.Transform.Parent; t != null; t = t.Parent) Execute(t.SceneObject, call);
    }
}
