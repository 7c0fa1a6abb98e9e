// End to end: the real game in a window (under Xvfb) owns its data folder; a second launch
// without a link exits and says why, a second launch with a campaign link hands it over and
// the first game processes it once; a game killed outright leaves nothing that blocks the next.
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Starts the built boneroll.dll as separate processes on one temporary data folder and watches
/// them from outside, through exit codes, console output, the log, the analytics file and the
/// socket file. Running keeps a game alive in the background, RunToEnd waits for a launch that
/// should end by itself, and WaitFor polls for what a running game does in its own time. The single
/// test goes through its stages in order, each relying on the folder the one before left behind.
/// </summary>
public class SecondInstanceTests
{
    private const string LINK = "boneroll://open?dynamicLinkId=e2e-42&utm_campaign=winter&utm_source=test";
    private readonly ITestOutputHelper _out;

    public SecondInstanceTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Process.Kill ends a process on Linux with no chance to clean up, so asking the game to quit
    /// in good order needs the system call itself.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
    private const int SIGTERM = 15;

    /// <summary>
    /// ArgumentList passes each argument as it is, so the &amp; in a link needs no quoting.
    /// Redirecting the streams requires UseShellExecute to be false.
    /// </summary>
    private static ProcessStartInfo Game(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "boneroll.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Output arrives on other threads, so writing and reading the builder both take its lock.
    /// Dispose kills a game that is still running, so a failed assertion leaves none behind.
    /// </summary>
    private sealed class Running : IDisposable
    {
        public readonly Process Process;
        public readonly System.Text.StringBuilder Output = new();
        public Running(ProcessStartInfo psi)
        {
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }
        public string Text { get { lock (Output) return Output.ToString(); } }
        public void Dispose() { if (!Process.HasExited) Process.Kill(entireProcessTree: true); Process.Dispose(); }
    }

    /// <summary>
    /// Both streams are read from the start, because a child that fills a pipe nobody reads would
    /// block and never exit. A launch that overruns its time is killed and reported as a timeout.
    /// </summary>
    private static (int Code, string Out, string Err) RunToEnd(ProcessStartInfo psi, int seconds = 30)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException("the launch did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string LogOf(string dataDir)
    {
        string path = Path.Combine(dataDir, "logs", "boneroll.log");
        if (!File.Exists(path)) return "";
        // The running game may hold the log open for writing, so the reader has to allow that with
        // FileShare.ReadWrite. A log not yet created reads as empty.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { if (condition()) return true; Thread.Sleep(100); }
        // One last check after the time is up catches a condition that came true during the final
        // sleep.
        return condition();
    }

    [Fact]
    public void A_second_launch_hands_its_link_to_the_running_game_or_exits_and_says_why()
    {
        if (!OperatingSystem.IsLinux() || !DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: needs Linux and a display (run under xvfb-run)."); return; }
        using var tmp = new TempFolder();
        string data = tmp.Path;

        using (var first = new Running(Game(data, "--frames", "36000", "--size", "320x240")))
        {
            // An early exit also ends the wait, so a crash is shown by the next assertion with its
            // output and not after 90 seconds.
            Assert.True(WaitFor(() => LogOf(data).Contains("New vendor id scope:") || first.Process.HasExited, 90),
                "the game did not bring its services up:\n" + first.Text + LogOf(data));
            Assert.False(first.Process.HasExited, first.Text);

            var plain = RunToEnd(Game(data, "--frames", "5"));
            Assert.Equal(1, plain.Code);
            Assert.Contains("already running on the data folder", plain.Err);
            Assert.Contains("two would overwrite each other's progress", plain.Err);
            // The turned-away launch also reaches the first game, which logs it.
            Assert.True(WaitFor(() => LogOf(data).Contains("A later launch on this data folder was turned away"), 10));

            var linked = RunToEnd(Game(data, LINK));
            // Handing over a link counts as success, so this launch exits with 0 where the plain
            // one gave 1.
            Assert.True(linked.Code == 0, linked.Out + linked.Err);
            Assert.Contains("the link was handed to it", linked.Out);
            Assert.True(WaitFor(() => LogOf(data).Contains("Propagating DeepLink: {processed=True"), 20), LogOf(data));

            // kill returns 0 when the signal was sent; the game must then end with exit code 0 of
            // its own accord.
            Assert.Equal(0, SendSignal(first.Process.Id, SIGTERM));
            Assert.True(first.Process.WaitForExit(30_000), "the game did not quit on SIGTERM");
            Assert.Equal(0, first.Process.ExitCode);
        }
        // Read only after the first game has ended, so the counts below cover its whole run.
        string log = LogOf(data);
        Assert.Equal(1, CountOf(log, "Recognized DeepLink; emitting dynamic_link_reopen event..."));
        Assert.DoesNotContain("e2e-42", log);   // link values stay out of the log
        // The file holds one JSON object per line. The link's values belong here, though they must
        // not appear in the log.
        var reopen = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Select(l => JsonNode.Parse(l)!.AsObject()).Where(o => (string)o["name"] == "dynamic_link_reopen").ToList();
        var only = Assert.Single(reopen);
        Assert.Equal("e2e-42", (string)only["params"]!["dynamic_link_id"]);
        Assert.Equal("winter", (string)only["params"]!["utm_campaign"]);
        // A game that quits in good order removes its socket file.
        Assert.False(File.Exists(Path.Combine(data, InstanceChannel.SOCKET_FILE)));

        // A game killed outright leaves its socket behind; the next launch takes the folder over.
        using (var killed = new Running(Game(data, "--frames", "36000", "--size", "320x240")))
        {
            // The socket file shows that the game owns the folder, so killing it now leaves the
            // file behind, as the check after this block confirms.
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, InstanceChannel.SOCKET_FILE)), 60), killed.Text);
            killed.Process.Kill();
            killed.Process.WaitForExit(10_000);
        }
        Assert.True(File.Exists(Path.Combine(data, InstanceChannel.SOCKET_FILE)));
        // The leftover file must not be taken for a running game. This launch starts fully, so it
        // gets 90 seconds instead of 30.
        var next = RunToEnd(Game(data, "--frames", "5", "--size", "320x240"), 90);
        Assert.True(next.Code == 0, next.Out + next.Err);
        Assert.DoesNotContain("already running", next.Err);
    }

    /// <summary>
    /// Counts matches that do not overlap, since the search goes on after the end of each: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would not move forward.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
