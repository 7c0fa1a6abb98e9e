// PrivateDisplay: an X server of a window test's own, so that window tests running side by side
// neither move each other's pointer nor cover each other's windows.
using System.Diagnostics;

namespace TestSupport;

/// An X server of the test's own (when Xvfb is installed), made the process's display while it lives.
public sealed class PrivateDisplay : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private readonly Process _server;
    private readonly string _previous;

    private PrivateDisplay(Process server, string display)
    {
        _server = server;
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        Set(display);
    }

    public static PrivateDisplay Start()
    {
        if (!OperatingSystem.IsLinux() || !WindowDriver.HasTool("Xvfb")) return null;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: the server would otherwise reset when the first start's window closes,
        // and the second start's window, opened at once, could not connect.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(10000) || string.IsNullOrWhiteSpace(number.Result)) { server.Kill(); server.Dispose(); return null; }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    private static void Set(string display)
    {
        // The window library reads the native environment, child processes the managed one.
        if (display == null) Environment.SetEnvironmentVariable("DISPLAY", null);
        else { setenv("DISPLAY", display, 1); Environment.SetEnvironmentVariable("DISPLAY", display); }
    }

    public void Dispose()
    {
        if (_previous != null) Set(_previous);
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
