// SceneCatalog: what a scene file may name: ready-made objects ("Ball", "Cannon", ...) that it
// places and then adjusts, and assets (sprites, sounds, ...) that its fields name. Whoever loads
// a file passes the catalog in, so that two kinds of scene never share one by accident.
namespace Engine.Scenes;

public sealed class SceneCatalog
{
    private readonly Dictionary<string, Func<SceneObject>> _prefabs = new(StringComparer.Ordinal);
    private readonly List<Func<Type, string, object>> _assets = new();

    /// An empty catalog: files loaded with it may place no prefab and name no asset.
    public static SceneCatalog Empty => new();

    /// What files loaded with this catalog may change besides placing its prefabs (by default
    /// no component and no record).
    public SceneRules Rules { get; set; } = new();

    /// Adds (or replaces) the builder of a prefab; a builder returns a new object in the current scene.
    public SceneCatalog Prefab(string name, Func<SceneObject> build)
    {
        _prefabs[name] = build ?? throw new ArgumentNullException(nameof(build));
        return this;
    }

    /// Adds a way to turn an asset name into an object of the wanted type, or null.
    public SceneCatalog Assets(Func<Type, string, object> resolve)
    {
        _assets.Add(resolve ?? throw new ArgumentNullException(nameof(resolve)));
        return this;
    }

    public bool HasPrefab(string name) => _prefabs.ContainsKey(name);

    public IReadOnlyCollection<string> PrefabNames => _prefabs.Keys;

    /// Builds the named prefab, or returns null (with an error logged) when it is unknown.
    public SceneObject Create(string name)
    {
        if (_prefabs.TryGetValue(name, out var build)) return build();
        Log.Error($"Unknown prefab \"{name}\".");
        return null;
    }

    /// The asset of that type and name, or null.
    public object FindAsset(Type type, string name)
    {
        foreach (var resolve in _assets)
        {
            var asset = resolve(type, name);
            if (asset != null) return asset;
        }
        return null;
    }
}
