// ChildProcess: runs this bench command again in a child process (under xvfb-run when the
// benchmark needs a window and there is no display), its output passed through.
using System.Diagnostics;
using System.Reflection;

namespace Bench;

public static class ChildProcess
{
    public const string XVFB_SCREEN = "-screen 0 1280x720x24";

    /// Runs `bench args...`; returns its exit code (-1 when it could not be started).
    public static int Run(string[] args, bool needsWindow, IDictionary<string, string> environment = null, bool quiet = false)
    {
        var (file, prefix) = Self();
        var all = new List<string>(prefix);
        all.AddRange(args);
        if (needsWindow && !Engine.DesktopHost.HasDisplay())
        {
            if (!OnPath("xvfb-run")) { Console.WriteLine($"{string.Join(' ', args)}: needs a display or xvfb-run"); return -1; }
            all.InsertRange(0, new[] { "-a", "-s", XVFB_SCREEN, file });
            file = "xvfb-run";
        }
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = quiet, RedirectStandardError = quiet };
        foreach (var a in all) start.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start);
        if (p == null) return -1;
        if (quiet) { p.OutputDataReceived += (_, _) => { }; p.ErrorDataReceived += (_, _) => { }; p.BeginOutputReadLine(); p.BeginErrorReadLine(); }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// The program that runs this bench: its own executable, or dotnet with the assembly.
    private static (string File, string[] Prefix) Self()
    {
        string exe = Environment.ProcessPath;
        string dll = Assembly.GetExecutingAssembly().Location;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) == "dotnet") return (exe, new[] { dll });
        return (exe ?? "dotnet", exe != null ? Array.Empty<string>() : new[] { dll });
    }

    private static bool OnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
}
