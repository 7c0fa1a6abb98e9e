// Log: plain-text logging at three levels to the console, a log file and any listeners.
// Logging never throws: a log file that cannot be written (a full disk, a removed folder) is
// dropped with one message on the console, and the console and listeners are guarded too.
// The file is bounded: past MAX_FILE_BYTES it is renamed to "<name>.1<ext>" (older ones
// shift up to KEPT_FILES) and a new one begins.
namespace Engine;

public enum LogLevel { Info, Warning, Error }

public static class Log
{
    /// Size at which the log file is rotated.
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;
    /// Rotated files kept beside the current one.
    public const int KEPT_FILES = 3;

    private static readonly object Gate = new();
    private static StreamWriter _file;
    private static long _maxFileBytes = MAX_FILE_BYTES;

    /// Raised for every message, on the thread that logged it.
    public static event Action<LogLevel, string> MessageLogged;

    /// Messages below this level are not written to the console (all go to the file).
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    public static string FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// Starts writing to a log file (appending); the previous file, if any, is closed.
    /// `maxFileBytes` overrides the rotation size (for tests).
    public static void OpenFile(string path, long maxFileBytes = MAX_FILE_BYTES)
    {
        lock (Gate)
        {
            CloseFileLocked();
            _maxFileBytes = Math.Max(1024, maxFileBytes);
            FilePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                OpenWriterLocked();
                if (_file.BaseStream.Length >= _maxFileBytes) RotateLocked();
            }
            catch (Exception e) { DropFileLocked($"cannot open log file {path}: {e.Message}"); }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { CloseFileLocked(); FilePath = null; }
    }

    private static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"[{tag}] {message}"); }
                catch (Exception) { /* no console to write to: the file and listeners still get it */ }
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {message}");
                    if (_file.BaseStream.Position >= _maxFileBytes) RotateLocked();
                }
                catch (Exception e) { DropFileLocked($"cannot write log file {FilePath}: {e.Message}; logging to the console only"); }
            }
        }
        var listeners = MessageLogged;
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<LogLevel, string>)d)(level, message); }
            catch (Exception) { /* a listener's failure must not reach the code that logged */ }
        }
    }

    // ---- the file (callers hold Gate) ---------------------------------------------------------

    private static void OpenWriterLocked()
    {
        _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
    }

    /// boneroll.log -> boneroll.1.log -> ... -> boneroll.KEPT_FILES.log (the oldest is removed).
    private static void RotateLocked()
    {
        CloseFileLocked();
        for (int i = KEPT_FILES; i >= 1; i--)
        {
            string from = i == 1 ? FilePath : RotatedPath(i - 1);
            if (File.Exists(from)) File.Move(from, RotatedPath(i), overwrite: true);
        }
        OpenWriterLocked();
    }

    /// The path of the n-th older file: "logs/boneroll.2.log".
    public static string RotatedPath(int n)
        => Path.Combine(Path.GetDirectoryName(FilePath) ?? "", $"{Path.GetFileNameWithoutExtension(FilePath)}.{n}{Path.GetExtension(FilePath)}");

    private static void DropFileLocked(string why)
    {
        CloseFileLocked();
        try { Console.Error.WriteLine($"[warning] {why}"); } catch (Exception) { /* nowhere left to say it */ }
    }

    private static void CloseFileLocked()
    {
        var f = _file;
        _file = null;
        // Disposing flushes: on a full disk that throws, and the handle is released all the same.
        try { f?.Dispose(); } catch (Exception) { }
    }
}
