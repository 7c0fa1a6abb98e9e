// EditorSession: the level being edited, kept across the editor and its test plays: its name,
// the history of changes, the player's level folder and record, where the view was, and the
// last message for the player. One session at a time; opening another level starts a new one.
using System.Numerics;

namespace Game.Editor;

public sealed class EditorSession
{
    /// The session the editor scene shows (null: the editor starts a new level).
    public static EditorSession Current { get; set; }

    public string Name { get; }
    public EditHistory History { get; }
    public MyLevels Levels { get; }
    public MyLevelsProgress Progress { get; }
    public Vector2 ViewCentre { get; set; }
    public float ViewHalfHeight { get; set; } = 9f;
    public bool Snap { get; set; } = true;
    public string Message { get; set; } = "";
    // The history's version last written to the file, and whether that file is verified.
    private int _savedVersion = -1;
    private bool _savedVerified;

    /// Whether the file on disk is the document as it is now.
    public bool Saved => _savedVersion == History.Version;

    public EditorSession(string name, LevelDocument document, MyLevels levels = null)
    {
        Name = name;
        // The file's own name field follows the name the level is kept under.
        if (document.Name != name) { document = document.Clone(); document.Name = name; }
        History = new EditHistory(document);
        Levels = levels ?? new MyLevels();
        Progress = MyLevelsProgress.Load(Levels);
        string path = Levels.LevelPath(name);
        string onDisk = File.Exists(path) ? File.ReadAllText(path) : null;
        if (onDisk == History.Text) { _savedVersion = History.Version; _savedVerified = Progress.IsVerified(name, onDisk); }
    }

    public LevelDocument Document => History.Document;

    /// Whether the level as it is now is saved and verified.
    public bool Verified => Saved && _savedVerified;

    /// Opens a level of the folder by name, or a level file from anywhere (imported into the
    /// folder first, never replacing a level of the same name), or a new level with that name.
    /// Null with a message when nothing can be opened.
    public static EditorSession Open(string nameOrFile, MyLevels levels, out string message)
    {
        message = null;
        levels ??= new MyLevels();
        if (string.IsNullOrEmpty(nameOrFile)) return New(levels);
        if (nameOrFile.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || nameOrFile.Contains('/') || nameOrFile.Contains('\\'))
            return Import(nameOrFile, levels, out message);
        if (levels.Exists(nameOrFile))
        {
            var document = levels.Open(nameOrFile, out message);
            return document == null ? null : new EditorSession(nameOrFile, document, levels).With($"Editing \"{nameOrFile}\".");
        }
        message = LevelName.Problem(nameOrFile);
        return message != null ? null : new EditorSession(nameOrFile, LevelDocument.New(nameOrFile), levels).With($"A new level: \"{nameOrFile}\".");
    }

    /// Imports a level file from anywhere under its own name, or beside a level of that name as
    /// "NAME 2", "NAME 3"...: an import never replaces a level. Null with a message when the file
    /// is not a level the game can take.
    public static EditorSession Import(string path, MyLevels levels, out string message)
    {
        string stem = Path.GetFileNameWithoutExtension(path ?? "");
        string target = stem;
        for (int i = 2; LevelName.IsValid(target) && levels.Exists(target); i++) target = $"{stem} {i}";
        var outcome = levels.Import(path, replace: false, out string name, out message, asName: target);
        if (outcome != MyLevels.ImportOutcome.Imported) return null;
        if (name != stem) message += $" (a level named \"{stem}\" is kept as it was)";
        var document = levels.Open(name, out string error);
        if (document == null) { message = error; return null; }
        var session = new EditorSession(name, document, levels).With(message);
        // A level that comes with its solution is checked at once, so its verified mark shows.
        if (levels.Solution(name) != null) session.Message = message + " " + session.Save().Message;
        return session;
    }

    /// Writes the saved level (with its solution) into `folder` for sharing, never over a file
    /// there; returns the file written, or null with the message.
    public string Export(string folder)
    {
        string target = Path.Combine(folder, Name + ".json");
        for (int i = 2; File.Exists(target); i++) target = Path.Combine(folder, $"{Name} ({i}).json");
        if (!Levels.Export(Name, target, replace: false, out string message)) { Message = message; return null; }
        Message = message;
        return target;
    }

    /// Where exports go: a "BoneRoll levels" folder in the user's documents (or home).
    public static string ExportFolder()
    {
        string documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (string.IsNullOrEmpty(documents)) documents = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(documents, "BoneRoll levels");
    }

    /// A new level under the first free name "My level N".
    public static EditorSession New(MyLevels levels)
    {
        string name = "My level 1";
        for (int i = 2; levels.Exists(name); i++) name = $"My level {i}";
        return new EditorSession(name, LevelDocument.New(name), levels).With($"A new level: \"{name}\".");
    }

    /// Saves with the re-check of the recorded solution.
    public EditorSave.Outcome Save()
    {
        int version = History.Version;
        var outcome = EditorSave.Save(Levels, Progress, Name, Document);
        MarkSaved(version, outcome.Verified);
        Message = outcome.Message;
        return outcome;
    }

    /// Keeps a test play's win as the solution, then saves with the check.
    public EditorSave.Outcome SaveWin(Game.Gameplay.Levels.LevelSolution won, int bones)
    {
        int version = History.Version;
        var outcome = EditorSave.SaveWin(Levels, Progress, Name, Document, won, bones);
        MarkSaved(version, outcome.Verified);
        return outcome;
    }

    /// Writes the level for a test play, without its check (the file stays verified only if it
    /// is the very file that was).
    public void SaveForPlay()
    {
        Levels.Save(Name, Document);
        MarkSaved(History.Version, Progress.IsVerified(Name, File.ReadAllText(Levels.LevelPath(Name))));
    }

    private void MarkSaved(int version, bool verified) { _savedVersion = version; _savedVerified = verified; }

    private EditorSession With(string message) { Message = message ?? ""; return this; }
}
