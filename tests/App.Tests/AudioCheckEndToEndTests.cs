// End to end: the audio check through Raylib into a PulseAudio null sink, recorded and measured.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests;

/// The real output path: the audio check plays a cue and a music track through Raylib into a
/// PulseAudio null sink, parec records the sink, and the recording must not be silent.
public class AudioCheckEndToEndTests
{
    private readonly ITestOutputHelper _out;
    public AudioCheckEndToEndTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// On Unix, .NET's own Environment.SetEnvironmentVariable changes only the runtime's copy of
    /// the environment, which native getenv does not see. Calling libc directly makes the value
    /// visible to native audio code in this process.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetNativeEnv(string name);

    /// <summary>
    /// An unset PATH counts as an empty one. Only the file's existence is checked, not whether it
    /// can be run.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public void Audio_check_is_heard_on_a_null_sink()
    {
        // The early return counts as a pass, so the reason appears only in the test output.
        if (!OperatingSystem.IsLinux() || !OnPath("pulseaudio") || !OnPath("parec") || !OnPath("pactl"))
        {
            _out.WriteLine("Skipped: pulseaudio, pactl and parec are needed (Debian: pulseaudio pulseaudio-utils).");
            return;
        }
        using var tmp = new TempFolder();
        string runtime = tmp.File("run");
        Directory.CreateDirectory(runtime);
        // Mode 0700, the owner-only access the XDG convention asks of a runtime directory. Info
        // hands this folder to each child as XDG_RUNTIME_DIR.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string socket = Path.Combine(runtime, "native");
        string recording = tmp.File("out.wav");

        // With -n no default script is read, so only the two modules named here are loaded.
        // Staying in the foreground keeps the server a direct child that Stop can signal, and an
        // idle time of -1 keeps it up while no client is connected.
        using var server = Start("pulseaudio", runtime, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
            "--load=module-null-sink sink_name=nullsink rate=48000 norewinds=1");
        // Stays null if the server never answers, so the finally block knows whether there is a
        // recorder to stop.
        Process recorder = null;
        try
        {
            Assert.True(WaitFor(() => Run("pactl", runtime, socket, "info") == 0, 10), "PulseAudio did not come up");
            Assert.True(WaitFor(() => Run("pactl", runtime, socket, "list", "short", "sinks") == 0, 5));
            // Recording starts before playback so the beginning is caught. The monitor source
            // carries whatever is played into the null sink.
            recorder = Start("parec", runtime, "--server=unix:" + socket, "-d", "nullsink.monitor", "--file-format=wav",
                "--format=s16le", "--rate=48000", "--channels=2", recording);

            // The mixer's own process talks to the server through the native environment.
            SetNativeEnv("PULSE_SERVER", "unix:" + socket, 1);
            int code = App.AudioCheckCommand.Run(new[] { "--seconds", "3" });
            Assert.Equal(0, code);
        }
        finally
        {
            // The recorder is stopped before the server, so parec can finish its WAV while its
            // connection still exists. Both have ended before the file is read below.
            UnsetNativeEnv("PULSE_SERVER");
            if (recorder != null) Stop(recorder);
            Stop(server);
        }

        var data = WavFile.Read(recording, out var h, out var error);
        Assert.True(data != null, error);
        // 48000 frames are one second at the recorder's rate, well under the three seconds asked
        // of the audio check.
        Assert.True(h.Frames > 48000, $"only {h.Frames} frames recorded");
        double rms = Math.Sqrt(data.Average(x => (double)x * x));
        float peak = data.Max(MathF.Abs);
        _out.WriteLine($"recorded {h.Frames / (float)h.SampleRate:0.00} s, rms {rms:0.0000}, peak {peak:0.0000}");
        Assert.True(rms > 0.01, $"recording is silent (rms {rms})");
        Assert.True(peak < 1f);
    }

    /// <summary>
    /// Each argument goes in as one list entry, so the --load values keep their spaces without
    /// quoting. An inherited PULSE_SERVER is removed so that no child talks to another server.
    /// </summary>
    private static ProcessStartInfo Info(string tool, string runtime, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment.Remove("PULSE_SERVER");
        return psi;
    }

    /// <summary>
    /// Both outputs are drained and thrown away, because a child blocks once a pipe nobody reads is
    /// full. The caller must pass the process to Stop.
    /// </summary>
    private static Process Start(string tool, string runtime, params string[] args)
    {
        var p = Process.Start(Info(tool, runtime, args))!;
        p.OutputDataReceived += (_, _) => { }; p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Gives the tool's exit code, or -1 if it has to be killed. The five seconds count from the
    /// moment both outputs have closed.
    /// </summary>
    private static int Run(string tool, string runtime, string socket, params string[] args)
    {
        using var p = Process.Start(Info(tool, runtime, new[] { "--server=unix:" + socket }.Concat(args)))!;
        p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000)) { p.Kill(); return -1; }
        return p.ExitCode;
    }

    /// <summary>
    /// Tries at once, then about every 100 ms. The limit is checked only between tries, so a slow
    /// condition can overrun it.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { if (condition()) return true; Thread.Sleep(100); }
        return false;
    }

    /// Asks a process to end (SIGINT lets parec finish its file), then makes sure it has.
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                // Process.Kill sends SIGKILL, which leaves no chance to finish a file, so SIGINT
                // goes out through the kill tool first and Kill follows only after three more
                // seconds.
                using (var kill = Process.Start("kill", new[] { "-INT", p.Id.ToString() })) kill.WaitForExit(2000);
                if (!p.WaitForExit(3000)) p.Kill();
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
