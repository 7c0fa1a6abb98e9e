// MyLevelsProgress: the player's results on their own levels and which of them are verified,
// in a file of its own beside the level folder (DATA/my-levels.json), apart from the progress
// record of the game's worlds. A level counts as verified only for the exact file that passed
// its check: the record keeps that file's hash, and any later edit makes it differ.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Plugins;

namespace Game.Editor;

public sealed class MyLevelsProgress
{
    public const string FILE_NAME = "my-levels.json";

    public sealed class Entry
    {
        /// Most bones collected in a win; -1 before the first win.
        public int bones { get; set; } = -1;
        /// Hash of the level file whose recorded solution last won with every bone, or null.
        public string verifiedFile { get; set; }
    }

    public Dictionary<string, Entry> levels { get; set; } = new();

    private string _path;

    /// The record beside `levels`' folder; a fresh one when it is missing or damaged (the damaged
    /// file is kept aside, never silently overwritten).
    public static MyLevelsProgress Load(MyLevels levelsFolder)
    {
        string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelsFolder.Folder)) ?? ".", FILE_NAME);
        MyLevelsProgress progress = null;
        if (File.Exists(path))
        {
            try { progress = JsonSerializer.Deserialize<MyLevelsProgress>(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Warning($"The record of own levels at \"{path}\" could not be read ({e.Message}); it is kept as {path}.damaged.");
                try { File.Copy(path, path + ".damaged", overwrite: true); } catch (IOException) { }
            }
        }
        progress ??= new MyLevelsProgress();
        progress.levels ??= new Dictionary<string, Entry>();
        progress._path = path;
        return progress;
    }

    public Entry For(string name) => levels.TryGetValue(name, out var e) && e != null ? e : new Entry();

    /// Keeps the best result of a win on the level.
    public void RecordWin(string name, int bones)
    {
        var e = Get(name);
        e.bones = Math.Max(e.bones, Math.Clamp(bones, 0, LevelDocument.MAX_BONES));
        Save();
    }

    /// Marks the level file's current text as verified or not.
    public void SetVerified(string name, string levelText, bool verified)
    {
        Get(name).verifiedFile = verified ? Hash(levelText) : null;
        Save();
    }

    /// Whether the level file's text is the one that passed the check.
    public bool IsVerified(string name, string levelText) => levelText != null && For(name).verifiedFile == Hash(levelText);

    public void Forget(string name)
    {
        if (levels.Remove(name)) Save();
    }

    private Entry Get(string name)
    {
        if (!levels.TryGetValue(name, out var e) || e == null) levels[name] = e = new Entry();
        return e;
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path));
        MakerSharedFolder.WriteAtomically(_path, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
