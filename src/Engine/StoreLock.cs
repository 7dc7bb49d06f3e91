using System.Runtime.InteropServices;

namespace Cardfall.Engine;

/// <summary>Where a file lives: its device and inode. Two paths to one file (a hard link) have the same.</summary>
public readonly record struct FileId(ulong Device, ulong Inode);

/// <summary>
/// A lock held with the system's own lock calls on an open file until it is disposed or the process ends,
/// however it ends. Taken directly rather than through the runtime's file sharing, which a setting can turn
/// off. Two kinds: a lock file beside the store (flock, made if missing, never through a link), and the
/// store file itself (an open-file-description record lock, so that a hard link to a store another run
/// holds is recognised; it does not get in the way of readers, who take no such lock).
/// </summary>
public sealed class StoreLock : IDisposable
{
    private int _fd;
    private FileStream? _fallback;

    private StoreLock(string path, int fd, FileId id, FileStream? fallback)
    {
        Path = path;
        _fd = fd;
        Id = id;
        _fallback = fallback;
    }

    public string Path { get; }

    /// <summary>The locked file's identity; default where this system cannot say.</summary>
    public FileId Id { get; }

    /// <summary>The lock file: made if missing. Throws <see cref="StoreLockException"/> when it cannot be held.</summary>
    public static StoreLock TakeLockFile(string path)
    {
        if (!Posix.Known)
        {
            // Where the lock calls are not known here the runtime's exclusive open is the lock.
            try
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new StoreLock(path, -1, default, fs);
            }
            catch (IOException e) when (e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021))
            {
                throw new StoreLockException(true, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreLockException(false, e.Message);
            }
        }
        int fd = Posix.OpenFile(path, Posix.ReadWrite | Posix.Create | Posix.NoFollow | Posix.CloseOnExec, 0x1A4);   // 0644
        if (fd < 0)
            throw new StoreLockException(false, Posix.LastError());
        if (!Posix.IsRegular(fd, out var id))
        {
            Posix.CloseFd(fd);
            throw new StoreLockException(false, "it is not a regular file");
        }
        if (Posix.Flock(fd, Posix.LockExclusive | Posix.LockNoWait) != 0)
        {
            bool held = Posix.LastErrorIsWouldBlock();
            string why = Posix.LastError();
            Posix.CloseFd(fd);
            throw new StoreLockException(held, why);
        }
        return new StoreLock(path, fd, id, null);
    }

    /// <summary>
    /// The store file itself, opened for writing; null where this system has no such lock. Throws
    /// <see cref="StoreLockException"/> when the file cannot be opened for writing or another run holds it.
    /// </summary>
    public static StoreLock? TakeFile(string path)
    {
        if (!Posix.Known || !OperatingSystem.IsLinux())
            return null;
        int fd = Posix.OpenFile(path, Posix.ReadWrite | Posix.NoFollow | Posix.CloseOnExec, 0);
        if (fd < 0)
            throw new StoreLockException(false, Posix.LastError());
        Posix.IsRegular(fd, out var id);
        if (!Posix.RecordLock(fd))
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Posix.LastError();
            Posix.CloseFd(fd);
            if (errno == Posix.InvalidArgument)
                return null;   // a system without open-file-description locks
            throw new StoreLockException(errno is 11 or 13, why);
        }
        return new StoreLock(path, fd, id, null);
    }

    /// <summary>
    /// Null while the path still names the locked file; otherwise what happened to it (removed, or replaced by
    /// another file that another run may now hold).
    /// </summary>
    public string? Lost()
    {
        if (_fd < 0)
            return null;
        if (!Posix.TryStat(Path, out var now))
            return "was removed";
        return now == Id ? null : "was replaced by another file";
    }

    public void Dispose()
    {
        _fallback?.Dispose();
        _fallback = null;
        if (_fd >= 0)
        {
            Posix.CloseFd(_fd);
            _fd = -1;
        }
    }
}

/// <summary>A lock that could not be taken: held by another run, or impossible (a folder in its place, no permission).</summary>
public sealed class StoreLockException(bool held, string message) : Exception(message)
{
    public bool Held { get; } = held;
}

/// <summary>The few C library calls the store makes, on the systems whose layouts are known here.</summary>
internal static class Posix
{
    private static readonly bool Linux = OperatingSystem.IsLinux();

    /// <summary>Linux on the common 64-bit machines, and macOS.</summary>
    public static readonly bool Known = OperatingSystem.IsMacOS() || (Linux && RuntimeInformation.ProcessArchitecture
        is Architecture.X64 or Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64);

    public const int WriteOnly = 1;
    public const int ReadWrite = 2;
    public static readonly int Append = Linux ? 0x400 : 0x8;
    public static readonly int NonBlocking = Linux ? 0x800 : 0x4;
    public static readonly int Create = Linux ? 0x40 : 0x200;
    public static readonly int NoFollow = !Linux ? 0x100 : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    public static readonly int CloseOnExec = Linux ? 0x80000 : 0x1000000;
    public const int LockExclusive = 2;
    public const int LockNoWait = 4;
    public const int InvalidArgument = 22;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int FlockCall(int fd, int operation);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, byte[] arg);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int LinuxFstat(int fd, byte[] buf);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int LinuxStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int MacFstat(int fd, byte[] buf);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    private static extern int GetPwUidR(uint uid, byte[] pwd, IntPtr buf, nuint length, out IntPtr result);

    public static int OpenFile(string path, int flags, int mode) => Open(path, flags, mode);

    public static void CloseFd(int fd) => Close(fd);

    public static int Flock(int fd, int operation) => FlockCall(fd, operation);

    public static bool LastErrorIsWouldBlock() => Marshal.GetLastPInvokeError() == (Linux ? 11 : 35);

    public static string LastError() => Marshal.GetLastPInvokeErrorMessage();

    /// <summary>A write lock on the whole file, owned by the open file (F_OFD_SETLK), not by the process.</summary>
    public static bool RecordLock(int fd)
    {
        var flock = new byte[32];
        BitConverter.TryWriteBytes(flock.AsSpan(0), (short)1);   // F_WRLCK, from the start (SEEK_SET), length 0: all
        return Fcntl(fd, 37, flock) == 0;
    }

    /// <summary>Whether the open file is a regular file, and where it lives.</summary>
    public static bool IsRegular(int fd, out FileId id)
    {
        var buf = new byte[256];
        int r = Linux ? LinuxFstat(fd, buf) : MacFstat(fd, buf);
        id = r == 0 ? IdOf(buf) : default;
        return r == 0 && (ModeOf(buf) & 0xF000) == 0x8000;
    }

    /// <summary>Where the file a path names (following links) lives.</summary>
    public static bool TryStat(string path, out FileId id)
    {
        id = default;
        if (!Known)
            return false;
        var buf = new byte[256];
        if ((Linux ? LinuxStat(path, buf) : MacStat(path, buf)) != 0)
            return false;
        id = IdOf(buf);
        return true;
    }

    private static FileId IdOf(byte[] buf) =>
        new(Linux ? BitConverter.ToUInt64(buf, 0) : BitConverter.ToUInt32(buf, 0), BitConverter.ToUInt64(buf, 8));

    private static int ModeOf(byte[] buf) => Linux
        ? BitConverter.ToInt32(buf, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16)
        : BitConverter.ToUInt16(buf, 4);

    /// <summary>The home folder in the system's account entry for this user, or null.</summary>
    public static string? AccountHome()
    {
        if (!Known)
            return null;
        var pwd = new byte[128];
        const int size = 16384;
        IntPtr buf = Marshal.AllocHGlobal(size);
        try
        {
            if (GetPwUidR(GetUid(), pwd, buf, size, out IntPtr result) != 0 || result == IntPtr.Zero)
                return null;
            // pw_dir follows name, password, uid, gid (and on macOS change time and class), then gecos.
            IntPtr dir = (IntPtr)BitConverter.ToInt64(pwd, Linux ? 32 : 48);
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buf);
        }
    }
}

/// <summary>The per-user folders, by the XDG base directory rules: a setting that is not an absolute path is ignored.</summary>
public static class UserFolders
{
    /// <summary>Reads the environment; a test puts in its own.</summary>
    public static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The system's account entry's home folder; a test puts in its own.</summary>
    public static Func<string?> AccountHome { get; set; } = Posix.AccountHome;

    /// <summary>HOME when it is an absolute path, else the account entry's home, else null.</summary>
    public static string? Home()
    {
        if (OperatingSystem.IsWindows())
            return System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile) is { Length: > 0 } p ? p : null;
        string? home = Environment("HOME");
        if (IsAbsolute(home))
            return home;
        home = AccountHome();
        return IsAbsolute(home) ? home : null;
    }

    /// <summary>$XDG_DATA_HOME, or ~/.local/share; null when there is no home to put it in.</summary>
    public static string? DataHome() => Xdg("XDG_DATA_HOME", ".local", "share");

    /// <summary>$XDG_STATE_HOME, or ~/.local/state; null when there is no home to put it in.</summary>
    public static string? StateHome() => Xdg("XDG_STATE_HOME", ".local", "state");

    private static string? Xdg(string variable, string a, string b)
    {
        if (OperatingSystem.IsWindows())
            return System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } p ? p : null;
        string? set = Environment(variable);
        if (IsAbsolute(set))
            return set;
        return Home() is { } home ? System.IO.Path.Combine(home, a, b) : null;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && System.IO.Path.IsPathRooted(path) && path[0] == '/';

    /// <summary>Said when no home folder can be found for a file the run needs.</summary>
    public const string NoHome = "no home folder: HOME is not an absolute path and the system's account entry names none";
}
