// EngineObject: the base of scene objects and components.
// A destroyed object compares equal to null, so "the object is absent" checks read naturally
// (`if (hud == null)`), also for references that outlive the object. Note that `is null`
// and `?.` bypass this and see only real null references.
namespace Engine;

public abstract class EngineObject
{
    private string _name = "";

    /// The object's name; a component shares the name of its scene object.
    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// True once the object has been destroyed (at the end of the frame of the Destroy call).
    public bool IsDestroyed { get; internal set; }

    /// True from the Destroy call until the destruction happens at the end of the frame.
    public bool IsDestroyPending { get; internal set; }

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => !(o is null) && !o.IsDestroyed;

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : (obj is null && IsDestroyed);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    /// Destroys a scene object (with its children) or a single component at the end of the frame.
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        GameLoop.Require().ScheduleDestroy(obj);
    }

    /// Destroys now, without waiting for the end of the frame. Meant for tools and tests.
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        GameLoop.Require().DestroyNow(obj);
    }

    /// Marks a root scene object to survive single-mode scene loads.
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (go == null) return;
        go.Transform.Root.SceneObject.SurvivesSceneLoads = true;
    }

    /// Copies a scene object with its children and components (see SceneObject.Clone).
    public static T Instantiate<T>(T original, Transform parent = null) where T : EngineObject
    {
        if (original is SceneObject go) return (T)(EngineObject)go.Clone(parent);
        if (original is Component c)
        {
            var copy = c.SceneObject.Clone(parent, out var map);
            return (T)(EngineObject)map[c];
        }
        throw new ArgumentException("Only scene objects and components can be copied.");
    }

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameLoop.Require().FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => GameLoop.Require().FindObjectsOfType<T>(includeInactive);
}
