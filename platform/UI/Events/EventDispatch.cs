// EventDispatch: sends an event to the handler components of an object, or of the nearest
// ancestor that has one (bubbling). Only enabled behaviours on active objects receive events.
// The overloads that take the event data as an argument let callers pass a static lambda, so
// that sending an event every frame allocates nothing.
namespace Engine.UI;

public static class EventDispatch
{
    /// The handlers of type T on the object itself.
    public static List<T> HandlersOn<T>(SceneObject o) where T : class, IEventHandler
    {
        var list = new List<T>();
        CollectHandlers(o, list);
        return list;
    }

    private static void CollectHandlers<T>(SceneObject o, List<T> into) where T : class, IEventHandler
    {
        if (o == null || !o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && IsLive(c)) into.Add(t);
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// Whether the object itself has a handler of type T.
    internal static bool HasHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    /// Calls every handler of type T on the object; returns whether there was one.
    public static bool Execute<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
        => Execute<T, Action<T>>(o, call, static (h, c) => c(h));

    /// Calls every handler of type T on the object with the event data; returns whether there was one.
    public static bool Execute<T, TData>(SceneObject o, TData data, Action<T, TData> call) where T : class, IEventHandler
    {
        if (!HasHandler<T>(o)) return false;
        // The handlers are taken before any runs, so a handler that adds or removes components
        // changes nothing for this event.
        var handlers = HandlerLists<T>.Rent();
        try
        {
            CollectHandlers(o, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                try { call(h, data); } catch (Exception e) { Log.Error($"UI event handler {h.GetType().Name} failed: {e}"); }
            }
            return handlers.Count > 0;
        }
        finally { HandlerLists<T>.Return(handlers); }
    }

    /// The object itself or its nearest ancestor with a handler of type T, or null.
    public static SceneObject GetEventHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// Sends the event to the nearest object (self or ancestor) that handles it; returns that object.
    public static SceneObject ExecuteHierarchy<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
        => ExecuteHierarchy<T, Action<T>>(o, call, static (h, c) => c(h));

    /// Sends the event with its data to the nearest object (self or ancestor) that handles it; returns that object.
    public static SceneObject ExecuteHierarchy<T, TData>(SceneObject o, TData data, Action<T, TData> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(o);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// Sends the event to every handler of every ancestor of the object (not the object itself).
    public static void ExecuteOnAncestors<T>(SceneObject o, Action<T> call) where T : class, IEventHandler
        => ExecuteOnAncestors<T, Action<T>>(o, call, static (h, c) => c(h));

    /// Sends the event with its data to every handler of every ancestor of the object (not the object itself).
    public static void ExecuteOnAncestors<T, TData>(SceneObject o, TData data, Action<T, TData> call) where T : class, IEventHandler
    {
        for (var t = o?.Transform.Parent; t != null; t = t.Parent) Execute(t.SceneObject, data, call);
    }

    /// Handler lists reused from event to event; nested events (a handler that sends another) each get their own.
    private static class HandlerLists<T>
    {
        [ThreadStatic] private static Stack<List<T>> _free;

        public static List<T> Rent() => _free != null && _free.Count > 0 ? _free.Pop() : new List<T>(4);

        public static void Return(List<T> list)
        {
            list.Clear();
            (_free ??= new Stack<List<T>>()).Push(list);
        }
    }
}
