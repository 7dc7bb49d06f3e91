using System.Globalization;
using System.Text;
using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

/// <summary>
/// A store of many keys the game never asked for keeps them as the lines they were: they must still be found
/// when asked for late, come back byte for byte, and the rules for repeated and damaged lines must hold for
/// them as for any other line.
/// </summary>
public class StoreOfManyKeysTests : IDisposable
{
    private const string Header = "# cardfall preferences v1\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("cardfall-bigstore").FullName;
    private string PathOf => Path.Combine(_dir, "prefs.txt");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A store as a commit writes one, built here independently: ints then floats, each by key in ordinal order.</summary>
    private static string Written(IEnumerable<(char Type, string Key, string Value)> lines)
    {
        var sb = new StringBuilder(Header);
        foreach (char type in "if")
            foreach (var l in lines.Where(l => l.Type == type).OrderBy(l => l.Key, StringComparer.Ordinal))
                sb.Append(type).Append('\t').Append(l.Key.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n")).Append('\t').Append(l.Value).Append('\n');
        return sb.ToString();
    }

    /// <summary>Keys the game never writes, a few thousand, with some of the game's own among them and some floats.</summary>
    private static List<(char Type, string Key, string Value)> Many()
    {
        var lines = new List<(char, string, string)>();
        for (int i = 0; i < 3000; i++)
            lines.Add(('i', "Unknown_" + i.ToString("D5", CultureInfo.InvariantCulture), (i * 7919 % 100000 - 5000).ToString(CultureInfo.InvariantCulture)));
        for (int i = 0; i < 40; i++)
            lines.Add(('f', "UnknownTime_" + i, (i * 0.37f).ToString("R", CultureInfo.InvariantCulture)));
        lines.Add(('i', "RecordRunMax", "12"));
        lines.Add(('i', "RecordScore_3", "4100"));
        lines.Add(('i', "SelPage", "2"));
        lines.Add(('f', "RecordTime0_1", "12.5"));
        return lines;
    }

    private static List<(char, string, string)> With(List<(char Type, string Key, string Value)> lines, char type, string key, string? value)
    {
        var changed = lines.Where(l => l.Key != key).ToList();
        if (value != null)
            changed.Add((type, key, value));
        return changed;
    }

    /// <summary>What is done to a store of many keys, and the store as it must then be on disk.</summary>
    public static TheoryData<string, Action, string> Changes()
    {
        var many = Many();
        return new()
        {
            { "a key set to what it holds", () => Prefs.SetInt("Unknown_01234", Prefs.GetInt("Unknown_01234")), Written(many) },
            { "a game key changed", () => Prefs.SetInt("RecordScore_3", 4200), Written(With(many, 'i', "RecordScore_3", "4200")) },
            { "a key never read changed", () => Prefs.SetInt("Unknown_02999", 1), Written(With(many, 'i', "Unknown_02999", "1")) },
            { "a new key between them", () => Prefs.SetInt("Unknown_00500x", 9), Written(With(many, 'i', "Unknown_00500x", "9")) },
            { "an int key turned float", () => Prefs.SetFloat("Unknown_00100", 1.5f), Written(With(many, 'f', "Unknown_00100", "1.5")) },
            { "a float key turned int", () => Prefs.SetInt("UnknownTime_7", 3), Written(With(many, 'i', "UnknownTime_7", "3")) },
            { "keys that are not ASCII or need escapes", () => { Prefs.SetInt("Ünknown", 3); Prefs.SetInt("Unknown_0\t1", 4); Prefs.SetFloat("A\\b", 2f); },
                Written(With(With(With(many, 'i', "Ünknown", "3"), 'i', "Unknown_0\t1", "4"), 'f', "A\\b", "2")) },
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_store_of_many_keys_comes_back_as_it_was_with_only_the_change_in_it(string what, Action change, string expected)
    {
        Fresh.Engine();
        string before = Written(Many());
        File.WriteAllText(PathOf, before);
        Prefs.Open(PathOf);
        Assert.Equal(0, Prefs.WriteCount);
        Assert.Equal(before, File.ReadAllText(PathOf));

        using (Prefs.Batch())
        {
            change();
            // Whatever the change, the batch is committed: one set away and back makes it write even when nothing changed.
            Prefs.SetInt("SelPage", 99);
            Prefs.SetInt("SelPage", 2);
        }

        Assert.True(Prefs.WriteCount == 1, what);
        Assert.Equal(expected, File.ReadAllText(PathOf));
        Assert.Null(Prefs.DamagedCopy);
    }

    [Fact]
    public void A_key_asked_for_late_is_found_under_its_type_and_every_key_is_listed()
    {
        Fresh.Engine();
        var many = Many();
        File.WriteAllText(PathOf, Written(many));
        Prefs.Open(PathOf);

        Assert.Equal(-5000 + 2999 * 7919 % 100000, Prefs.GetInt("Unknown_02999"));
        Assert.Equal(-5000, Prefs.GetInt("Unknown_00000"));
        Assert.Equal(7 * 0.37f, Prefs.GetFloat("UnknownTime_7"));
        Assert.True(Prefs.HasKey("Unknown_01500"));
        Assert.True(Prefs.HasKey("UnknownTime_39"));
        Assert.Equal(0, Prefs.GetInt("UnknownTime_7"));        // a float is no int
        Assert.Equal(0f, Prefs.GetFloat("Unknown_01500"));
        Assert.False(Prefs.HasKey("Unknown_0150"));
        Assert.False(Prefs.HasKey("Unknown_015000"));
        Assert.False(Prefs.HasKey("Ünknown_01500"));
        Assert.Equal(-1, Prefs.GetInt("Unknown_03000", -1));
        Assert.Equal(many.Select(l => l.Key).Order(StringComparer.Ordinal), Prefs.Keys.Order(StringComparer.Ordinal));

        // Read twice, set and read again: the same answers once the key is held in memory.
        Assert.Equal(-5000, Prefs.GetInt("Unknown_00000"));
        Prefs.SetInt("Unknown_01500", 77);
        Assert.Equal(77, Prefs.GetInt("Unknown_01500"));
        Prefs.SetFloat("Unknown_01500", 0.5f);
        Assert.Equal(0, Prefs.GetInt("Unknown_01500"));
        Assert.Equal(0.5f, Prefs.GetFloat("Unknown_01500"));
        Assert.Equal(many.Count, Prefs.Keys.Count());
    }

    private static readonly string Filler = string.Concat(Enumerable.Range(0, 200).Select(i => "i\tUnknown_" + i.ToString("D3", CultureInfo.InvariantCulture) + "\t" + i + "\n"));

    /// <summary>
    /// Lines among many plain ones that break a rule: the key read, what it must read as, the store as it must
    /// be saved clean (the filler lines are left out of it), and what the log must say.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        { "a rising record repeated lower, out of order", "i\tRecordWins_0\t40\n" + Filler + "i\tRecordWins_0\t12\n",
            "RecordWins_0", "40", "the higher value is kept" },
        { "a rising record repeated higher", "i\tRecordWins_0\t40\n" + Filler + "i\tRecordWins_0\t45\n",
            "RecordWins_0", "45", "the higher value is kept" },
        { "a setting repeated in order", Filler + "i\tUnknown_199\t7\n", "Unknown_199", "7", "the later value is kept" },
        { "a setting repeated out of order", Filler + "i\tUnknown_050\t7\n", "Unknown_050", "7", "the later value is kept" },
        { "a key first written oddly, then plainly", "i\tSelPage\t+5\n" + Filler + "i\tSelPage\t6\n", "SelPage", "6", "the later value is kept" },
        { "a key oddly, then plainly in order", "i\tZ_key\t+5\n" + Filler + "i\tZ_key\t6\n", "Z_key", "6", "the later value is kept" },
        { "an odd float, then the key plainly as an int", "f\tZ_key\t2.50\n" + Filler + "i\tZ_key\t6\n", "Z_key", "6", "the later value is kept" },
        { "a key plainly, then oddly", Filler + "i\tUnknown_100\t 8\n", "Unknown_100", "8", "the later value is kept" },
        { "an int then a float", Filler + "f\tUnknown_020\t2.5\n", "Unknown_020", "2.5", "the later value is kept" },
        { "a float then an int", "f\tUnknown_020\t2.5\n" + Filler, "Unknown_020", "20", "the later value is kept" },
        { "an unlock mark out of range", Filler + "i\tRecordRunMax\t-1\n", "RecordRunMax", "", "can never be" },
        { "a line that is not UTF-8 among them", Filler + "i\tUnknown_\u00ff\t1\n", "Unknown_150", "150", "not valid UTF-8" },
        { "a cut line at the end", Filler + "i\tUnknown_300\t9", "Unknown_300", "9", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Repeated_and_damaged_lines_among_many_plain_ones_follow_the_rules(string what, string body, string key, string reads, string says)
    {
        Fresh.Engine();
        var log = Log.Capture = new List<string>();
        byte[] content = Encoding.UTF8.GetBytes(Header + body);
        if (what.Contains("UTF-8"))
            content = [.. Encoding.UTF8.GetBytes(Header + Filler), .. "i\tUnknown_"u8, 0xFF, .. "\t1\n"u8];
        File.WriteAllBytes(PathOf, content);

        Prefs.Open(PathOf);

        bool isFloat = reads.Contains('.');
        string value = isFloat ? Prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture) : Prefs.HasKey(key) ? Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "";
        Assert.True(reads == value, what + ": " + value);
        Assert.Contains(log, l => l.Contains(says));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Saved clean: every filler key once, the one under test once (or not at all) with the value it reads as.
        var saved = File.ReadAllText(PathOf);
        var expected = Enumerable.Range(0, 200).Select(i => ('i', "Unknown_" + i.ToString("D3", CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture))).ToList();
        expected = With(expected, isFloat ? 'f' : 'i', key, reads.Length == 0 ? null : reads)!;
        Assert.Equal(Written(expected), saved);

        // And read again, it is clean.
        Log.Capture = log = new List<string>();
        Prefs.Open(PathOf);
        Assert.DoesNotContain(log, l => l.Contains("could not be read"));
        Assert.Equal(saved, File.ReadAllText(PathOf));
    }
}
