// InstanceChannel: one running instance of the program per data folder, and the road by which a
// later launch hands one line (the link it was opened with) to the running instance.
//
// The owner holds an exclusive lock on DATA/instance.lock for its whole run: a second launch on
// the same folder learns at once that it is not alone, and the lock goes with the process when
// it ends, killed or not. The owner listens on the Unix domain socket DATA/instance.sock (mode
// 0600); a later launch connects, sends one line of UTF-8 ending in '\n' and reads "ok" or
// "refused". A peer of another user is refused whatever the file modes say, and a launch never
// hands its line to a socket of another user. A socket file left by a killed owner is removed
// by the next owner: it holds the lock, so nobody can be listening there.
//   var claim = InstanceChannel.TryClaim(dataFolder, out var channel, out string problem);
//   if (claim == InstanceChannel.Claim.AlreadyRunning) InstanceChannel.Send(dataFolder, url, wait, out problem);
//   else channel.MessageReceived += line => ...;   // a background thread
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

public sealed class InstanceChannel : IDisposable
{
    public const string LOCK_FILE = "instance.lock";
    public const string SOCKET_FILE = "instance.sock";
    /// The longest line a launch may send, in bytes.
    public const int MAX_MESSAGE_BYTES = 16 * 1024;
    // A socket path must fit sun_path: 108 bytes on Linux, 104 on macOS, with its terminator.
    private const int MAX_SOCKET_PATH_BYTES = 100;
    private const int IO_TIMEOUT_MS = 3000;
    private const string ANSWER_OK = "ok";
    private const string ANSWER_REFUSED = "refused";
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public enum Claim
    {
        /// This process is the instance of the folder.
        Owner,
        /// Another process holds the folder.
        AlreadyRunning,
        /// The lock could not be made (a read-only folder...): nothing is guaranteed.
        Unavailable,
    }

    public enum SendResult { Delivered, Refused, NotListening }

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();

    public string Folder { get; }
    /// Where later launches reach this instance; null when they cannot (see Problem).
    public string SocketPath { get; }
    /// Why later launches cannot reach this instance, or null.
    public string Problem { get; }
    /// Raised on a background thread for each line that a process of this user sent.
    public event Action<string> MessageReceived;
    /// Lines are taken only from processes of this user (tests pose as another user by changing it).
    internal uint AcceptedUserId { get; set; }

    private InstanceChannel(string folder, FileStream lockFile)
    {
        Folder = folder;
        _lock = lockFile;
        AcceptedUserId = PeerCredentials.IsSupported ? PeerCredentials.CurrentUserId() : 0;
        string path = SocketPathFor(folder);
        if (path == null) { Problem = "the data folder's path is too long for a local socket"; return; }
        try
        {
            if (File.Exists(path)) File.Delete(path);   // left by an owner that was killed
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OWNER_ONLY);
            _listener.Listen(8);
            SocketPath = path;
            _ = Task.Run(AcceptLoop);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            _listener?.Dispose();
            _listener = null;
        }
    }

    /// Tries to become the one instance of `folder` (created when missing).
    public static Claim TryClaim(string folder, out InstanceChannel channel, out string problem)
    {
        channel = null;
        problem = null;
        string lockPath = Path.Combine(folder, LOCK_FILE);
        FileStream lockFile;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock (flock) on Unix.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e)) { return Claim.AlreadyRunning; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Claim.Unavailable;
        }
        try { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(lockPath, OWNER_ONLY); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        channel = new InstanceChannel(folder, lockFile);
        problem = channel.Problem;
        return Claim.Owner;
    }

    /// Hands one line to the instance that owns `folder`, waiting up to `wait` for it to listen
    /// (an owner that has just started may not be listening yet).
    public static SendResult Send(string folder, string line, TimeSpan wait, out string problem)
    {
        problem = null;
        if (line == null || line.Any(char.IsControl) || Encoding.UTF8.GetByteCount(line) > MAX_MESSAGE_BYTES)
        {
            problem = "the message is not one line of text of at most " + MAX_MESSAGE_BYTES + " bytes";
            return SendResult.Refused;
        }
        string path = SocketPathFor(folder);
        if (path == null) { problem = "the data folder's path is too long for a local socket"; return SendResult.NotListening; }
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException e)
            {
                if (DateTime.UtcNow < deadline) { Thread.Sleep(100); continue; }
                problem = e.Message;
                return SendResult.NotListening;
            }
            try
            {
                socket.ReceiveTimeout = socket.SendTimeout = IO_TIMEOUT_MS;
                if (PeerCredentials.IsSupported
                    && (!PeerCredentials.TryGetPeerUserId(socket, out uint uid) || uid != PeerCredentials.CurrentUserId()))
                {
                    problem = "the socket belongs to another user";
                    return SendResult.Refused;
                }
                socket.Send(Encoding.UTF8.GetBytes(line + "\n"));
                string answer = ReadLine(socket, 64);
                if (answer == ANSWER_OK) return SendResult.Delivered;
                problem = "the running instance refused the message";
                return SendResult.Refused;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                problem = e.Message;
                return SendResult.NotListening;
            }
        }
    }

    /// The socket of a folder: inside it when the path fits a socket address, else in the
    /// user's runtime folder under a name made from the folder's path; null when neither fits.
    internal static string SocketPathFor(string folder)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string inside = Path.Combine(full, SOCKET_FILE);
        if (Encoding.UTF8.GetByteCount(inside) <= MAX_SOCKET_PATH_BYTES) return inside;
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime)) return null;
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        string outside = Path.Combine(runtime, $"{Application.AppFolderName}-{hash}.sock");
        return Encoding.UTF8.GetByteCount(outside) <= MAX_SOCKET_PATH_BYTES ? outside : null;
    }

    // A lock held by another open file: EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    private static bool IsHeldByAnother(IOException e)
        => e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
           && (e.HResult & 0xFFFF) is 32 or 33 or 11;   // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION, EAGAIN

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                Log.Warning($"The instance socket could not take a connection: {e.Message}");
                await Task.Delay(100).ConfigureAwait(false);
                continue;
            }
            _ = Task.Run(() => Serve(peer));
        }
    }

    private void Serve(Socket peer)
    {
        using (peer)
        {
            try
            {
                peer.ReceiveTimeout = peer.SendTimeout = IO_TIMEOUT_MS;
                if (PeerCredentials.IsSupported)
                {
                    bool known = PeerCredentials.TryGetPeerUserId(peer, out uint uid);
                    if (!known || uid != AcceptedUserId)
                    {
                        Log.Warning($"Refused a message on the instance socket from a process of another user ({(known ? "uid " + uid : "unknown user")}).");
                        peer.Send(Encoding.UTF8.GetBytes(ANSWER_REFUSED + "\n"));
                        return;
                    }
                }
                string line = ReadLine(peer, MAX_MESSAGE_BYTES);
                if (line == null || line.Any(char.IsControl))
                {
                    Log.Warning("Dropped a malformed message on the instance socket.");
                    peer.Send(Encoding.UTF8.GetBytes(ANSWER_REFUSED + "\n"));
                    return;
                }
                peer.Send(Encoding.UTF8.GetBytes(ANSWER_OK + "\n"));
                try { MessageReceived?.Invoke(line); }
                catch (Exception e) { Log.Error($"Handling a message of the instance socket failed: {e}"); }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                Log.Warning($"The instance socket lost a message: {e.Message}");
            }
        }
    }

    /// Reads up to '\n' (not included); null when the peer ends first, the line is longer than
    /// `maxBytes` or it is not UTF-8.
    private static string ReadLine(Socket socket, int maxBytes)
    {
        var buffer = new byte[maxBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) return null;
            int newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0)
            {
                try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, newline); }
                catch (ArgumentException) { return null; }
            }
        }
        return null;
    }

    /// Stops listening, removes the socket file and lets go of the lock. The lock file stays:
    /// removing it could let two later launches lock two different files.
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        if (_listener != null)
        {
            _listener.Dispose();
            try { File.Delete(SocketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _lock.Dispose();
    }
}
