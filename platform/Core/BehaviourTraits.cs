// BehaviourTraits: which calls a behaviour type overrides (lifecycle and physics
// notifications), looked up once per type, so the loop and the physics world call only what exists.
namespace Engine;

/// Which calls a behaviour type overrides, so the loop and the physics world only call what exists.
internal sealed class BehaviourTraits
{
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasPause, HasQuit;
    /// Overrides a collision (enter, stay, exit) or a trigger notification.
    public bool HasCollision, HasTrigger;
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();

    public static BehaviourTraits Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new BehaviourTraits
            {
                HasUpdate = Overrides(t, "Update"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasPause = Overrides(t, "OnApplicationPause"),
                HasQuit = Overrides(t, "OnApplicationQuit"),
                HasCollision = Overrides(t, "OnCollisionEnter2D") || Overrides(t, "OnCollisionStay2D") || Overrides(t, "OnCollisionExit2D"),
                HasTrigger = Overrides(t, "OnTriggerEnter2D") || Overrides(t, "OnTriggerStay2D") || Overrides(t, "OnTriggerExit2D"),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
