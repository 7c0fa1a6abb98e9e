// PlayOptions: the command-line options of a game run, and their parsing.
namespace App;

public sealed class PlayOptions
{
    public const int MAX_SIZE = 16384;

    public string DataDir;              // null: the user's data folder
    public bool Fullscreen;
    public int Width = Engine.DesktopHostOptions.DEFAULT_WIDTH;
    public int Height = Engine.DesktopHostOptions.DEFAULT_HEIGHT;
    public int Frames;                  // 0: run until the window is closed
    public string ScreenshotPath;
    public string ServicesUrl;          // null: the endpoints of the service settings
    public string Url;                  // a link the game was opened with, or null
    /// Problems that do not stop the run (a link that is not one of the game's), for the console.
    public readonly List<string> Warnings = new();

    private static readonly (string Option, string Help)[] Help =
    {
        ("--help", "show this help and exit"),
        ("--data-dir DIR", "keep the store, caches and logs in DIR (default: the user's data folder)"),
        ("--windowed", "run in a window (the default)"),
        ("--fullscreen", "fill the screen"),
        ("--size WxH", "window size in pixels (default 1280x720)"),
        ("--frames N", "quit after N frames (for tests)"),
        ("--screenshot FILE", "write a PNG of the last frame (needs --frames)"),
        ("--services URL", "use the backend at URL for accounts and online features (https, or http on loopback;"),
        ("", "default: content/services.json and DATA/services.json, else the built-in local backend)"),
        ("URL", "open a link of the game (" + LaunchLink.SCHEME + "://..., or a campaign link);"),
        ("", "a game already running on the data folder takes it over"),
    };

    public static void PrintOptions(TextWriter w)
    {
        foreach (var (option, help) in Help) w.WriteLine($"  {option,-22} {help}");
    }

    /// Parses the options; returns null and sets `error` on anything it does not understand.
    /// Options take their value as the next argument or after '=' ("--size=800x600").
    public static PlayOptions Parse(string[] args, out string error)
    {
        var o = new PlayOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i], value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0) { value = arg[(eq + 1)..]; arg = arg[..eq]; }
            bool TakeValue(out string v)
            {
                if (value != null) { v = value; return true; }
                if (i + 1 < args.Length) { v = args[++i]; return true; }
                v = null;
                return false;
            }
            switch (arg)
            {
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--data-dir":
                    if (!TakeValue(out var dir) || string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = Path.GetFullPath(dir);
                    break;
                case "--size":
                    if (!TakeValue(out var size) || !TryParseSize(size, out o.Width, out o.Height))
                    { error = $"--size needs WIDTHxHEIGHT between 1 and {MAX_SIZE}, e.g. 1280x720"; return null; }
                    break;
                case "--frames":
                    if (!TakeValue(out var frames) || !int.TryParse(frames, out o.Frames) || o.Frames < 1)
                    { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    break;
                case "--screenshot":
                    if (!TakeValue(out var shot) || string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotPath = Path.GetFullPath(shot);
                    break;
                case "--services":
                    if (!TakeValue(out var url) || !Services.ServiceSettings.IsAllowedEndpoint(url))
                    { error = "--services needs an https URL (or http on this machine's loopback), e.g. https://services.example.com"; return null; }
                    o.ServicesUrl = url;
                    break;
                default:
                    if (arg.StartsWith('-')) { error = $"unknown option \"{args[i]}\""; return null; }
                    // A desktop launcher passes whatever link it was given: one that is not the
                    // game's is dropped with a warning, and the game starts all the same.
                    if (LaunchLink.IsAccepted(args[i])) o.Url = args[i];
                    else o.Warnings.Add($"ignored \"{Engine.Net.UrlForLog.Mask(args[i])}\": not a link this game opens");
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == 0) { error = "--screenshot needs --frames N (it is taken at the last frame)"; return null; }
        return o;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 1 and <= MAX_SIZE && height is >= 1 and <= MAX_SIZE;
    }
}
