using System.Runtime.InteropServices;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Every call the backend makes into the C library. Outside glibc some are missing: a caller that can do without
/// catches <see cref="EntryPointNotFoundException"/> and <see cref="DllNotFoundException"/>.
/// </summary>
internal static unsafe class LibC
{
    private const string Library = "libc";

    // ---- the C heap ----

    public const int MmapThreshold = -3;   // mallopt's M_MMAP_THRESHOLD
    public const int DontNeed = 4;         // madvise's MADV_DONTNEED

    [DllImport(Library, EntryPoint = "mallopt")]
    public static extern int MallOpt(int param, int value);

    [DllImport(Library, EntryPoint = "malloc_trim")]
    public static extern int MallocTrim(nuint pad);

    [DllImport(Library, EntryPoint = "madvise")]
    public static extern int MAdvise(nint address, nuint length, int advice);

    // ---- the C environment ----

    // The native libraries read the C environment, which Environment.SetEnvironmentVariable does not change here.
    [DllImport(Library, EntryPoint = "setenv")]
    public static extern int SetEnv(string name, string value, int overwrite);

    // ---- threads and files ----

    [DllImport(Library, EntryPoint = "setpriority")]
    public static extern int SetPriority(int which, int who, int prio);

    public const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport(Library, EntryPoint = "poll", SetLastError = true)]
    public static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    // ---- the end ----

    /// <summary>Ends the process at once: no exit handlers of the native libraries, which may wait on a dead display.</summary>
    [DllImport(Library, EntryPoint = "_exit")]
    public static extern void Exit(int status);
}
