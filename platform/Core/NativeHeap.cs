// NativeHeap: settings of the C library's allocator, which the window's libraries (the software
// GL, the window toolkit) and the art painter's canvases allocate from. By default glibc gives
// each thread that allocates an arena of its own, up to eight per processor, and memory freed in
// one arena stays resident for that arena alone: the art worker's and the GL's threads then kept
// some 6 MB more of the game's resident memory after a level opened. Two arenas keep that low.
using System.Runtime.InteropServices;

namespace Engine;

public static class NativeHeap
{
    private const int M_ARENA_MAX = -8;
    private const int ARENAS = 2;
    private static int _configured;

    /// Applies the settings once per process, before the window's libraries start their threads;
    /// does nothing where the C library is not glibc or MALLOC_ARENA_MAX is set by the user.
    public static void Configure()
    {
        if (Interlocked.Exchange(ref _configured, 1) != 0) return;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { mallopt(M_ARENA_MAX, ARENAS); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
