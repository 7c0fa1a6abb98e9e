// LevelScenes: turns every level file content/levels/L<world>_<level>.json into a scene of the
// build list named after the file ("L1_01", ...). Building a level scene registers the level
// prefabs, makes sure a game controller exists (and points it at this level), keeps the tap
// layer out of physical contacts, then loads the file's objects; input stays off for the first
// frame as behind a scene transition (LevelEntry).
using System.Text.RegularExpressions;
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Game.Flow;
using Game.Gameplay.Prefabs;

namespace Game.Gameplay.Levels;

public static class LevelScenes
{
    private static readonly Regex LevelName = new(@"^L(\d+)_(\d+)$", RegexOptions.CultureInvariant);

    /// The folder level files are read from.
    public static string LevelsFolder => Path.Combine(Application.ContentPath, "levels");

    /// Adds a scene for every level file found (in name order); returns the names added.
    public static List<string> RegisterAll(SceneLoader scenes, string folder = null)
    {
        folder ??= LevelsFolder;
        var added = new List<string>();
        if (!Directory.Exists(folder)) { Log.Warning($"No level folder at \"{folder}\"."); return added; }
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (!LevelName.IsMatch(name)) continue;   // solutions and other files beside the levels
            if (scenes.IndexOf(name) >= 0) continue;
            string file = path;
            scenes.Add(name, scene => Build(name, file));
            added.Add(name);
        }
        return added;
    }

    /// Parses "L1_07" into zero-based world and level; false for other names.
    public static bool TryParseName(string name, out int world, out int level)
    {
        world = level = -1;
        var m = LevelName.Match(name ?? "");
        if (!m.Success) return false;
        world = int.Parse(m.Groups[1].Value) - 1;
        level = int.Parse(m.Groups[2].Value) - 1;
        return world >= 0 && level >= 0;
    }

    /// Builds a level scene from its file into the active scene; returns the loader's result.
    public static SceneFile Build(string name, string path)
    {
        LevelPrefabs.Register();
        var gm = GameManager.Instance;
        if (gm == null)
        {
            var go = new SceneObject("GameManager");
            gm = go.AddComponent<GameManager>();
        }
        if (TryParseName(name, out int world, out int level)) { gm.currentWorld = world; gm.currentLevel = level; }
        for (int layer = 0; layer < 32; layer++) Physics2D.IgnoreLayerCollision(LevelPhysics.TAP_LAYER, layer, true);
        new SceneObject("LevelEntry").AddComponent<LevelEntry>();
        var file = SceneFile.LoadFile(path);
        if (file.Errors.Count > 0) Log.Warning($"Level \"{name}\" loaded with {file.Errors.Count} error(s).");
        return file;
    }
}
