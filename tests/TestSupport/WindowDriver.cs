// WindowDriver: a window test's hands on the real window, through the system's own pointer and
// keyboard (xdotool), with the frames run while the X server delivers each event.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace TestSupport;

public sealed class WindowDriver
{
    private readonly DesktopHost _host;
    private readonly string _title;
    private string _id = "";

    /// Drives the host's window, found by its title (unique among the windows on the display).
    public WindowDriver(DesktopHost host, string title)
    {
        _host = host;
        _title = title;
    }

    /// Whether a program is on the PATH (window tests skip themselves without xdotool).
    public static bool HasTool(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    /// The X window id, looked up once; empty when no window has the title.
    public string Id
    {
        get
        {
            if (_id == "") _id = Xdotool("search", "--name", _title).Split('\n')[0];
            return _id;
        }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) _host.Frame(); }

    /// Runs frames until the condition holds or the time is up; says whether it held.
    public bool RunUntil(Func<bool> condition, float seconds = 15f)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            _host.Frame();
        }
        return condition();
    }

    /// Moves the real pointer to a screen point (origin bottom left) and waits until the window has read it.
    public void MoveTo(Vector2 screen, string what = "the point")
    {
        int x = (int)screen.X, y = (int)(_host.Loop.ScreenHeight - screen.Y);
        Xdotool("mousemove", "--window", Id, x.ToString(), y.ToString());
        var target = new Vector2(x, _host.Loop.ScreenHeight - y);
        Assert.True(RunUntil(() => Vector2.Distance(_host.Loop.Input.MousePosition, target) < 1f, 10f), $"the pointer did not reach {what}");
    }

    // Each step of a click waits until the window has read it: the X server delivers xdotool's
    // events in its own time, and a press and a release read in the same frame would be no press at all.
    /// Clicks the left button at a screen point (origin bottom left).
    public void Click(Vector2 screen, string what = "the point")
    {
        MoveTo(screen, what);
        Xdotool("mousedown", "1");
        Assert.True(RunUntil(() => _host.Loop.Input.GetMouseButton(0), 10f), $"the press on {what} did not arrive");
        _host.Frame();
        Xdotool("mouseup", "1");
        Assert.True(RunUntil(() => !_host.Loop.Input.GetMouseButton(0), 10f), $"the release on {what} did not arrive");
        _host.Frame();
    }

    /// Clicks the middle of a screen rectangle.
    public void Click(Rect r, string what) => Click(r.Center, what);

    /// Presses keys together (xdotool's names: "Return", "ctrl", "s") and lets them go in reverse,
    /// held for a few frames and at least 0.15 s, as a hand would.
    public void Keys(params string[] keys)
    {
        foreach (var k in keys) Xdotool("keydown", k);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (frames < 3 || clock.Elapsed.TotalSeconds < 0.15) { _host.Frame(); frames++; }
        foreach (var k in keys.Reverse()) Xdotool("keyup", k);
        Frames(3);
    }

    /// Types text with the real keyboard while the frames run (a key lasts longer than a frame).
    public void Type(string text)
    {
        using var p = Start("type", "--window", Id, "--delay", "120", text);
        while (!p.HasExited) _host.Frame();
        Frames(5);
    }

    /// The share of pixels of a colour inside a screen rectangle, as drawn.
    public float Share(Rect r, Color color, float tolerance, int step = 3)
        => ScreenPixels.Share(_host, r, color, tolerance, step);

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string Xdotool(params string[] args)
    {
        using var p = Start(args);
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text.Trim();
    }
}
