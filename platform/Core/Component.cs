// Component: something attached to a scene object. Transform and every Behaviour are components.
namespace Engine;

public abstract class Component : EngineObject
{
    /// The scene object this component is attached to.
    public SceneObject SceneObject { get; internal set; }

    public Transform Transform => SceneObject?.Transform;

    public override string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject != null) SceneObject.Name = value; } }

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// Shallow copy used by SceneObject.Clone; the clone's references are remapped afterwards.
    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// Called on a fresh copy before references are remapped, to reset engine bookkeeping.
    internal virtual void ResetAfterClone() { SceneObject = null; IsDestroyed = false; IsDestroyPending = false; }

    /// Called when the component's scene object becomes active in the hierarchy (non-behaviours).
    internal virtual void OnHierarchyActivated() { }

    /// Called when the component is destroyed (non-behaviours release their resources here).
    internal virtual void OnComponentDestroyed() { }
}
