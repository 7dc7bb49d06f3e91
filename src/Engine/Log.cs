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

    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(fs) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cardfall: cannot open the log file {path}: {e.Message}");
        }
    }

    public static void Close()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    public static string DefaultPath()
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            state = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, "cardfall", "cardfall.log");
    }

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
        }
        if (Verbose)
            Console.Error.WriteLine(span);
        Capture?.Add(span.ToString());
    }
}
