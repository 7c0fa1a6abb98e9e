// The desktop side of links: a link on the command line, and the URL scheme registered with
// the desktop (a desktop entry and the default handler in mimeapps.list).
using App;
using TestSupport;
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Checks how the command line sorts a link from other arguments and how RegisterUrlSchemeCommand
/// writes the desktop files. The parsing tests call PlayOptions.Parse and read its error, Url and
/// Warnings, while the quoting and mimeapps tests call the command's helpers with plain strings.
/// One test runs the whole command against temporary folders, which it reaches by redirecting the
/// XDG variables and the console for the whole process, so both have to be put back afterwards.
/// </summary>
public class DesktopLinkCommandTests
{
    /// <summary>
    /// The upper-case row shows that the scheme is matched without regard to case. The row with a
    /// line break starts like a good link and is still dropped, so the whole argument counts and
    /// not just its prefix.
    /// </summary>
    [Theory]
    [InlineData("boneroll://open?dynamicLinkId=1", true)]
    [InlineData("https://boneroll.example/l?dynamicLinkId=1", true)]
    [InlineData("BONEROLL://open", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/home/me/level.json", false)]
    [InlineData("boneroll://open\n--data-dir", false)]
    [InlineData("level two", false)]
    public void A_link_on_the_command_line_is_taken_or_dropped_with_a_warning(string argument, bool taken)
    {
        var options = PlayOptions.Parse(new[] { "--frames", "3", argument }, out string error);
        // A dropped argument is no error: the game still starts, with Url null and exactly one
        // warning.
        Assert.Null(error);
        Assert.Equal(taken ? argument : null, options.Url);
        Assert.Equal(taken ? 0 : 1, options.Warnings.Count);
    }

    [Fact]
    public void An_unknown_option_is_still_an_error()
    {
        Assert.Null(PlayOptions.Parse(new[] { "--fulscreen" }, out string error));
        Assert.Contains("--fulscreen", error);
    }

    /// <summary>
    /// Two layers of escaping add up here. Quoting puts a backslash before $, a backquote, a double
    /// quote or a backslash, and the entry's string format then doubles each backslash. So $ gets
    /// two backslashes in front, and a single backslash becomes four. A percent sign is doubled
    /// because % starts a field code such as %u.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/boneroll", "\"/usr/bin/boneroll\"")]
    [InlineData("/home/me/My Games/data", "\"/home/me/My Games/data\"")]
    [InlineData("/tmp/a$b`c\"d", "\"/tmp/a\\\\$b\\\\`c\\\\\"d\"")]
    [InlineData("/tmp/back\\slash", "\"/tmp/back\\\\\\\\slash\"")]
    [InlineData("/tmp/100%", "\"/tmp/100%%\"")]
    public void Exec_arguments_are_quoted_by_the_desktop_entry_rules(string argument, string quoted)
    {
        Assert.Equal(quoted, RegisterUrlSchemeCommand.QuoteExecArgument(argument));
    }

    [Fact]
    public void Registering_writes_the_entry_and_the_default_handler_and_keeps_the_other_associations()
    {
        using var tmp = new TempFolder();
        string data = tmp.File("data"), config = tmp.File("config");
        Directory.CreateDirectory(config);
        string mimeapps = Path.Combine(config, "mimeapps.list");
        // The old handler of the same scheme sits between entries that must survive, so the test
        // can tell replacing one line from rewriting the file.
        File.WriteAllText(mimeapps, "[Default Applications]\ntext/html=browser.desktop\nx-scheme-handler/boneroll=old.desktop\n\n[Added Associations]\nimage/png=viewer.desktop;\n");
        string previousData = Environment.GetEnvironmentVariable("XDG_DATA_HOME"), previousConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var stdout = Console.Out;
        var printed = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Console.SetOut(printed);
            Assert.Equal(Program.EXIT_OK, RegisterUrlSchemeCommand.Run(new[] { "--data-dir", "/srv/bone roll" }));
            Assert.Equal(Program.EXIT_OK, RegisterUrlSchemeCommand.Run(new[] { "--data-dir", "/srv/bone roll" }));   // again: the same files
        }
        finally
        {
            Console.SetOut(stdout);
            // A variable that was unset before comes back as null here, and setting null removes
            // it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousData);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previousConfig);
        }

        string entry = File.ReadAllText(Path.Combine(data, "applications", "boneroll.desktop"));
        Assert.Contains("MimeType=x-scheme-handler/boneroll;\n", entry);
        // The optional group accepts both a start through a host program with boneroll.dll as its
        // argument and a start of the executable itself. %u stays last and unquoted, since the
        // desktop replaces it with the link.
        Assert.Matches("\nExec=\"[^\"]+\"( \"[^\"]+boneroll.dll\")? \"--data-dir\" \"/srv/bone roll\" %u\n", entry);
        // The handler line changes in place, and the second run adds no duplicate.
        Assert.Equal("[Default Applications]\ntext/html=browser.desktop\nx-scheme-handler/boneroll=boneroll.desktop\n\n[Added Associations]\nimage/png=viewer.desktop;\n",
            File.ReadAllText(mimeapps));
        Assert.Contains("Wrote " + Path.Combine(data, "applications", "boneroll.desktop"), printed.ToString());
        Assert.Contains("Set boneroll.desktop as the default handler of x-scheme-handler/boneroll", printed.ToString());
    }

    /// <summary>
    /// A missing section is appended after one blank line; an empty list gets the section with no
    /// blank line before it.
    /// </summary>
    [Fact]
    public void A_mimeapps_list_without_defaults_gets_the_section()
    {
        Assert.Equal("[Added Associations]\na=b;\n\n[Default Applications]\nx-scheme-handler/boneroll=boneroll.desktop\n",
            RegisterUrlSchemeCommand.WithDefaultHandler("[Added Associations]\na=b;\n", "x-scheme-handler/boneroll", "boneroll.desktop"));
        Assert.Equal("[Default Applications]\nx-scheme-handler/boneroll=boneroll.desktop\n",
            RegisterUrlSchemeCommand.WithDefaultHandler("", "x-scheme-handler/boneroll", "boneroll.desktop"));
    }
}
