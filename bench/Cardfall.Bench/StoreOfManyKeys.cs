using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Bench;

/// <summary>
/// A store holding some half a million keys the game never wrote (15 MB) beside one holding only the game's
/// own records: what opening it costs at start, and what a win's commit (five record keys in one batch, one
/// synced file) costs afterwards. Opening includes taking the locks and the write probe, as a start does.
/// </summary>
[MemoryDiagnoser]
public class StoreOfManyKeys
{
    [Params(false, true)]
    public bool Big;

    private string _dir = null!;
    private string _path = null!;
    private int _n;

    [GlobalSetup]
    public void Write()
    {
        _dir = Directory.CreateTempSubdirectory("cardfall-bench-bigstore").FullName;
        _path = Path.Combine(_dir, "prefs.txt");
        var keys = new List<string>();
        for (int i = 0; i < 210; i++)
        {
            keys.Add("i\tRecordScore_" + i + "\t" + (10000 + i));
            keys.Add("i\tRecordWins_" + i + "\t3");
            keys.Add("i\tRecordBall6_" + i + "\t2");
            keys.Add("i\tRecordBallTotal6_" + i + "\t6");
        }
        keys.Add("i\tRecordRunMax\t209");
        if (Big)
            for (int i = 0; i < 537_000; i++)
                keys.Add("i\tUnknown_" + i.ToString("D7") + "_abc\t" + (i * 7919 % 10_000_000));
        keys.Sort((a, b) => string.CompareOrdinal(a.Split('\t')[1], b.Split('\t')[1]));
        File.WriteAllText(_path, "# cardfall preferences v1\n" + string.Join("\n", keys) + "\n");
        Prefs.UseMemory();
        Prefs.AutoSave = true;
        Prefs.Rules = Records.Rules;
        Prefs.Open(_path);
    }

    [GlobalCleanup]
    public void Close()
    {
        Prefs.UseMemory();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int Open()
    {
        Prefs.Open(_path);
        return Prefs.GetInt("RecordScore_7");
    }

    [Benchmark]
    public void WinCommit() => StoreCommit.CommitWin(++_n);
}
