// DesignerEvent: an event that level designers bind in level files to parameterless methods of
// components ({ "calls": [ { "target": "Props/Flowers", "component": "OnComplete",
// "method": "Trigger" } ] }); code may add listeners too.
using System.Reflection;
using Engine;
using Engine.Scenes;

namespace Game.Gameplay;

/// <summary>
/// Runs the calls bound in level data first, in list order, and then the listeners added from code.
/// Invoke finds each bound method by reflection every time, so names are checked only when the
/// event fires. A missing method or an exception inside one is logged, and the remaining calls and
/// listeners still run.
/// </summary>
[Serializable]
public sealed class DesignerEvent
{
    [Serializable]
    public sealed class Call
    {
        public SceneObject target;
        public string component = "";
        public string method = "";
    }

    public List<Call> calls = new();
    private List<Action> _listeners;

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void Invoke()
    {
        if (calls != null)
            foreach (var call in calls)
            {
                if (call == null || call.target == null || string.IsNullOrEmpty(call.method)) continue;
                var type = string.IsNullOrEmpty(call.component) ? null : ComponentTypes.Find(call.component);
                // With no component type, the method is looked up on the SceneObject itself;
                // otherwise the first component of that type, or of one derived from it, is used.
                object component = type == null ? call.target : call.target.Components.FirstOrDefault(type.IsInstanceOfType);
                var m = component?.GetType().GetMethod(call.method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                if (m == null) { Log.Warning($"Event call {call.component}.{call.method} on \"{call.target.Name}\" was not found."); continue; }
                // Reflection wraps whatever the method throws, so the real error is in
                // InnerException.
                try { m.Invoke(component, null); }
                catch (TargetInvocationException e) { Log.Error($"Event call {call.component}.{call.method} on \"{call.target.Name}\" failed: {e.InnerException}"); }
            }
        // Loops over a copy, so a listener may add or remove listeners while the event runs.
        if (_listeners != null)
            foreach (var l in _listeners.ToArray())
            {
                try { l(); } catch (Exception e) { Log.Error($"An event listener failed: {e}"); }
            }
    }
}
