// UIAnimators: the animator controllers of the game's screens, read once from
// content/ui/animators/<name>.json (bone, tool, popup, background, leveltext, veil).
using Engine;
using Engine.Animation;

namespace Game.Flow;

public static class UIAnimators
{
    private static readonly Dictionary<string, AnimatorController> Cache = new();

    /// The named controller, or null (logged by the loader) when its file cannot be used.
    public static AnimatorController Get(string name)
    {
        string path = Path.Combine(Application.ContentPath, "ui", "animators", name + ".json");
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var c)) return c;
            c = AnimationDataLoader.LoadFile(path);
            Cache[path] = c;
            return c;
        }
    }

    /// Adds an animator with the named controller that runs in real time (screens animate
    /// while the game is paused).
    public static Animator Add(SceneObject target, string name)
        => target.AddComponent<Animator>(a => { a.controller = Get(name); a.updateMode = AnimatorUpdateMode.UnscaledTime; });
}
