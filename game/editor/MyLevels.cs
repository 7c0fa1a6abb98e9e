// MyLevels: the player's own levels, one level file each in DATA/levels/ (the game's level-file
// format, with a recorded solution beside it as NAME.solution.json). Files are written
// atomically, every file opened passes LevelFileCheck, and importing never replaces a level
// unless the player said so.
using Engine;
using Engine.Plugins;
using Game.Gameplay.Levels;

namespace Game.Editor;

public sealed class MyLevels
{
    public const string SOLUTION_SUFFIX = ".solution.json";

    /// The folder of the player's levels.
    public string Folder { get; }

    public MyLevels(string folder = null) { Folder = folder ?? Path.Combine(Application.DataPath, "levels"); }

    public string LevelPath(string name) => Path.Combine(Folder, CheckedName(name) + ".json");
    public string SolutionPath(string name) => Path.Combine(Folder, CheckedName(name) + SOLUTION_SUFFIX);

    public bool Exists(string name) => LevelName.IsValid(name) && File.Exists(LevelPath(name));

    /// The levels in the folder, by name.
    public List<string> Names()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.GetFiles(Folder, "*.json")
            .Select(Path.GetFileName)
            .Where(f => !f.EndsWith(SOLUTION_SUFFIX, StringComparison.OrdinalIgnoreCase))
            .Select(f => f[..^".json".Length])
            .Where(LevelName.IsValid)
            .OrderBy(n => n, StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    /// Opens a level of the folder; null with a message when it is missing or not a level.
    public LevelDocument Open(string name, out string error)
    {
        error = LevelName.Problem(name);
        return error != null ? null : Read(LevelPath(name), out error);
    }

    /// Reads any level file (the folder's or one being imported).
    public static LevelDocument Read(string path, out string error)
    {
        string text = ReadText(path, LevelFileCheck.MAX_BYTES, out error);
        return text == null ? null : LevelDocument.Parse(text, out error);
    }

    /// Saves a level under its name: the file's "level" becomes the name (in the file; the
    /// document given stays as it is).
    public void Save(string name, LevelDocument document)
    {
        string path = LevelPath(name);
        if (document.Name != name) { document = document.Clone(); document.Name = name; }
        Directory.CreateDirectory(Folder);
        MakerSharedFolder.WriteAtomically(path, document.ToText());
    }

    /// The recorded solution beside a level, or null when there is none that can be played.
    public LevelSolution Solution(string name)
    {
        string path = SolutionPath(name);
        if (!File.Exists(path)) return null;
        string text = ReadText(path, LevelFileCheck.MAX_BYTES, out _);
        return text == null ? null : LevelSolution.Parse(text, out _);
    }

    public void SaveSolution(string name, LevelSolution solution)
    {
        solution.level = name;
        Directory.CreateDirectory(Folder);
        MakerSharedFolder.WriteAtomically(SolutionPath(name), solution.ToText());
    }

    /// Deletes a level and its solution.
    public void Delete(string name)
    {
        File.Delete(LevelPath(name));
        File.Delete(SolutionPath(name));
    }

    public enum ImportOutcome { Imported, AlreadyExists, Refused }

    /// Copies a level file into the folder under its file name (or `asName`), with its solution
    /// when one lies beside it. A level of that name is replaced only when `replace` is set;
    /// otherwise the answer is AlreadyExists and nothing changes.
    public ImportOutcome Import(string path, bool replace, out string name, out string message, string asName = null)
    {
        name = asName ?? Path.GetFileNameWithoutExtension(path ?? "");
        message = LevelName.Problem(name);
        if (message != null) { message = $"\"{name}\" cannot name a level: {message}"; return ImportOutcome.Refused; }
        var document = Read(path, out message);
        if (document == null) { message = $"{Path.GetFileName(path)} was not imported: {message}"; return ImportOutcome.Refused; }
        if (Exists(name) && !replace) { message = $"You already have a level named \"{name}\". Replace it?"; return ImportOutcome.AlreadyExists; }

        string solutionBeside = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + SOLUTION_SUFFIX);
        string solutionText = File.Exists(solutionBeside) ? ReadText(solutionBeside, LevelFileCheck.MAX_BYTES, out _) : null;
        var solution = solutionText == null ? null : LevelSolution.Parse(solutionText, out _);
        Save(name, document);
        if (solution != null) SaveSolution(name, solution);
        else if (File.Exists(SolutionPath(name))) File.Delete(SolutionPath(name));   // it belonged to the level replaced
        message = $"Imported \"{name}\".";
        return ImportOutcome.Imported;
    }

    /// Writes a level (and its solution) to a file of the player's choice; false, with a
    /// message, when the target exists and `replace` is not set.
    public bool Export(string name, string target, bool replace, out string message)
    {
        var document = Open(name, out message);
        if (document == null) return false;
        if (File.Exists(target) && !replace) { message = $"{target} exists. Replace it?"; return false; }
        string folder = Path.GetDirectoryName(Path.GetFullPath(target));
        Directory.CreateDirectory(folder);
        MakerSharedFolder.WriteAtomically(target, document.ToText());
        var solution = Solution(name);
        if (solution != null)
            MakerSharedFolder.WriteAtomically(Path.Combine(folder, Path.GetFileNameWithoutExtension(target) + SOLUTION_SUFFIX), solution.ToText());
        message = $"Exported \"{name}\" to {target}.";
        return true;
    }

    private static string CheckedName(string name)
    {
        string problem = LevelName.Problem(name);
        if (problem != null) throw new EditorException(problem);
        return name;
    }

    /// A file's text when it exists and is at most `maxBytes`; null with the reason otherwise.
    private static string ReadText(string path, int maxBytes, out string error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "The file does not exist."; return null; }
            if (info.Length > maxBytes) { error = $"The file is larger than {maxBytes / 1024} KiB."; return null; }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The file cannot be read ({e.Message}).";
            return null;
        }
    }
}
