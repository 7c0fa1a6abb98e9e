// ButtonClickBinding: attaches a handler to the click of a button component on an object.
// The UI layer's button is found by shape rather than by type, so the sound library needs
// no reference to the UI: a component whose type is named "Button" with either an event or
// an Action field named onClick / OnClick, or a member of that name with AddListener and
// RemoveListener methods taking an Action.
using System.Reflection;
using Engine;

namespace Velomar.Audio;

internal static class ButtonClickBinding
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;

    /// The button on the object, or null.
    public static Component Find(SceneObject obj)
    {
        if (obj == null) return null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == "Button") return c;
        return null;
    }

    public static bool Add(Component button, Action handler) => Bind(button, handler, add: true);
    public static bool Remove(Component button, Action handler) => Bind(button, handler, add: false);

    private static bool Bind(Component button, Action handler, bool add)
    {
        if (button is null || handler == null) return false;
        var type = button.GetType();
        var ev = type.GetEvent("onClick", Flags);
        if (ev != null && ev.EventHandlerType == typeof(Action))
        {
            if (add) ev.AddEventHandler(button, handler); else ev.RemoveEventHandler(button, handler);
            return true;
        }
        object member = type.GetField("onClick", Flags)?.GetValue(button) ?? type.GetProperty("onClick", Flags)?.GetValue(button);
        var field = type.GetField("onClick", Flags);
        if (field != null && field.FieldType == typeof(Action))
        {
            var current = (Action)field.GetValue(button);
            field.SetValue(button, add ? current + handler : current - handler);
            return true;
        }
        if (member == null) return false;
        var method = member.GetType().GetMethod(add ? "AddListener" : "RemoveListener", new[] { typeof(Action) });
        if (method == null) return false;
        method.Invoke(member, new object[] { handler });
        return true;
    }
}
