using System.Globalization;
using System.Text;

namespace Cardfall.Engine;

/// <summary>The store cannot be used as asked (a path that is no file, or a store another run holds).</summary>
public sealed class StoreRefusedException(string message) : Exception(message);

/// <summary>
/// The key-value preference store of int and float values; absent keys read as 0. Backed by a text file.
/// Changes made in one frame (or inside <see cref="Batch"/>) are committed together: one temporary file,
/// synced, renamed over the old one, the folder synced; a change outside both is committed at once. A crash
/// at any moment leaves the old file or the new one. A run holds a lock beside the file, so two runs never
/// write over each other. A file with bad lines keeps its good ones: the original is kept aside as
/// "prefs.txt.damaged-…" and the player is told once.
/// </summary>
public static class Prefs
{
    private static readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private const string Header = "# cardfall preferences v1";

    private static string? _target;
    private static FileStream? _lock;
    private static int _batchDepth;
    private static bool _dirty;
    private static bool _unsaved;
    private static bool _writeBlocked;
    private static bool _toldCannotSave;

    /// <summary>The path the store was opened with (a link stays a link; its target is written).</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Commits changes to the file; off, changes stay in memory (tests).</summary>
    public static bool AutoSave { get; set; } = true;

    /// <summary>Commits that reached the file.</summary>
    public static int WriteCount { get; private set; }

    /// <summary>The file operations; a test puts in one that fails at a chosen step.</summary>
    public static StoreFiles Files { get; set; } = new();

    /// <summary>Where the damaged original was kept, when the file had lines that could not be read.</summary>
    public static string? DamagedCopy { get; private set; }

    /// <summary>Why progress cannot be saved, or null while it can.</summary>
    public static string? CannotSave { get; private set; }

    public static string DefaultPath()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(data, "cardfall", "prefs.txt");
    }

    /// <summary>Uses an in-memory store with no file, releasing any file the store held.</summary>
    public static void UseMemory()
    {
        _lock?.Dispose();
        _lock = null;
        _ints.Clear();
        _floats.Clear();
        FilePath = null;
        _target = null;
        WriteCount = 0;
        _batchDepth = 0;
        _dirty = _unsaved = _writeBlocked = _toldCannotSave = false;
        DamagedCopy = null;
        CannotSave = null;
    }

    /// <summary>
    /// Opens the store at a path. Refuses (before anything is moved or written) an empty path, a folder, a
    /// device, a FIFO or a socket, and a store that another run holds. A link is followed.
    /// </summary>
    public static void Open(string path)
    {
        UseMemory();
        if (string.IsNullOrWhiteSpace(path))
            throw new StoreRefusedException("the preference file path is empty");
        string full = Path.GetFullPath(path);
        string target = ResolveLinks(path, full);
        // A name ending in a separator can only be a folder, even one that does not exist yet.
        var kind = Path.EndsInDirectorySeparator(full) ? PathKind.Directory : FileKind.Of(target);
        if (kind is not (PathKind.Missing or PathKind.Regular))
            throw new StoreRefusedException($"the preference file {path} is {KindName(kind)}, not a file; name a file (or a path to be created) with --prefs");

        FilePath = path;
        _target = target;
        string folder = Path.GetDirectoryName(target)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportCannotSave(e.Message);
        }
        if (CannotSave == null)
            TakeLock(path, target);
        if (CannotSave == null)
            ProbeWritable(target, kind == PathKind.Regular);
        if (kind == PathKind.Regular)
            Load(path, target);
    }

    private static string ResolveLinks(string path, string full)
    {
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget == null)
                return full;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final == null ? full : Path.GetFullPath(final.FullName);
        }
        catch (IOException e)
        {
            throw new StoreRefusedException($"the preference file {path} is a link that cannot be followed: {e.Message}");
        }
    }

    private static string KindName(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.Device => "a device",
        PathKind.Fifo => "a FIFO (named pipe)",
        PathKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>One run per store. The system drops the lock when a run ends however it ends, so a crash leaves none.</summary>
    private static void TakeLock(string path, string target)
    {
        try
        {
            _lock = new FileStream(target + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockHeld(e))
        {
            throw new StoreRefusedException($"the game is already running with the preference file {path}; close that one first, or start this one with --prefs naming another file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportCannotSave(e.Message);
        }
    }

    /// <summary>The lock is another's: a sharing violation, or the system's "would block" from the lock call.</summary>
    private static bool IsLockHeld(IOException e) => e.HResult switch
    {
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => true,
        11 => OperatingSystem.IsLinux(),
        35 => OperatingSystem.IsMacOS(),
        _ => false,
    };

    /// <summary>Finds out now, not at the first win, whether the file and its folder take a write.</summary>
    private static void ProbeWritable(string target, bool exists)
    {
        string tmp = target + ".tmp";
        try
        {
            if (File.Exists(tmp))
                Files.Delete(tmp);   // left by a run that was stopped while writing
            Files.CreateTemp(tmp).Dispose();
            Files.Delete(tmp);
            if (exists)
                new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            ReportCannotSave(e.Message);
        }
    }

    private static void Load(string path, string target)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over what could not be read.
            _writeBlocked = true;
            Log.Line("preference file " + path + " could not be read: " + e.Message + "; it is left as it is and nothing is saved");
            Notice.Show("Saved data could not be read ({0}); progress of this run is not saved.", e.Message);
            return;
        }
        var problems = Parse(Encoding.UTF8.GetString(bytes));
        if (problems.Count == 0)
            return;

        string aside = AsidePath(target);
        try
        {
            Files.Copy(target, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            Log.Line("preference file " + path + " has lines that could not be read, and no copy could be kept (" + e.Message + "); it is left as it is and nothing is saved");
            Notice.Show("Some saved data could not be read, and no copy could be kept; progress of this run is not saved.");
            return;
        }
        DamagedCopy = aside;
        foreach (var p in problems.Take(20))
            Log.Line("preference file " + path + ": " + p);
        Log.Line("preference file " + path + ": " + problems.Count + " line(s) could not be read and were left out; the original is kept as " + aside);
        Notice.Show("Some saved data could not be read; the original file was kept as {0}", aside);
        _dirty = true;
        Commit();
    }

    private static string AsidePath(string target)
    {
        string stem = target + ".damaged-" + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = stem + "-" + n;
        return aside;
    }

    /// <summary>
    /// Reads every line that can be read unambiguously and says what was wrong with the others. Oddities
    /// that are still plain (fields split by spaces, a carriage return) are read and reported too, since the
    /// file is then rewritten in its own form.
    /// </summary>
    private static List<string> Parse(string text)
    {
        var problems = new List<string>();
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var lines = text.Split('\n');
        int last = lines.Length - 1;
        if (lines[last].Length == 0)
            last--;
        else
            problems.Add("line " + (last + 1) + " is cut short (no end of line)");
        for (int i = 0; i <= last; i++)
        {
            string line = lines[i];
            if (line.EndsWith('\r'))
            {
                line = line[..^1];
                problems.Add("line " + (i + 1) + " ends with a carriage return");
            }
            if (i == 0)
            {
                if (line == Header)
                    continue;
                problems.Add("line 1 is not the header \"" + Header + "\"");
                if (line.StartsWith('#'))
                    continue;
            }
            if (line.Length == 0)
                continue;
            var f = line.Split('\t');
            if (f.Length != 3)
            {
                // Tabs turned into spaces: still plain when the line splits into exactly three words.
                var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length != 3 || words[0] is not ("i" or "f"))
                {
                    problems.Add("line " + (i + 1) + " is not \"type key value\": " + Clip(line));
                    continue;
                }
                f = words;
                problems.Add("line " + (i + 1) + " has spaces where tabs belong");
            }
            string key = Unescape(f[1]);
            if (key.Length == 0)
            {
                problems.Add("line " + (i + 1) + " has no key");
                continue;
            }
            if (HasKey(key))
                problems.Add("line " + (i + 1) + " repeats the key " + key + "; the later value is kept");
            if (f[0] == "i" && int.TryParse(f[2], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int iv))
            {
                _floats.Remove(key);
                _ints[key] = iv;
            }
            else if (f[0] == "f" && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) && float.IsFinite(fv))
            {
                _ints.Remove(key);
                _floats[key] = fv;
            }
            else
            {
                problems.Add("line " + (i + 1) + " has a value that cannot be read: " + Clip(line));
            }
        }
        return problems;
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    /// <summary>Every stored key, ints and floats.</summary>
    public static IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys);

    public static bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out int v) ? v : fallback;

    public static float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out float v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        bool wasFloat = _floats.Remove(key);
        if (!wasFloat && _ints.TryGetValue(key, out int old) && old == value)
            return;
        _ints[key] = value;
        Changed();
    }

    public static void SetFloat(string key, float value)
    {
        bool wasInt = _ints.Remove(key);
        if (!wasInt && _floats.TryGetValue(key, out float old) && old.Equals(value))
            return;
        _floats[key] = value;
        Changed();
    }

    private static void Changed()
    {
        _dirty = true;
        if (_batchDepth == 0)
            Commit();
    }

    /// <summary>Changes made until the batch is disposed go to the file as one commit.</summary>
    public static BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(true);
    }

    public readonly struct BatchScope(bool open) : IDisposable
    {
        public void Dispose()
        {
            if (!open || _batchDepth == 0)
                return;
            if (--_batchDepth == 0)
                Commit();
        }
    }

    /// <summary>Commits whatever is pending, also a change that an earlier, failed commit could not save.</summary>
    public static void Flush()
    {
        if (_unsaved)
            _dirty = true;
        Commit();
    }

    /// <summary>Flushes and lets the store's file go (end of the run).</summary>
    public static void Close()
    {
        Flush();
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>Writes the whole store: a temporary file beside it, synced, renamed over the old one, the folder synced.</summary>
    public static void Commit()
    {
        if (!_dirty || _target == null || !AutoSave || _writeBlocked)
            return;
        _dirty = false;
        string tmp = _target + ".tmp";
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Serialise());
            using (var s = Files.CreateTemp(tmp))
            {
                Files.Write(s, bytes);
                Files.Flush(s);
            }
            KeepMode(tmp, _target);
            Files.Rename(tmp, _target);
            WriteCount++;
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            _unsaved = true;
            ReportCannotSave(e.Message);
            return;
        }
        try
        {
            Files.SyncFolder(Path.GetDirectoryName(_target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("preference folder could not be synced: " + e.Message);
        }
    }

    private static string Serialise()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append("i\t").Append(Escape(kv.Key)).Append('\t').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append("f\t").Append(Escape(kv.Key)).Append('\t').Append(kv.Value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The new file gets the old one's permissions (a file made read-only stays so).</summary>
    private static void KeepMode(string tmp, string target)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target))
            return;
        try
        {
            File.SetUnixFileMode(tmp, File.GetUnixFileMode(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("preference file mode could not be kept: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                Files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("temporary file " + path + " could not be removed: " + e.Message);
        }
    }

    /// <summary>In the window, on standard error (once a run) and in the log.</summary>
    private static void ReportCannotSave(string why)
    {
        CannotSave = why;
        Log.Line("preference file " + FilePath + " cannot be written: " + why);
        Notice.Show("Progress cannot be saved: {0}", why);
        if (!_toldCannotSave)
        {
            _toldCannotSave = true;
            Console.Error.WriteLine("cardfall: progress cannot be saved to " + FilePath + ": " + why);
        }
    }

    private static string Escape(string k) => k.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n");

    private static string Unescape(string k)
    {
        if (!k.Contains('\\'))
            return k;
        var sb = new StringBuilder();
        for (int i = 0; i < k.Length; i++)
        {
            if (k[i] == '\\' && i + 1 < k.Length)
            {
                char n = k[++i];
                sb.Append(n == 't' ? '\t' : n == 'n' ? '\n' : n);
            }
            else sb.Append(k[i]);
        }
        return sb.ToString();
    }
}
