// PeerCredentials: which user is at the other end of a local (Unix domain) socket, and which
// user this process runs as. Linux reads SO_PEERCRED; macOS and the BSDs ask getpeereid.
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine;

public static class PeerCredentials
{
    private const int SOL_SOCKET = 1;
    private const int SO_PEERCRED = 17;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint NativeGetEuid();

    [DllImport("libc", EntryPoint = "getpeereid", SetLastError = true)]
    private static extern int NativeGetPeerEid(IntPtr socket, out uint uid, out uint gid);

    /// False on systems without user ids on local sockets (Windows).
    public static bool IsSupported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// The effective user id of this process.
    public static uint CurrentUserId() => NativeGetEuid();

    /// The effective user id of the process at the other end of a connected local socket;
    /// false when the system cannot tell.
    public static bool TryGetPeerUserId(Socket socket, out uint uid)
    {
        uid = uint.MaxValue;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
                var ucred = new byte[12];
                if (socket.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, ucred) < 12) return false;
                uid = BitConverter.ToUInt32(ucred, 4);
                return true;
            }
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
                return NativeGetPeerEid(socket.Handle, out uid, out _) == 0;
        }
        catch (Exception e) when (e is SocketException or DllNotFoundException or EntryPointNotFoundException) { }
        return false;
    }
}
