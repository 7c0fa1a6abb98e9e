// The log: it never throws (a full disk drops the file with one console message), its file is
// rotated at a size with a few old files kept, and a behaviour failing every frame is logged
// once with its stack trace and then counted.
using Engine;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Platform.Tests.Core;

public class LogTests
{
    private readonly ITestOutputHelper _out;
    public LogTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_full_disk_drops_the_log_file_with_one_console_message_and_logging_goes_on()
    {
        using var disk = SmallDisk.TryMount(64, out string reason);
        // Where a tmpfs cannot be mounted, /dev/full fails every write the same way.
        string path = disk != null ? disk.File("logs/boneroll.log") : "/dev/full";
        if (disk == null) _out.WriteLine($"Simulated full disk (/dev/full): {reason}");
        if (disk == null && !File.Exists(path)) { _out.WriteLine("Skipped: no tmpfs and no /dev/full."); return; }

        var console = new StringWriter();
        var previousError = Console.Error;
        Console.SetError(console);
        using var log = new LogCapture();
        try
        {
            Log.OpenFile(path);
            disk?.Fill();
            for (int i = 0; i < 200; i++) Log.Info("a line that no longer fits on the disk " + new string('x', 200));
            Log.Warning("still logging");
        }
        finally
        {
            Log.CloseFile();
            Console.SetError(previousError);
        }
        Assert.Equal(1, console.ToString().Split('\n').Count(l => l.Contains("cannot write log file")));
        Assert.Contains("still logging", log.Warnings);
    }

    [Fact]
    public void The_log_file_is_rotated_at_its_size_and_keeps_a_few_old_files()
    {
        using var dir = new TempFolder();
        string path = dir.File("logs/boneroll.log");
        try
        {
            Log.OpenFile(path, maxFileBytes: 2048);
            for (int i = 0; i < 400; i++) Log.Info($"message {i:000} " + new string('y', 80));
            Log.Info("the last one");
        }
        finally { Log.CloseFile(); }
        var files = Directory.GetFiles(dir.File("logs")).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "boneroll.1.log", "boneroll.2.log", "boneroll.3.log", "boneroll.log" }, files);
        foreach (var f in Directory.GetFiles(dir.File("logs"))) Assert.True(new FileInfo(f).Length < 2048 + 200, f);
        Assert.Contains("the last one", File.ReadAllText(path));
        Assert.Contains("message 399", File.ReadAllText(dir.File("logs/boneroll.1.log")) + File.ReadAllText(path));
    }

    private sealed class FailsEveryFrame : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void A_behaviour_failing_every_frame_logs_its_stack_once_and_then_counts()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        new SceneObject("Broken").AddComponent<FailsEveryFrame>();
        host.Step(150);
        var errors = log.Errors.Where(e => e.Contains("FailsEveryFrame.Update on \"Broken\"")).ToList();
        Assert.Equal(3, errors.Count);                       // the first, then at 10 and 100 repeats
        Assert.Contains(" at ", errors[0]);                  // the stack trace
        Assert.Contains("broken every frame", errors[0]);
        Assert.Contains("(10 times", errors[1]);
        Assert.Contains("(100 times", errors[2]);
        Assert.DoesNotContain(" at ", errors[1]);
    }
}
