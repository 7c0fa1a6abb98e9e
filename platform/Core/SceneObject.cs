// SceneObject: a named object in a scene with a transform, a layer, an active flag,
// children and components. Created objects join the active scene (or their parent's).
using System.Buffers;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Builds the scene tree: objects own components, and their Transforms hold the parent and child
/// links. Each object caches whether it is active in the hierarchy; SetActive and finished copies
/// go through OnHierarchyChanged, which updates that flag from parent to child and has the GameLoop
/// activate or deactivate the behaviours. Clone works in stages: CopyTree builds the whole copy
/// while it is held inactive, ObjectCopier redirects the references in its fields, and
/// FinishConstruction then lets the callbacks run. A current GameLoop is needed to create objects.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read their parent's cached flag, so a
    /// parent must be updated before its children.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// While set, the object counts as inactive whatever _activeSelf says, so a half-built copy
    /// gets no callbacks.
    /// </summary>
    private bool _constructing;
    private int _layer;

    public Transform Transform { get; private set; }
    public Scene Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";

    /// Physics and rendering layer, 0 to 31.
    public int Layer
    {
        get => _layer;
        set { if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31."); _layer = value; }
    }

    /// Set for root objects that single-mode scene loads leave alone.
    public bool SurvivesSceneLoads { get; internal set; }

    /// A template is never active: it only serves as the original of copies (Instantiate).
    public bool IsTemplate { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject(string name = "Object", Transform parent = null) : this(name, parent, false) { }

    private SceneObject(string name, Transform parent, bool template, bool constructing = false)
    {
        Name = name;
        IsTemplate = template;
        _constructing = constructing;
        // The Transform is also the first entry of _components, so GetComponent finds it like the
        // others.
        Transform = new Transform { SceneObject = this };
        _components.Add(Transform);
        var loop = GameLoop.Require();
        Scene = parent?.SceneObject.Scene ?? loop.ActiveSceneForNewObjects;
        if (!template) loop.Register(this);
        // Both directions of the link are set here. This must come before the active flag is
        // computed, which reads the parent.
        if (parent != null) { Transform.ParentTransform = parent; parent.Children.Add(Transform); }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// Makes an inactive original for copies (the engine's prefab). It is not part of any scene.
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    /// Finds an active object by name (the first one created).
    public static SceneObject Find(string name) => GameLoop.Require().FindByName(name);

    // ---- components -------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// Adds a component whose designer values are set by `init` before its Awake runs.
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        // The component is linked to this object only in the next call, so init should set values
        // and not look for the object or its other components.
        init?.Invoke(c);
        return (T)AddComponent(c);
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor; otherwise
    /// the creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    /// <summary>
    /// Links and lists the component before activating it, so callbacks that run during activation
    /// can already reach the object and its other components. On an inactive object nothing is
    /// activated here; OnHierarchyChanged does it once the object becomes active.
    /// </summary>
    private Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        c.SceneObject = this;
        _components.Add(c);
        if (c is Behaviour b)
        {
            // Set even on an inactive object, because the later activation in OnHierarchyChanged
            // does not set it.
            b.Traits = BehaviourTraits.Of(b.GetType());
            if (_activeInHierarchy) GameLoop.Require().Activate(b);
        }
        else if (_activeInHierarchy) c.OnHierarchyActivated();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the earliest added match, or null. T may be an interface. Destroyed components are
    /// skipped, as they can still be in the list.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object can be active in the hierarchy, so the whole branch is
        // skipped.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a child's whole subtree is searched before the next child.
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Each level of the recursion appends to the same list, so an object's own components come
    /// before those of its children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores the active flags on the way to the
        // root.
        for (var t = Transform; t != null; t = t.ParentTransform)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activation --------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Read before the change, so OnHierarchyChanged can tell whether anything really switched.
        // Under an inactive parent the two states are equal: only _activeSelf is stored, and it
        // takes effect when the parent is activated.
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    private bool ComputeActiveInHierarchy()
        => _activeSelf && !IsTemplate && !_constructing && !IsDestroyed
           && (Transform.ParentTransform == null || Transform.ParentTransform.SceneObject._activeInHierarchy);

    /// <summary>
    /// The rented array may be longer than the list, so callers must loop to count and not to its
    /// Length. They must also return it, cleared, so that the shared pool does not keep objects
    /// alive.
    /// </summary>
    private static T[] RentCopy<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    /// Recomputes the active-in-hierarchy flag of this subtree and runs the enable/disable calls.
    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        // The descendants depend on this flag alone from above, so if it did not change the walk
        // can end here.
        if (now == wasActive) { _activeInHierarchy = now; return; }
        // Stored before the callbacks run, so they see the new state, and so the children below
        // compute theirs from it.
        _activeInHierarchy = now;
        var loop = GameLoop.Current;
        // Walk copies (callbacks may add components or move children), rented so that showing
        // and hiding objects allocates nothing.
        var components = RentCopy(_components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (now)
                {
                    // A callback of an earlier component may have destroyed this one after the
                    // list was copied.
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b) loop?.Activate(b); else c.OnHierarchyActivated();
                    // The nested call that deactivated the object has already handled its
                    // components and children; going on would activate the rest of a hidden
                    // object. The finally block still returns the array.
                    if (!_activeInHierarchy) return;   // a callback deactivated us again
                }
                else if (c is Behaviour b) loop?.Deactivate(b);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Children follow after the object's own components, both when enabling and when
        // disabling.
        var children = RentCopy(Transform.Children, out count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var so = children[i].SceneObject;
                // Each child compares with its own old flag, so one that was switched off itself
                // stays off and ends its branch.
                so.OnHierarchyChanged(so._activeInHierarchy);
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    /// <summary>
    /// Moves the whole subtree, so that children stay in the same scene as their parent; no
    /// callbacks run.
    /// </summary>
    internal void AdoptScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.AdoptScene(scene);
    }

    // ---- copying -------------------------------------------------------------------------

    internal SceneObject Clone(Transform parent) => Clone(parent, out _);

    /// Copies this object with its children and components. References between the copied
    /// objects are pointed at the copies; arrays, lists, dictionaries, sets and [Serializable]
    /// plain classes (the engine's gradients and curves among them) are copied too, so copies
    /// never share designer data or state. Awake and OnEnable run on the copy
    /// after it is complete.
    internal SceneObject Clone(Transform parent, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        // The whole tree is copied before any field is remapped, because a component may refer to
        // an object that comes later in the tree and the map must already hold it.
        var root = CopyTree(this, parent, map, copies);
        // Shared by all the components, so a list that two of them hold in common becomes one new
        // list that both copies hold.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var c in copies) ObjectCopier.RemapFields(c, map, visited);
        root.FinishConstruction();
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform parent, Dictionary<EngineObject, EngineObject> map, List<Component> copies)
    {
        // The initializer sets _activeSelf only after the constructor has computed the active
        // flag; the constructing mark keeps that flag false even when the source is active.
        var dst = new SceneObject(src.Name, parent, template: false, constructing: true)
        {
            _activeSelf = src._activeSelf, _layer = src._layer, Tag = src.Tag,
        };
        // The object and its Transform are mapped separately, since a field may refer to either.
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src._components)
        {
            // The constructor already made the copy's Transform, and its local values were set
            // above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetAfterClone();
            copy.SceneObject = dst;
            if (copy is Behaviour b) b.Traits = BehaviourTraits.Of(b.GetType());
            dst._components.Add(copy);
            map[c] = copy;
            copies.Add(copy);
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst.Transform, map, copies);
        return dst;
    }

    private void FinishConstruction()
    {
        // The marks must be gone from the whole tree before the first callback: a child that still
        // had one would compute itself as inactive and be left without its Awake and OnEnable.
        ClearConstructing(this);
        OnHierarchyChanged(false);
    }

    private static void ClearConstructing(SceneObject o)
    {
        o._constructing = false;
        foreach (var child in o.Transform.Children) ClearConstructing(child.SceneObject);
    }

    /// <summary>
    /// Sets flags only and runs no disable calls. Afterwards SetActive does nothing and the object
    /// can no longer compute as active.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }
}

/// Deep copy of designer data for SceneObject.Clone.
internal static class ObjectCopier
{
    /// <summary>
    /// Field lists per type, kept because reflection is slow. The lock in FieldsOf guards this
    /// static table when several threads use it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached once by reflection and kept as a delegate
    /// that takes the object to copy as its argument.
    /// </summary>
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Walks up the base types because GetFields does not return a base class's private
            // fields; DeclaredOnly keeps fields from being listed twice. Stopping at Behaviour and
            // Component leaves the engine's own fields, such as the link to the owner, out of the
            // remapping. Readonly fields are kept when they hold references, so a readonly list is
            // copied too.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Expects a target that is already a shallow copy and replaces its references in place. Called
    /// on a source object, it would redirect the source's own fields to the copies.
    /// </summary>
    public static void RemapFields(object target, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            var value = f.GetValue(target);
            if (value == null) continue;
            var mapped = Copy(value, map, visited);
            if (!ReferenceEquals(mapped, value)) f.SetValue(target, mapped);
        }
    }

    private static object Copy(object value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // An object outside the copied tree is not in the map, so the copy refers to the same
            // one as the source.
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case Delegate: return value;
        }
        // Each branch below records its copy before going into the contents. An object that refers
        // back to itself therefore finds its copy here instead of recursing without end.
        if (visited.TryGetValue(value, out var done)) return done;
        var type = value.GetType();
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            visited[value] = copy;
            // Clone has already copied value elements, as in an int[]; only reference elements
            // need a visit.
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i), map, visited), i);
            return copy;
        }
        // Matches List<T> itself; a class derived from it falls through to the tests below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            visited[value] = list;
            foreach (var item in (IList)value) list.Add(Copy(item, map, visited));
            return list;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // Keeps the comparer (an ordinal or case-blind key stays so).
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var copy = Activator.CreateInstance(type, comparer)!;
            visited[value] = copy;
            // Entries are added anew because keys are copied too: a key that is a scene object in
            // the tree becomes its copy, with its own hash.
            if (value is IDictionary dictionary)
                foreach (DictionaryEntry e in dictionary) ((IDictionary)copy).Add(Copy(e.Key, map, visited), Copy(e.Value, map, visited));
            else
            {
                // HashSet<T> has no non-generic interface with an Add method, so it is called by
                // reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { Copy(item, map, visited) });
            }
            return copy;
        }
        // The attribute must be on the class itself, not inherited. Framework classes are excluded
        // by namespace, as many of them carry the attribute too.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsValueType && !(type.Namespace ?? "").StartsWith("System"))
        {
            var copy = ShallowCopy(value);
            visited[value] = copy;
            RemapFields(copy, map, visited);
            return copy;
        }
        // Whatever matched no case is shared with the source, such as a class without
        // [Serializable]; boxed numbers from a list also end here unchanged.
        return value;
    }
}
