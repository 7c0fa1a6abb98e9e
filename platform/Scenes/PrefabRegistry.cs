// PrefabRegistry: named builders of ready-made objects ("Ball", "Cannon", ...) that scene
// files place and then adjust. A builder returns a new object in the current scene.
namespace Engine.Scenes;

public static class PrefabRegistry
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build)
    {
        lock (Builders) Builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool Contains(string name) { lock (Builders) return Builders.ContainsKey(name); }

    public static IReadOnlyCollection<string> Names { get { lock (Builders) return Builders.Keys.ToArray(); } }

    /// Builds the named prefab, or returns null (with an error logged) when it is unknown.
    public static SceneObject Create(string name)
    {
        Func<SceneObject> build;
        lock (Builders) Builders.TryGetValue(name, out build);
        if (build == null) { Log.Error($"Unknown prefab \"{name}\"."); return null; }
        return build();
    }
}
