using System.Globalization;
using System.Text;

namespace Cardfall.Engine;

/// <summary>
/// The key-value preference store of int and float values; absent keys read as 0. Backed by a text file that
/// is rewritten atomically (temporary file, then rename) after every change, so a crash never leaves half a
/// file. A damaged file is moved aside and the game starts as on a fresh installation.
/// </summary>
public static class Prefs
{
    private static readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private const string Header = "# cardfall preferences v1";

    public static string? FilePath { get; private set; }

    /// <summary>Writes to the file after each change; off, changes stay in memory (tests).</summary>
    public static bool AutoSave { get; set; } = true;

    public static int WriteCount { get; private set; }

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

    /// <summary>Uses an in-memory store with no file.</summary>
    public static void UseMemory()
    {
        _ints.Clear();
        _floats.Clear();
        FilePath = null;
        WriteCount = 0;
    }

    /// <summary>Opens the store at a path; a damaged or unreadable file is set aside and logged.</summary>
    public static void Open(string path)
    {
        UseMemory();
        FilePath = path;
        if (!File.Exists(path))
            return;
        try
        {
            var lines = File.ReadAllLines(path, Encoding.UTF8);
            if (lines.Length == 0 || lines[0] != Header)
                throw new InvalidDataException("missing header");
            for (int i = 1; i < lines.Length; i++)
            {
                string line = lines[i];
                if (line.Length == 0)
                    continue;
                var parts = line.Split('\t');
                if (parts.Length != 3 || parts[1].Length == 0)
                    throw new InvalidDataException($"line {i + 1} is malformed");
                string key = Unescape(parts[1]);
                if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv))
                    _ints[key] = iv;
                else if (parts[0] == "f" && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float fv))
                    _floats[key] = fv;
                else
                    throw new InvalidDataException($"line {i + 1} has a bad value");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _ints.Clear();
            _floats.Clear();
            string aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Line("preference file " + path + " could not be read (" + e.Message + "); moved aside to " + aside + "; starting fresh");
            }
            catch (Exception e2)
            {
                Log.Line("preference file " + path + " could not be read (" + e.Message + ") nor moved aside (" + e2.Message + "); starting fresh");
            }
        }
    }

    /// <summary>Every stored key, ints and floats.</summary>
    public static IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys);

    public static bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out int v) ? v : fallback;

    public static float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out float v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out int old) && old == value)
            return;
        _ints[key] = value;
        Changed();
    }

    public static void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out float old) && old.Equals(value))
            return;
        _floats[key] = value;
        Changed();
    }

    private static void Changed()
    {
        if (AutoSave)
            Save();
    }

    /// <summary>Writes the store: a temporary file beside it, flushed, then renamed over the old one.</summary>
    public static void Save()
    {
        if (FilePath == null)
            return;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            string tmp = FilePath + ".tmp";
            var sb = new StringBuilder();
            sb.Append(Header).Append('\n');
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal))
                sb.Append("i\t").Append(Escape(kv.Key)).Append('\t').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal))
                sb.Append("f\t").Append(Escape(kv.Key)).Append('\t').Append(kv.Value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("preference file " + FilePath + " could not be written: " + e.Message);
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
