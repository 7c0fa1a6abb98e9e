// LevelScenes: the level files of a folder, content/levels/L<world>_<level>.json, each the scene
// of the same name ("L1_01", ...); solutions and other files beside them are not levels.
using System.Text.RegularExpressions;
using Engine;

namespace Game.Gameplay.Levels;

public static class LevelScenes
{
    private static readonly Regex LevelName = new(@"^L(\d+)_(\d+)$", RegexOptions.CultureInvariant);

    /// The folder level files are read from.
    public static string LevelsFolder => Path.Combine(Application.ContentPath, "levels");

    /// The level files of a folder (the game's by default) in name order; none when it is missing.
    public static List<(string Name, string Path)> Files(string folder = null)
    {
        folder ??= LevelsFolder;
        var files = new List<(string Name, string Path)>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (TryParseName(name, out _, out _)) files.Add((name, path));
        }
        return files;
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
}
