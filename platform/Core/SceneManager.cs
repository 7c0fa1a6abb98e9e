// SceneManager: the build list and single-mode scene loading.
// A load requested during a frame is applied at the start of the next frame (step 1 of the
// loop): every object not marked to survive is destroyed, the new scene is built and its
// objects get Awake and OnEnable, then ActiveSceneChanged and SceneLoaded are raised. The new
// objects' Start runs in that same frame, after the notifications.
namespace Engine;

public sealed class SceneLoader
{
    private readonly GameLoop _loop;
    private readonly List<SceneDefinition> _buildList = new();
    private SceneDefinition _pending;
    private int _pendingIndex = -1;

    public Scene ActiveScene { get; private set; }
    /// The scene that holds objects which survive scene loads.
    public Scene SurvivorScene { get; } = new("DontDestroyOnLoad", -1) { IsLoaded = true };

    public event Action<Scene, LoadSceneMode> SceneLoaded;
    public event Action<Scene, Scene> ActiveSceneChanged;

    internal SceneLoader(GameLoop loop)
    {
        _loop = loop;
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public int SceneCountInBuildList => _buildList.Count;
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public bool IsLoadPending => _pending != null;

    /// Appends a scene to the build list; returns its build position.
    public int Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already in the build list.");
        _buildList.Add(new SceneDefinition(name, build));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name) => _buildList.FindIndex(d => d.Name == name);

    public string NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _buildList.Count ? _buildList[buildIndex].Name : null;

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene at build position {buildIndex} is not in the build list.");
            return;
        }
        _pending = _buildList[buildIndex]; _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { Log.Error($"Scene \"{name}\" is not in the build list."); return; }
        LoadScene(index);
    }

    /// Loads and returns an operation that is done once the scene has been built.
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation();
        int index = IndexOf(name);
        if (index < 0) { Log.Error($"Scene \"{name}\" is not in the build list."); op.IsDone = true; return op; }
        LoadScene(index);
        _pendingOperation = op;
        return op;
    }

    private SceneLoadOperation _pendingOperation;

    /// Applies the pending load, if any. Called by the loop at the start of a frame.
    internal void ApplyPending()
    {
        if (_pending == null) return;
        var def = _pending; int index = _pendingIndex; var op = _pendingOperation;
        _pending = null; _pendingIndex = -1; _pendingOperation = null;

        var old = ActiveScene;
        _loop.DestroyAllExceptSurvivors();
        old.IsLoaded = false;

        var scene = new Scene(def.Name, index);
        ActiveScene = scene;
        _loop.BeginDeferredActivation();
        try { def.Build?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Building scene \"{def.Name}\" failed: {e}"); }
        finally { _loop.EndDeferredActivation(); }
        scene.IsLoaded = true;

        // No lambdas here: their captured locals would cost an allocation on every frame's call.
        try { ActiveSceneChanged?.Invoke(old, scene); } catch (Exception e) { Log.Error($"Scene notification failed: {e}"); }
        try { SceneLoaded?.Invoke(scene, LoadSceneMode.Single); } catch (Exception e) { Log.Error($"Scene notification failed: {e}"); }
        if (op != null) { op.Progress = 1f; op.IsDone = true; }
    }
}

/// The handle of an asynchronous scene load.
public sealed class SceneLoadOperation : WaitInstruction
{
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public override bool KeepWaiting => !IsDone;
}

/// Static access to the current loop's scenes.
public static class SceneManager
{
    private static SceneLoader S => GameLoop.Require().Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static void LoadScene(string name) => S.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static int SceneCountInBuildList => S.SceneCountInBuildList;
    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => S.SceneLoaded += value; remove { if (GameLoop.Current != null) S.SceneLoaded -= value; } }
    public static event Action<Scene, Scene> ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove { if (GameLoop.Current != null) S.ActiveSceneChanged -= value; } }
}
