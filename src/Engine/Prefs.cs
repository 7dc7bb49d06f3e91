using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Cardfall.Engine;

/// <summary>The store cannot be used as asked (a path that is no file, or a store another run holds).</summary>
public sealed class StoreRefusedException(string message) : Exception(message);

/// <summary>What the game knows of its keys, for reading a store it did not write itself.</summary>
public sealed class StoreRules
{
    /// <summary>False for a value the key can never hold: the line is read as damaged.</summary>
    public Func<string, int, bool> IsSane { get; init; } = static (_, _) => true;

    /// <summary>True for a record that only ever rises: of two lines with the key, the higher is kept.</summary>
    public Func<string, bool> NeverLowered { get; init; } = static _ => false;
}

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

    // Kept sorted as the file is, so that a commit of a large store need not sort it again.
    private static readonly List<string> _intKeys = new();
    private static readonly List<string> _floatKeys = new();
    private static byte[] _buffer = [];

    // The lines read as they stood, where reading them could change nothing: most of a large store, and all of
    // one the game wrote. Ints first, then floats, each sorted by key, so a key is found by a binary search and
    // a commit copies them back in long runs, with no string or dictionary entry for each. A key the game asks
    // for, or sets, moves into the dictionaries and its line is marked gone.
    private static byte[] _raw = [];
    private static int[] _rawAt = [];   // where each kept line starts, and one past the last
    private static int _rawCount, _rawInts;
    private static readonly List<int> _rawGone = new();   // sorted
    private static readonly byte[] HeaderBytes = Encoding.UTF8.GetBytes(Header);

    /// <summary>A larger store is not read: it is set aside whole and the run starts clean.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private static string? _target;
    private static StoreLock? _lock;
    private static StoreLock? _openedFileLock, _fileLock;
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

    /// <summary>The game's rules for its keys (the engine knows none).</summary>
    public static StoreRules Rules { get; set; } = new();

    /// <summary>The player's store in the per-user data folder, or null when there is no home to find it in.</summary>
    public static string? DefaultPath() => UserFolders.DataHome() is { } data ? Path.Combine(data, "cardfall", "prefs.txt") : null;

    /// <summary>Uses an in-memory store with no file, releasing any file the store held.</summary>
    public static void UseMemory()
    {
        ReleaseLocks();
        _ints.Clear();
        _floats.Clear();
        _intKeys.Clear();
        _floatKeys.Clear();
        _raw = [];
        _rawAt = [];
        _rawCount = _rawInts = 0;
        _rawGone.Clear();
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
    /// device, a FIFO or a socket, and a store that another run holds, under this name or another (a hard
    /// link). A link is followed. A store whose lock cannot be taken, or that cannot be written, is read and
    /// never written.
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
            Block("its folder cannot be made (" + e.Message + ")");
        }
        if (!_writeBlocked)
            TakeLocks(path, target, kind == PathKind.Regular);
        if (!_writeBlocked)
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

    /// <summary>
    /// One run per store: the lock file beside it, and the store file itself, so that a second name for the
    /// same file (a hard link) is held too. The system drops both when a run ends however it ends, so a crash
    /// leaves none. A lock that cannot be taken for any other reason means this run writes nothing.
    /// </summary>
    private static void TakeLocks(string path, string target, bool exists)
    {
        string running = $"the game is already running with the preference file {path}; close that one first, or start this one with --prefs naming another file";
        try
        {
            _lock = StoreLock.TakeLockFile(target + ".lock");
        }
        catch (StoreLockException e) when (e.Held)
        {
            UseMemory();
            throw new StoreRefusedException(running);
        }
        catch (StoreLockException e)
        {
            Block("its lock file " + target + ".lock cannot be taken (" + e.Message + ")");
            return;
        }
        if (!exists)
            return;
        try
        {
            _fileLock = _openedFileLock = StoreLock.TakeFile(target);
        }
        catch (StoreLockException e) when (e.Held)
        {
            UseMemory();
            throw new StoreRefusedException(running + " (that run holds the file itself, perhaps under another name)");
        }
        catch (StoreLockException e)
        {
            Block("the file is not writable for this user (" + e.Message + ")");
        }
    }

    private static void ReleaseLocks()
    {
        if (_fileLock != _openedFileLock)
            _fileLock?.Dispose();
        _openedFileLock?.Dispose();
        _lock?.Dispose();
        _lock = _fileLock = _openedFileLock = null;
    }

    /// <summary>A fresh name beside the store for the next version of it; never one that is there already.</summary>
    private static string FreshTemp(string target) => target + "." + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>Finds out now, not at the first win, whether the folder (and where no lock said so, the file) takes a write.</summary>
    private static void ProbeWritable(string target, bool checkFile)
    {
        RemoveLeftTemps(target);
        string tmp = FreshTemp(target);
        try
        {
            if (checkFile && !Files.Writable(target, out string why))
            {
                Block("the file is not writable for this user (" + why + ")");
                return;
            }
            Files.CreateTemp(tmp).Dispose();
            Files.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Block(e.Message);
        }
    }

    /// <summary>Temporary files of a run that was stopped while writing (only while this run holds the lock).</summary>
    private static void RemoveLeftTemps(string target)
    {
        try
        {
            string name = Path.GetFileName(target);
            foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(target)!, name + ".*.tmp"))
                if (Path.GetFileName(f).Length == name.Length + 13)
                    TryDelete(f);
            TryDelete(target + ".tmp");   // the name older versions used
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>This run reads the store but never writes it, and says why.</summary>
    private static void Block(string why)
    {
        _writeBlocked = true;
        ReportCannotSave(why + "; nothing is written to it this run");
    }

    private static void Load(string path, string target)
    {
        byte[] bytes;
        try
        {
            using var s = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = s.Length;
            if (length > MaxBytes)
            {
                SetAsideWhole(path, target, length);
                return;
            }
            bytes = new byte[length];
            s.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over what could not be read.
            _writeBlocked = true;
            Log.Line("preference file " + path + " could not be read: " + e.Message + "; it is left as it is and nothing is saved");
            Notice.Show("Saved data could not be read ({0}); progress of this run is not saved.", e.Message);
            return;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var problems = Parse(bytes);
        Log.Line("preference file read: " + (_ints.Count + _floats.Count + _rawCount - _rawGone.Count) + " keys in " + sw.ElapsedMilliseconds + " ms");
        if (problems.Count == 0)
            return;

        string aside = AsidePath(target);
        try
        {
            if (_writeBlocked)
                throw new IOException(CannotSave ?? "the store is not written this run");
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

    /// <summary>A store far larger than any the game writes is damaged as a whole: kept aside unread, and the run starts clean.</summary>
    private static void SetAsideWhole(string path, string target, long length)
    {
        string size = (length / (1024 * 1024)) + " MB";
        if (_writeBlocked)
        {
            Log.Line("preference file " + path + " is " + size + ", larger than a store can be; it is not read, and this run starts with no saved data");
            Notice.Show("Saved data is too large to be real ({0}); this run starts without it.", size);
            return;
        }
        string aside = AsidePath(target);
        try
        {
            Files.Rename(target, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            Log.Line("preference file " + path + " is " + size + " and could not be set aside (" + e.Message + "); it is left as it is and nothing is saved");
            Notice.Show("Saved data is too large to be real ({0}) and could not be set aside; progress of this run is not saved.", size);
            return;
        }
        DamagedCopy = aside;
        Log.Line("preference file " + path + " is " + size + ", larger than a store can be (" + (MaxBytes / (1024 * 1024)) + " MB); it was set aside whole as " + aside + " and this run starts clean");
        Notice.Show("Saved data was too large to be real ({0}); it was kept as {1} and the game starts clean.", size, aside);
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
    /// file is then rewritten in its own form. Works on the bytes, a line at a time: a store of many keys
    /// costs one pass, and a line that is not UTF-8 costs only itself. A line already in the form a commit
    /// writes, in order after the one before, is not turned into a key and a value at all: it stays as bytes,
    /// moved down in the same array, and is found by a binary search when asked for (see <see cref="_raw"/>).
    /// </summary>
    // Run once on a store that may hold many keys: compiled optimised at once, not first in the quick tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<string> Parse(byte[] bytes)
    {
        var problems = new List<string>();
        _raw = bytes;
        _rawAt = new int[bytes.AsSpan().Count((byte)'\n') + 2];
        _rawCount = _rawInts = 0;
        int pos = bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? 3 : 0;
        for (int n = 1; pos < bytes.Length; n++)
        {
            var rest = bytes.AsSpan(pos);
            int nl = rest.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line;
            if (nl < 0)
            {
                line = rest;
                pos = bytes.Length;
                problems.Add("line " + n + " is cut short (no end of line)");
            }
            else
            {
                line = rest[..nl];
                pos += nl + 1;
            }
            if (line.EndsWith("\r"u8))
            {
                line = line[..^1];
                problems.Add("line " + n + " ends with a carriage return");
            }
            if (n == 1)
            {
                if (line.SequenceEqual(HeaderBytes))
                    continue;
                problems.Add("line 1 is not the header \"" + Header + "\"");
                if (line.StartsWith("#"u8))
                    continue;
            }
            if (line.Length == 0)
                continue;
            // A cut line has no end of line to keep: read the slow way.
            if (nl >= 0 && KeptAsRead(line))
                continue;
            if (!Utf8.IsValid(line))
            {
                problems.Add("line " + n + " is not valid UTF-8");
                continue;
            }
            ReadLine(line, n, problems);
        }
        if (_rawCount == 0)
        {
            _raw = [];
            _rawAt = [];
        }
        _intKeys.Clear();
        _intKeys.AddRange(_ints.Keys);
        _intKeys.Sort(StringComparer.Ordinal);
        _floatKeys.Clear();
        _floatKeys.AddRange(_floats.Keys);
        _floatKeys.Sort(StringComparer.Ordinal);
        return problems;
    }

    /// <summary>
    /// Keeps a line as its bytes when reading it could change nothing and report nothing: an ASCII key with
    /// nothing to unescape, in order after the kept line before (ints all before floats), a value written as
    /// a commit writes it, sane, and a key not read yet under either type. Anything else is read the slow way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool KeptAsRead(ReadOnlySpan<byte> line)
    {
        if (line.Length < 5 || line[1] != '\t' || !Ascii.IsValid(line))
            return false;
        byte type = line[0];
        int t2 = line[2..].IndexOf((byte)'\t');
        if (t2 <= 0)
            return false;
        var key = line.Slice(2, t2);
        var value = line[(t2 + 3)..];
        // Longer keys are looked up through the stack below; none the game writes comes near.
        if (key.Length > 256 || key.IndexOf((byte)'\\') >= 0)
            return false;
        if (type == 'i')
        {
            if (_rawCount != _rawInts || _rawInts > 0 && key.SequenceCompareTo(RawKey(_rawInts - 1)) <= 0)
                return false;
            if (!CanonicalInt(value, out int iv))
                return false;
            if (!Rules.IsSane(Encoding.ASCII.GetString(key), iv))
                return false;
        }
        else if (type == 'f')
        {
            if (_rawCount > _rawInts && key.SequenceCompareTo(RawKey(_rawCount - 1)) <= 0)
                return false;
            Span<byte> canonical = stackalloc byte[48];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) || !float.IsFinite(fv)
                || !fv.TryFormat(canonical, out int w, "R", CultureInfo.InvariantCulture) || !value.SequenceEqual(canonical[..w]))
                return false;
            if (_rawInts > 0 && FindRaw(key, 0, _rawInts) >= 0)
                return false;
        }
        else
        {
            return false;
        }
        if (_ints.Count + _floats.Count > 0 && HeldAlready(key))
            return false;
        // Down in the same array: what is moved is always at or behind what is still to be read.
        int at = _rawAt[_rawCount];
        line.CopyTo(_raw.AsSpan(at));
        at += line.Length;
        _raw[at++] = (byte)'\n';
        _rawCount++;
        if (type == 'i')
            _rawInts++;
        _rawAt[_rawCount] = at;
        return true;
    }

    /// <summary>Digits as a commit writes an int: a minus only before a number below 0, no leading zero, no sign of plus.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CanonicalInt(ReadOnlySpan<byte> value, out int result)
    {
        result = 0;
        bool minus = value.Length > 0 && value[0] == '-';
        var digits = minus ? value[1..] : value;
        if (digits.Length is 0 or > 10 || digits[0] == '0' && (digits.Length > 1 || minus))
            return false;
        long v = 0;
        foreach (byte d in digits)
        {
            uint x = (uint)(d - '0');
            if (x > 9)
                return false;
            v = v * 10 + x;
        }
        if (minus)
            v = -v;
        if (v is < int.MinValue or > int.MaxValue)
            return false;
        result = (int)v;
        return true;
    }

    private static bool HeldAlready(ReadOnlySpan<byte> key)
    {
        Span<char> chars = stackalloc char[key.Length];
        Ascii.ToUtf16(key, chars, out _);
        return _ints.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(chars)
            || _floats.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(chars);
    }

    /// <summary>One line "type key value"; false when the key lists can no longer be taken as sorted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadLine(ReadOnlySpan<byte> line, int n, List<string> problems)
    {
        byte type;
        ReadOnlySpan<byte> keyBytes, value;
        int t2 = line.Length > 2 && line[1] == '\t' ? line[2..].IndexOf((byte)'\t') : -1;
        if (t2 >= 0 && line[(t2 + 3)..].IndexOf((byte)'\t') < 0)
        {
            type = line[0];
            keyBytes = line.Slice(2, t2);
            value = line[(t2 + 3)..];
        }
        else
        {
            // Tabs turned into spaces: still plain when the line splits into exactly three words.
            string text = Encoding.UTF8.GetString(line);
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 3 || words[0] is not ("i" or "f") || text.Split('\t').Length == 3)
            {
                problems.Add("line " + n + " is not \"type key value\": " + Clip(text));
                return;
            }
            problems.Add("line " + n + " has spaces where tabs belong");
            type = (byte)words[0][0];
            keyBytes = Encoding.UTF8.GetBytes(words[1]);
            value = Encoding.UTF8.GetBytes(words[2]);
        }
        string key = Unescape(Encoding.UTF8.GetString(keyBytes));
        if (key.Length == 0)
        {
            problems.Add("line " + n + " has no key");
            return;
        }
        if (type == 'i' && int.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int iv))
        {
            if (!Rules.IsSane(key, iv))
            {
                problems.Add("line " + n + " holds " + iv + " for " + key + ", which it can never be; read as absent");
                return;
            }
            if (TryInt(key, out int before))
            {
                if (Rules.NeverLowered(key))
                {
                    iv = Math.Max(before, iv);
                    problems.Add("line " + n + " repeats the key " + key + "; the higher value is kept");
                }
                else
                {
                    problems.Add("line " + n + " repeats the key " + key + "; the later value is kept");
                }
                _ints[key] = iv;
                return;
            }
            _ints[key] = iv;
            Added(key, DropFloat(key), n, problems);
            return;
        }
        if (type == 'f' && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) && float.IsFinite(fv))
        {
            bool had = TryFloat(key, out _);
            _floats[key] = fv;
            if (had)
            {
                problems.Add("line " + n + " repeats the key " + key + "; the later value is kept");
                return;
            }
            Added(key, DropInt(key), n, problems);
            return;
        }
        problems.Add("line " + n + " has a value that cannot be read: " + Clip(Encoding.UTF8.GetString(line)));
    }

    private static void Added(string key, bool hadOtherType, int n, List<string> problems)
    {
        if (hadOtherType)
            problems.Add("line " + n + " repeats the key " + key + "; the later value is kept");
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    /// <summary>Every stored key, ints and floats.</summary>
    public static IEnumerable<string> Keys => _ints.Keys.Concat(RawKeys(0, _rawInts)).Concat(_floats.Keys).Concat(RawKeys(_rawInts, _rawCount));

    public static bool HasKey(string key) =>
        _ints.ContainsKey(key) || _floats.ContainsKey(key) || LiveRaw(key, 0, _rawInts) >= 0 || LiveRaw(key, _rawInts, _rawCount) >= 0;

    public static int GetInt(string key, int fallback = 0) => TryInt(key, out int v) ? v : fallback;

    public static float GetFloat(string key, float fallback = 0f) => TryFloat(key, out float v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        DropFloat(key);
        if (TryInt(key, out int old))
        {
            if (old == value)
                return;
        }
        else
        {
            List(_intKeys, key);
        }
        _ints[key] = value;
        Changed();
    }

    public static void SetFloat(string key, float value)
    {
        DropInt(key);
        if (TryFloat(key, out float old))
        {
            if (old.Equals(value))
                return;
        }
        else
        {
            List(_floatKeys, key);
        }
        _floats[key] = value;
        Changed();
    }

    /// <summary>The int under the key; a kept line asked for moves into the dictionary, so the next ask is quick.</summary>
    private static bool TryInt(string key, out int value)
    {
        if (_ints.TryGetValue(key, out value))
            return true;
        int i = LiveRaw(key, 0, _rawInts);
        if (i < 0)
            return false;
        value = int.Parse(RawValue(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Gone(i);
        _ints[key] = value;
        List(_intKeys, key);
        return true;
    }

    private static bool TryFloat(string key, out float value)
    {
        if (_floats.TryGetValue(key, out value))
            return true;
        int i = LiveRaw(key, _rawInts, _rawCount);
        if (i < 0)
            return false;
        value = float.Parse(RawValue(i), NumberStyles.Float, CultureInfo.InvariantCulture);
        Gone(i);
        _floats[key] = value;
        List(_floatKeys, key);
        return true;
    }

    /// <summary>Removes the int under the key, wherever it is kept; whether there was one.</summary>
    private static bool DropInt(string key)
    {
        if (_ints.Remove(key))
        {
            Unlist(_intKeys, key);
            return true;
        }
        int i = LiveRaw(key, 0, _rawInts);
        if (i >= 0)
            Gone(i);
        return i >= 0;
    }

    private static bool DropFloat(string key)
    {
        if (_floats.Remove(key))
        {
            Unlist(_floatKeys, key);
            return true;
        }
        int i = LiveRaw(key, _rawInts, _rawCount);
        if (i >= 0)
            Gone(i);
        return i >= 0;
    }

    private static void Gone(int line) => _rawGone.Insert(~_rawGone.BinarySearch(line), line);

    /// <summary>The kept line holding the key in [lo, hi), or -1 when there is none (or it is gone).</summary>
    private static int LiveRaw(string key, int lo, int hi)
    {
        int i = LowerBound(key, lo, hi);
        return i < hi && Compare(RawKey(i), key) == 0 && _rawGone.BinarySearch(i) < 0 ? i : -1;
    }

    /// <summary>The first kept line in [lo, hi) whose key does not sort before this one.</summary>
    private static int LowerBound(string key, int lo, int hi)
    {
        while (lo < hi)
        {
            int mid = (int)((uint)(lo + hi) >> 1);
            if (Compare(RawKey(mid), key) < 0)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    /// <summary>The order of <see cref="string.CompareOrdinal(string, string)"/>: a kept key is ASCII, a byte to a character.</summary>
    private static int Compare(ReadOnlySpan<byte> kept, string key)
    {
        int n = Math.Min(kept.Length, key.Length);
        for (int j = 0; j < n; j++)
            if (kept[j] != key[j])
                return kept[j] - key[j];
        return kept.Length - key.Length;
    }

    /// <summary>The kept line with the key in [lo, hi), gone or not, or the complement of where it would go.</summary>
    private static int FindRaw(ReadOnlySpan<byte> key, int lo, int hi)
    {
        while (lo < hi)
        {
            int mid = (int)((uint)(lo + hi) >> 1);
            int c = RawKey(mid).SequenceCompareTo(key);
            if (c == 0)
                return mid;
            if (c < 0)
                lo = mid + 1;
            else
                hi = mid;
        }
        return ~lo;
    }

    private static ReadOnlySpan<byte> RawLine(int i) => _raw.AsSpan(_rawAt[i], _rawAt[i + 1] - _rawAt[i] - 1);

    private static ReadOnlySpan<byte> RawKey(int i)
    {
        var line = RawLine(i)[2..];
        return line[..line.IndexOf((byte)'\t')];
    }

    private static ReadOnlySpan<byte> RawValue(int i)
    {
        var line = RawLine(i)[2..];
        return line[(line.IndexOf((byte)'\t') + 1)..];
    }

    private static IEnumerable<string> RawKeys(int lo, int hi)
    {
        for (int i = lo; i < hi; i++)
            if (_rawGone.BinarySearch(i) < 0)
                yield return Encoding.ASCII.GetString(RawKey(i));
    }

    private static void List(List<string> keys, string key)
    {
        int at = keys.BinarySearch(key, StringComparer.Ordinal);
        if (at < 0)
            keys.Insert(~at, key);
    }

    private static void Unlist(List<string> keys, string key)
    {
        int at = keys.BinarySearch(key, StringComparer.Ordinal);
        if (at >= 0)
            keys.RemoveAt(at);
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
        ReleaseLocks();
    }

    /// <summary>
    /// Writes the whole store: a fresh temporary file beside it (never a name that is there already, so a
    /// link put there is never followed), synced, renamed over the old one, the folder synced. First makes
    /// sure the lock file is still the one this run holds: one removed or replaced means another run may
    /// have the store now, and this one stops writing.
    /// </summary>
    public static void Commit()
    {
        if (!_dirty || _target == null || !AutoSave || _writeBlocked)
            return;
        if (_lock?.Lost() is { } lost)
        {
            Block("its lock file " + _lock.Path + " " + lost + " while this run held it, and another run may be using the store");
            return;
        }
        _dirty = false;
        string tmp = FreshTemp(_target);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int length = 0;
        try
        {
            length = Serialise();
            using (var s = Files.CreateTemp(tmp))
            {
                KeepMode(s, _target);
                Files.Write(s, _buffer, length);
                Files.Flush(s);
            }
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
        LockNewFile();
        try
        {
            Files.SyncFolder(Path.GetDirectoryName(_target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("preference folder could not be synced: " + e.Message);
        }
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        if (took.TotalMilliseconds >= 50)
            Log.Line("preference file written slowly: " + (length / 1024) + " KB in " + (int)took.TotalMilliseconds + " ms");
    }

    /// <summary>
    /// The store is a new file after each commit: it is locked in turn. The file the run opened stays locked
    /// too, since a second name for it (a hard link) still names it.
    /// </summary>
    private static void LockNewFile()
    {
        if (_openedFileLock == null && _fileLock == null && !Posix.Known)
            return;
        try
        {
            var fresh = StoreLock.TakeFile(_target!);
            if (_fileLock != _openedFileLock)
                _fileLock?.Dispose();
            _fileLock = fresh;
        }
        catch (StoreLockException e)
        {
            Log.Line("preference file could not be locked after a write: " + e.Message);
        }
    }

    /// <summary>The store's lines into the kept buffer, sorted by key as the file always is; returns the length.</summary>
    // Run once on a store that may hold many keys: compiled optimised at once, not first in the quick tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Serialise()
    {
        int at = 0;
        Room(0, HeaderBytes.Length + 1 + _raw.Length);
        Put(ref at, HeaderBytes);
        Put(ref at, (byte)'\n');
        int cursor = 0;
        foreach (var key in _intKeys)
        {
            cursor = KeptUpTo(ref at, key, cursor, _rawInts);
            Line(ref at, (byte)'i', key);
            Room(at, 12);
            _ints[key].TryFormat(_buffer.AsSpan(at), out int w, default, CultureInfo.InvariantCulture);
            at += w;
            _buffer[at++] = (byte)'\n';
        }
        Kept(ref at, cursor, _rawInts);
        cursor = _rawInts;
        foreach (var key in _floatKeys)
        {
            cursor = KeptUpTo(ref at, key, cursor, _rawCount);
            Line(ref at, (byte)'f', key);
            Room(at, 40);
            _floats[key].TryFormat(_buffer.AsSpan(at), out int w, "R", CultureInfo.InvariantCulture);
            at += w;
            _buffer[at++] = (byte)'\n';
        }
        Kept(ref at, cursor, _rawCount);
        return at;
    }

    /// <summary>The kept lines from the cursor up to where the key sorts; returns the new cursor.</summary>
    private static int KeptUpTo(ref int at, string key, int cursor, int hi)
    {
        int end = LowerBound(key, cursor, hi);
        Kept(ref at, cursor, end);
        return end;
    }

    /// <summary>The kept lines [lo, hi) as they were read, in long runs between the gone ones.</summary>
    private static void Kept(ref int at, int lo, int hi)
    {
        int g = _rawGone.BinarySearch(lo);
        if (g < 0)
            g = ~g;
        while (lo < hi)
        {
            int stop = g < _rawGone.Count && _rawGone[g] < hi ? _rawGone[g] : hi;
            if (stop > lo)
                Put(ref at, _raw.AsSpan(_rawAt[lo], _rawAt[stop] - _rawAt[lo]));
            lo = stop + 1;
            g++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(ref int at, byte type, string key)
    {
        if (key.AsSpan().IndexOfAny('\\', '\t', '\n') >= 0)
            key = Escape(key);
        Room(at, 3 + Encoding.UTF8.GetMaxByteCount(key.Length));
        _buffer[at++] = type;
        _buffer[at++] = (byte)'\t';
        at += Encoding.UTF8.GetBytes(key, _buffer.AsSpan(at));
        _buffer[at++] = (byte)'\t';
    }

    private static void Put(ref int at, ReadOnlySpan<byte> bytes)
    {
        Room(at, bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(at));
        at += bytes.Length;
    }

    private static void Put(ref int at, byte b)
    {
        Room(at, 1);
        _buffer[at++] = b;
    }

    private static void Room(int at, int more)
    {
        if (at + more > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(4096, Math.Max(at + more, _buffer.Length * 2)));
    }

    /// <summary>The new file gets the old one's permissions, set on the open file rather than through its name.</summary>
    private static void KeepMode(Stream s, string target)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target))
            return;
        try
        {
            var mode = File.GetUnixFileMode(target);
            if (s is FileStream fs)
                File.SetUnixFileMode(fs.SafeFileHandle, mode);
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
