// One instance per data folder, and lines handed from a later launch to the running one over
// the real Unix domain socket.
using System.Net.Sockets;
using System.Text;
using Engine;
using TestSupport;
using Xunit;

namespace Platform.Tests.Hosting;

public class InstanceChannelTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    private static InstanceChannel Own(string folder)
    {
        Assert.Equal(InstanceChannel.Claim.Owner, InstanceChannel.TryClaim(folder, out var channel, out string problem));
        Assert.Null(problem);
        return channel;
    }

    private static List<string> Collect(InstanceChannel channel)
    {
        var lines = new List<string>();
        channel.MessageReceived += line => { lock (lines) lines.Add(line); };
        return lines;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end) { if (condition()) return true; Thread.Sleep(10); }
        return condition();
    }

    [Fact]
    public void The_first_claim_owns_the_folder_and_a_later_one_hands_its_line_over()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        using var owner = Own(tmp.Path);
        var lines = Collect(owner);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(owner.SocketPath));

        Assert.Equal(InstanceChannel.Claim.AlreadyRunning, InstanceChannel.TryClaim(tmp.Path, out var second, out _));
        Assert.Null(second);
        Assert.Equal(InstanceChannel.SendResult.Delivered, InstanceChannel.Send(tmp.Path, "boneroll://open?dynamicLinkId=7", Wait, out _));
        Assert.Equal(InstanceChannel.SendResult.Delivered, InstanceChannel.Send(tmp.Path, "", Wait, out _));
        Assert.True(WaitFor(() => { lock (lines) return lines.Count == 2; }));
        lock (lines) Assert.Equal(new[] { "boneroll://open?dynamicLinkId=7", "" }, lines.OrderByDescending(l => l.Length));

        owner.Dispose();
        Assert.False(File.Exists(Path.Combine(tmp.Path, InstanceChannel.SOCKET_FILE)));
        using var next = Own(tmp.Path);   // the lock went with the owner
    }

    [Fact]
    public void A_socket_left_by_a_killed_owner_is_taken_over()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        string path = Path.Combine(tmp.Path, InstanceChannel.SOCKET_FILE);
        // A killed process leaves its socket file behind (closing removes it, so it is moved away first).
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(path + ".bound"));
            dead.Listen(1);
            File.Move(path + ".bound", path);
        }
        Assert.True(File.Exists(path));

        using var owner = Own(tmp.Path);
        var lines = Collect(owner);
        Assert.Equal(InstanceChannel.SendResult.Delivered, InstanceChannel.Send(tmp.Path, "hello", Wait, out _));
        Assert.True(WaitFor(() => { lock (lines) return lines.Count == 1; }));
    }

    [Fact]
    public void A_process_of_another_user_is_refused()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        using var owner = Own(tmp.Path);
        var lines = Collect(owner);
        owner.AcceptedUserId = PeerCredentials.CurrentUserId() + 1;   // this test process poses as the other user
        using var log = new LogCapture();

        var result = InstanceChannel.Send(tmp.Path, "boneroll://open?dynamicLinkId=7", Wait, out string problem);

        Assert.Equal(InstanceChannel.SendResult.Refused, result);
        Assert.Equal("the running instance refused the message", problem);
        Assert.True(WaitFor(() => log.Contains("from a process of another user (uid " + PeerCredentials.CurrentUserId() + ")")));
        Thread.Sleep(50);
        lock (lines) Assert.Empty(lines);
    }

    [Theory]
    [InlineData(new byte[] { 0x68, 0x69 }, "no line end")]
    [InlineData(new byte[] { 0xC3, 0x28, 0x0A }, "not UTF-8")]
    [InlineData(new byte[] { 0x61, 0x07, 0x62, 0x0A }, "a control character")]
    public void Malformed_lines_are_dropped_with_a_warning(byte[] bytes, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        using var owner = Own(tmp.Path);
        var lines = Collect(owner);
        using var log = new LogCapture();
        using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            raw.Connect(new UnixDomainSocketEndPoint(owner.SocketPath));
            raw.Send(bytes);
            raw.Shutdown(SocketShutdown.Send);
            Assert.True(WaitFor(() => log.Contains("Dropped a malformed message on the instance socket.")), why);
        }
        lock (lines) Assert.Empty(lines);
        // The owner still listens.
        Assert.Equal(InstanceChannel.SendResult.Delivered, InstanceChannel.Send(tmp.Path, "ok", Wait, out _));
    }

    [Fact]
    public void A_line_too_long_or_with_a_line_break_is_not_sent()
    {
        using var tmp = new TempFolder();
        Assert.Equal(InstanceChannel.SendResult.Refused, InstanceChannel.Send(tmp.Path, "a\nb", Wait, out _));
        Assert.Equal(InstanceChannel.SendResult.Refused, InstanceChannel.Send(tmp.Path, new string('x', InstanceChannel.MAX_MESSAGE_BYTES + 1), Wait, out _));
    }

    [Fact]
    public void Nobody_listening_is_reported_after_the_wait()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(InstanceChannel.SendResult.NotListening, InstanceChannel.Send(tmp.Path, "x", TimeSpan.FromMilliseconds(300), out string problem));
        Assert.NotNull(problem);
        Assert.InRange(clock.ElapsedMilliseconds, 250, 2000);
    }

    [Fact]
    public void A_folder_path_too_long_for_a_socket_uses_the_runtime_folder()
    {
        using var tmp = new TempFolder();
        string deep = Path.Combine(tmp.Path, new string('d', 120));
        string previous = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", tmp.Path);
            string path = InstanceChannel.SocketPathFor(deep);
            Assert.StartsWith(tmp.Path + "/", path);
            Assert.Equal(path, InstanceChannel.SocketPathFor(deep + "/"));
            Assert.NotEqual(path, InstanceChannel.SocketPathFor(deep + "x"));
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", null);
            Assert.Null(InstanceChannel.SocketPathFor(deep));
        }
        finally { Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", previous); }
    }
}
