namespace Cardfall.Engine;

/// <summary>
/// The diagnostic log: a file in the per-user state folder, and standard error with --verbose.
/// The number overloads format into a reused buffer so that logging a move allocates nothing.
/// </summary>
public static class Log
{
    private static TextWriter? _file;
    private static readonly char[] _buf = new char[512];
    private static int _len;
    private static readonly object _gate = new();

    public static bool Verbose { get; set; }

    public static string? FilePath { get; private set; }

    /// <summary>Keeps the last lines in memory, for tests.</summary>
    public static List<string>? Capture { get; set; }

    /// <summary>The log is kept under this size: past it, the log becomes the one older copy and starts again.</summary>
    public const long MaxBytes = 1024 * 1024;

    private static long _written;

    /// <summary>
    /// Opens the log at a path, which must be a regular file or absent: a folder, FIFO, device or socket
    /// there (which could block the start, or fill a disk) means no log, said on standard error.
    /// Returns whether a log is kept.
    /// </summary>
    public static bool OpenFile(string path)
    {
        Close();
        try
        {
            string full = Path.GetFullPath(path);
            var kind = Path.EndsInDirectorySeparator(full) ? PathKind.Directory : FileKind.Of(full);
            if (kind is not (PathKind.Missing or PathKind.Regular))
            {
                Console.Error.WriteLine($"cardfall: no log is kept: {path} is not a regular file");
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (kind == PathKind.Regular && new FileInfo(full).Length >= MaxBytes)
                File.Move(full, full + ".1", overwrite: true);
            FilePath = path;
            Reopen();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FilePath = null;
            Console.Error.WriteLine($"cardfall: cannot open the log file {path}: {e.Message}");
            return false;
        }
    }

    private static void Reopen()
    {
        // Never blocks: a FIFO put in its place since the check makes the open fail, not wait for a reader.
        var fs = Posix.Known
            ? new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(OpenForAppend(FilePath!), true), FileAccess.Write)
            : new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = fs.Length;
        _file = new StreamWriter(fs) { AutoFlush = true };
    }

    private static nint OpenForAppend(string path)
    {
        int fd = Posix.OpenFile(path, Posix.WriteOnly | Posix.Create | Posix.Append | Posix.NonBlocking | Posix.CloseOnExec, 0x1A4);
        if (fd < 0)
            throw new IOException(Posix.LastError());
        if (!Posix.IsRegular(fd, out _))
        {
            Posix.CloseFd(fd);
            throw new IOException("it is not a regular file");
        }
        return fd;
    }

    /// <summary>Past the size limit: the log becomes the older copy (the one before is dropped) and a new one begins.</summary>
    private static void Trim()
    {
        try
        {
            _file?.Dispose();
            _file = null;
            string full = Path.GetFullPath(FilePath!);
            File.Move(full, full + ".1", overwrite: true);
            Reopen();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"cardfall: the log file {FilePath} could not be trimmed, so no more is logged: {e.Message}");
        }
    }

    public static void Close()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    /// <summary>The log in the per-user state folder, or null when there is no home to find it in.</summary>
    public static string? DefaultPath() => UserFolders.StateHome() is { } state ? Path.Combine(state, "cardfall", "cardfall.log") : null;

    public static void Line(string text)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text);
            Flush();
        }
    }

    public static void Line(string text, string more)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text); Append(more);
            Flush();
        }
    }

    public static void Line(string text, int a)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text); Append(a);
            Flush();
        }
    }

    public static void Line(string text, int a, int b)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text); Append(a); Append(' '); Append(b);
            Flush();
        }
    }

    public static void Line(string text, int a, int b, int c)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text); Append(a); Append(' '); Append(b); Append(' '); Append(c);
            Flush();
        }
    }

    public static void Line(string text, float a)
    {
        lock (_gate)
        {
            _len = 0;
            Append(text);
            if (a.TryFormat(_buf.AsSpan(_len), out int w, "0.###", System.Globalization.CultureInfo.InvariantCulture))
                _len += w;
            Flush();
        }
    }

    private static void Append(string s)
    {
        int n = Math.Min(s.Length, _buf.Length - _len);
        s.CopyTo(0, _buf, _len, n);
        _len += n;
    }

    private static void Append(char c)
    {
        if (_len < _buf.Length) _buf[_len++] = c;
    }

    private static void Append(int v)
    {
        if (v.TryFormat(_buf.AsSpan(_len), out int w, default, System.Globalization.CultureInfo.InvariantCulture))
            _len += w;
    }

    private static void Flush()
    {
        var span = new ReadOnlySpan<char>(_buf, 0, _len);
        if (_file != null)
        {
            try { _file.WriteLine(span); } catch (IOException) { }
            _written += span.Length + 1;
            if (_written >= MaxBytes)
                Trim();
        }
        if (Verbose)
            Console.Error.WriteLine(span);
        Capture?.Add(span.ToString());
    }
}
