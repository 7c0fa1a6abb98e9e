// Scene: one loaded scene. SceneDefinition: an entry of the build list that builds its objects.
namespace Engine;

public sealed class Scene
{
    public string Name { get; }
    /// Position in the build list, or -1 for the scene of objects that survive loads.
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public override string ToString() => $"Scene \"{Name}\" ({BuildIndex})";
}

/// A scene of the build list: its name and the code that creates its objects.
public sealed class SceneDefinition
{
    public string Name { get; }
    public Action<Scene> Build { get; }
    public SceneDefinition(string name, Action<Scene> build) { Name = name; Build = build; }
}

public enum LoadSceneMode { Single }
