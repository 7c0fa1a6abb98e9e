// SingleInstance: the one component of a kind that the audio library keeps (the manager, the
// music player): found among the loaded objects when first asked for, claimed at Awake, where
// a second one removes its own object, and forgotten when it is destroyed.
using Engine;

namespace Velomar.Audio;

internal sealed class SingleInstance<T> where T : Behaviour
{
    private T _instance;

    /// The cached component, or the first one among the loaded objects; may be null.
    public T Get()
    {
        if (_instance != null) return _instance;
        if (GameLoop.Current == null) return null;
        _instance = EngineObject.FindObjectOfType<T>();
        return _instance;
    }

    /// Called at Awake: true when `self` is the one kept; a second one destroys its object.
    public bool Claim(T self)
    {
        var existing = Get();
        if (existing != null && existing != self)
        {
            EngineObject.Destroy(self.SceneObject);
            return false;
        }
        _instance = self;
        return true;
    }

    /// Called at OnDestroy: the kept one is forgotten.
    public void Release(T self)
    {
        if (ReferenceEquals(_instance, self)) _instance = null;
    }

    public void Forget() => _instance = null;
}
