// PrivateFiles: folders and files that only the user may read (mode 0700 and 0600 on Unix;
// elsewhere the user's data folder already belongs to the user).
using System.Text;

namespace LocalBackend;

public static class PrivateFiles
{
    private const UnixFileMode OWNER_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OWNER_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        Directory.CreateDirectory(path, OWNER_FOLDER);
        File.SetUnixFileMode(path, OWNER_FOLDER);
    }

    /// Creates the file for the owner only (or narrows an existing one) and writes the text.
    public static void WriteAllText(string path, string text)
    {
        using var stream = OpenForAppend(path, truncate: true);
        stream.Write(Encoding.UTF8.GetBytes(text));
    }

    /// Opens the file for appending, creating it for the owner only.
    public static FileStream OpenForAppend(string path, bool truncate = false)
    {
        var options = new FileStreamOptions
        {
            Mode = truncate ? FileMode.Create : FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.Read,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OWNER_FILE;
        var stream = new FileStream(path, options);
        Narrow(path);
        return stream;
    }

    /// Makes an existing file readable by the owner only.
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, OWNER_FILE);
    }
}
