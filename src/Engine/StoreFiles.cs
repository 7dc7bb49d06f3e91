using System.Runtime.InteropServices;

namespace Cardfall.Engine;

/// <summary>
/// The file operations the preference store makes, one method per step, so that a test can fail any one of
/// them and see that the file on disk holds the old state or the new one, never a mix.
/// </summary>
public class StoreFiles
{
    /// <summary>A new file only: a name that is there already (a file, or a link to one) is an error, never followed.</summary>
    public virtual Stream CreateTemp(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    public virtual void Write(Stream s, byte[] data, int count) => s.Write(data, 0, count);

    /// <summary>Down to the disk, not just to the system's cache.</summary>
    public virtual void Flush(Stream s) => ((FileStream)s).Flush(true);

    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Makes the rename itself durable: the folder's entry is synced too.</summary>
    public virtual void SyncFolder(string folder) => FileKind.SyncFolder(folder);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void Copy(string from, string to) => File.Copy(from, to, overwrite: false);

    /// <summary>Whether this user may write the file itself; one that may not is never replaced either.</summary>
    public virtual bool Writable(string path, out string why)
    {
        try
        {
            new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}

/// <summary>What kind of thing a path names, from the system's own file status.</summary>
public enum PathKind
{
    Missing,
    Regular,
    Directory,
    Device,
    Fifo,
    Socket,
    Other,
}

public static class FileKind
{
    /// <summary>The kind of what the path names, following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        if (Directory.Exists(path))
            return PathKind.Directory;
        if (!File.Exists(path))
            return PathKind.Missing;
        int mode = StatMode(path);
        if (mode < 0)
            return PathKind.Regular;   // no way to ask here: take it as a file
        return (mode & 0xF000) switch
        {
            0x8000 => PathKind.Regular,
            0x4000 => PathKind.Directory,
            0x2000 or 0x6000 => PathKind.Device,
            0x1000 => PathKind.Fifo,
            0xC000 => PathKind.Socket,
            _ => PathKind.Other,
        };
    }

    /// <summary>The st_mode of stat(2), or -1 where this platform's layout is not known here.</summary>
    private static int StatMode(string path)
    {
        try
        {
            var buf = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                int offset = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 => 24,
                    Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
                    _ => -1,
                };
                if (offset < 0 || LinuxStat(path, buf) != 0)
                    return -1;
                return BitConverter.ToInt32(buf, offset);
            }
            if (OperatingSystem.IsMacOS())
            {
                if (MacStat(path, buf) != 0)
                    return -1;
                return BitConverter.ToUInt16(buf, 4);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return -1;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int LinuxStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        try
        {
            int fd = Open(folder, 0);   // O_RDONLY
            if (fd < 0)
                return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
