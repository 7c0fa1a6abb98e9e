// SmallDisk: a small tmpfs mounted in a fresh temporary folder, to make a full disk for real.
// Mounting needs root (or the capability); where it is refused, TryMount says why and the
// caller falls back to a simulated failure.
using System.Diagnostics;

namespace TestSupport;

public sealed class SmallDisk : IDisposable
{
    private readonly TempFolder _folder;
    public string Path => _folder.Path;

    private SmallDisk(TempFolder folder) { _folder = folder; }

    public string File(string name) => _folder.File(name);

    /// Mounts a tmpfs of `kibibytes`; null (with the reason) when that is not allowed here.
    public static SmallDisk TryMount(int kibibytes, out string reason)
    {
        reason = null;
        var folder = new TempFolder();
        if (!OperatingSystem.IsLinux()) { reason = "not Linux"; folder.Dispose(); return null; }
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", folder.Path);
        if (code == 0) return new SmallDisk(folder);
        reason = $"mount refused ({code}): {output}";
        folder.Dispose();
        return null;
    }

    /// Writes a filler file until the disk is full.
    public void Fill()
    {
        var buffer = new byte[4096];
        using var fs = new FileStream(File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try { while (true) fs.Write(buffer); }
        catch (IOException) { /* full */ }
        try { fs.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        _folder.Dispose();
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10000);
            return (p.HasExited ? p.ExitCode : -1, output.Trim());
        }
        catch (Exception e) { return (-1, e.Message); }
    }
}
