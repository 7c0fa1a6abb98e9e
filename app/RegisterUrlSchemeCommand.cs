// RegisterUrlSchemeCommand: boneroll --register-url-scheme [--data-dir DIR] makes the desktop
// open boneroll:// links with this game (freedesktop.org conventions): it writes a desktop
// entry with the x-scheme-handler type to the user's XDG data folder and names it the default
// handler in the user's mimeapps.list. It runs no other program and says what it wrote.
using System.Text;

namespace App;

/// <summary>
/// Run builds the launch command, has DesktopEntry turn it into text and writes that file, then
/// reads mimeapps.list, passes it through WithDefaultHandler and writes it back. DesktopEntry,
/// QuoteExecArgument and WithDefaultHandler work on strings alone, while Run and its file helpers
/// touch the disk. The two files are written in that order so that the default handler does not
/// name an entry that has yet to be written. DESKTOP_FILE and MIME_TYPE tie them together: the
/// entry declares the type, and the list maps that type to the entry's file name.
/// </summary>
public static class RegisterUrlSchemeCommand
{
    public const string DESKTOP_FILE = LaunchLink.SCHEME + ".desktop";
    public const string MIME_TYPE = "x-scheme-handler/" + LaunchLink.SCHEME;
    private const string DEFAULTS_SECTION = "[Default Applications]";

    public static int Run(string[] args)
    {
        string dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The path is made absolute here because it is stored in the entry, and the desktop
            // may later start the game from another working directory.
            if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"boneroll: --register-url-scheme takes only --data-dir DIR, not \"{args[i]}\"");
                return Program.EXIT_USAGE;
            }
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("boneroll: --register-url-scheme knows only the freedesktop.org desktops (Linux).");
            return Program.EXIT_FAILURE;
        }
        try
        {
            // Stays inside the try: LaunchCommand throws IOException when the program's path is
            // unknown, and quoting throws ArgumentException, both of which end as a message and
            // EXIT_FAILURE.
            var command = LaunchCommand(dataDir);
            string applications = Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "applications");
            string entryPath = Path.Combine(applications, DESKTOP_FILE);
            Directory.CreateDirectory(applications);
            WriteAtomically(entryPath, DesktopEntry(command));
            Console.Out.WriteLine($"Wrote {entryPath}: it opens {LaunchLink.SCHEME}:// links with {string.Join(" ", command)} LINK.");

            string config = XdgFolder("XDG_CONFIG_HOME", ".config");
            string mimeapps = Path.Combine(config, "mimeapps.list");
            Directory.CreateDirectory(config);
            // A missing list counts as empty text, from which WithDefaultHandler makes a new
            // section.
            string existing = File.Exists(mimeapps) ? File.ReadAllText(mimeapps) : "";
            WriteAtomically(mimeapps, WithDefaultHandler(existing, MIME_TYPE, DESKTOP_FILE));
            Console.Out.WriteLine($"Set {DESKTOP_FILE} as the default handler of {MIME_TYPE} in {mimeapps}.");
            Console.Out.WriteLine($"To undo: delete {entryPath} and the {MIME_TYPE} line of {mimeapps}.");
            return Program.EXIT_OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"boneroll: could not register the {LaunchLink.SCHEME}:// scheme: {e.Message}");
            return Program.EXIT_FAILURE;
        }
    }

    /// The program and arguments that start this game: its own executable, or the runtime with
    /// the game's assembly when it was started through the runtime.
    internal static List<string> LaunchCommand(string dataDir)
    {
        string process = Environment.ProcessPath ?? throw new IOException("the path of this program is unknown");
        var command = new List<string> { process };
        // Under the "dotnet" runtime the process path names only the runtime, so the game's
        // assembly must follow as its first argument.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet") command.Add(typeof(Program).Assembly.Location);
        if (dataDir != null) { command.Add("--data-dir"); command.Add(dataDir); }
        return command;
    }

    internal static string DesktopEntry(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        // Each argument is quoted by itself, so a path with spaces stays one argument: "/opt/my
        // games/boneroll" and no data folder give Exec="/opt/my games/boneroll" %u.
        foreach (var argument in command) exec.Append(QuoteExecArgument(argument)).Append(' ');
        // %u is the field code the desktop replaces with the link. It is added after the quoting,
        // which would double its percent sign.
        exec.Append("%u");
        return "[Desktop Entry]\n"
             + "Type=Application\n"
             + "Name=Bone Roll\n"
             + "Comment=Draw the way, roll the ball\n"
             + $"Exec={exec}\n"
             + "Terminal=false\n"
             + "NoDisplay=true\n"
             + "Categories=Game;\n"
             + $"MimeType={MIME_TYPE};\n";
    }

    /// One argument of an Exec key: in double quotes, with '"', '`', '$' and '\' escaped for the
    /// quoting, then '\' escaped again for the string value, and '%' doubled.
    internal static string QuoteExecArgument(string argument)
    {
        // A line break in a path would end the Exec line and start another key, so control
        // characters are refused rather than escaped.
        if (argument.Any(char.IsControl)) throw new ArgumentException($"a path with a control character cannot go in a desktop entry: {argument}");
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            // Writes two backslashes and the character: reading the string value leaves one, which
            // then escapes the character inside the quotes. A literal backslash needs four for the
            // same reason, so a$b becomes "a\\$b".
            if (c is '"' or '`' or '$') quoted.Append("\\\\").Append(c);
            else if (c == '\\') quoted.Append("\\\\\\\\");
            else if (c == '%') quoted.Append("%%");
            else quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    /// The text of a mimeapps.list with `desktopFile` as the default handler of `mimeType`;
    /// every other line stays as it was.
    internal static string WithDefaultHandler(string text, string mimeType, string desktopFile)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        // Splitting text that ends in a newline leaves an empty last item. Dropping it keeps the
        // file from growing by a blank line on each run, and turns empty text into an empty list.
        if (lines.Count > 0 && lines[^1] == "") lines.RemoveAt(lines.Count - 1);
        string entry = $"{mimeType}={desktopFile}";
        int section = lines.FindIndex(l => l.Trim() == DEFAULTS_SECTION);
        if (section < 0)
        {
            if (lines.Count > 0) lines.Add("");
            lines.Add(DEFAULTS_SECTION);
            lines.Add(entry);
            return string.Join("\n", lines) + "\n";
        }
        // The section runs from the line after its header up to, but not including, the next line
        // that starts with '[', or to the end of the list.
        int end = section + 1;
        while (end < lines.Count && !lines[end].TrimStart().StartsWith('[')) end++;
        // Only this section is searched, as the same type may also be a key in another one. When
        // the header is the last line the count is 0 and the search finds nothing.
        int existing = lines.FindIndex(section + 1, end - section - 1, l => l.Split('=')[0].Trim() == mimeType);
        if (existing >= 0) lines[existing] = entry;
        else
        {
            // Steps back over blank lines so the entry joins the section's last line. With the
            // header at 0, a=b at 1, a blank at 2 and the next header at 3, end is 3 and the entry
            // goes in at 2.
            int insert = end;
            while (insert > section + 1 && lines[insert - 1].Trim() == "") insert--;
            lines.Insert(insert, entry);
        }
        return string.Join("\n", lines) + "\n";
    }

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        string value = Environment.GetEnvironmentVariable(variable);
        // A relative value is ignored like an unset one, as the XDG base directory rules ask.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }

    private static void WriteAtomically(string path, string text)
    {
        // The temporary file lies beside the target so that the move is a rename within one
        // folder, and a failed write leaves the old file as it was. The GUID keeps two runs from
        // sharing a name.
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            // Written without a byte order mark, which would otherwise stand before the first
            // section header.
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }
}
