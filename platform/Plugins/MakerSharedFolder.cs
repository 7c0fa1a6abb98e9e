// MakerSharedFolder: the folder that all of the maker's apps of this user share (the shared
// sign-in record, named values, the installation id and installed-app markers). It sits beside
// the apps' own data folders: $XDG_DATA_HOME/Velomar (or ~/.local/share/Velomar). A run whose
// data folder was moved elsewhere (--data-dir, tests) keeps its shared folder inside that data
// folder, so that a separate profile never reads or changes the user's real sign-in.
// Files here are written atomically (a private temporary file renamed over the old one) and
// are readable by the user only.
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Engine.Plugins;

public static class MakerSharedFolder
{
    public const string FOLDER_NAME = "Velomar";

    /// Set to use another folder (null: the rule above).
    public static string Override { get; set; }

    public static string Root
    {
        get
        {
            if (!string.IsNullOrEmpty(Override)) return Override;
            string data = Path.GetFullPath(Application.DataPath);
            string standard = Path.GetFullPath(Application.DefaultDataFolder());
            return data == standard
                ? Path.Combine(Path.GetDirectoryName(standard)!, FOLDER_NAME)
                : Path.Combine(data, FOLDER_NAME);
        }
    }

    /// Creates the folder (private to the user) when missing and returns it.
    public static string Ensure(string subfolder = null)
    {
        string path = subfolder == null ? Root : Path.Combine(Root, subfolder);
        Directory.CreateDirectory(path);
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// Replaces a file's text in one step: readers see the old or the new text, never a part.
    public static void WriteAtomically(string path, string text)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, PrivateFile(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }

    /// Options of a file that only the user may read or write.
    private static FileStreamOptions PrivateFile(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// Runs a read-modify-write under a lock that the maker's other apps respect (a lock file
    /// opened exclusively), waiting up to two seconds for it.
    public static T WithLock<T>(string name, Func<T> action)
    {
        string lockPath = Path.Combine(Ensure(), name + ".lock");
        var until = DateTime.UtcNow.AddSeconds(2);
        while (true)
        {
            FileStream held = null;
            try { held = new FileStream(lockPath, PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(10); continue; }
            using (held) return action();
        }
    }
}
