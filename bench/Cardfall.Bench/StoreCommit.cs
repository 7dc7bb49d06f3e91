using BenchmarkDotNet.Attributes;
using Cardfall.Engine;

namespace Cardfall.Bench;

/// <summary>
/// What one win costs the store: the five record keys changed in one batch and committed as one synced file,
/// on a store holding the records of every level (a player far into the game). The idle frame's commit check
/// is measured beside it: a frame that changed nothing must cost nothing.
/// </summary>
[MemoryDiagnoser]
public class StoreCommit
{
    private string _dir = null!;
    private int _n;

    [GlobalSetup]
    public void Open()
    {
        _dir = Directory.CreateTempSubdirectory("cardfall-bench-store").FullName;
        Prefs.UseMemory();
        Prefs.AutoSave = true;
        Prefs.Open(Path.Combine(_dir, "prefs.txt"));
        using (Prefs.Batch())
        {
            for (int i = 0; i < 210; i++)
            {
                Prefs.SetInt("RecordScore_" + i, 10000 + i);
                Prefs.SetInt("RecordWins_" + i, 3);
                Prefs.SetInt("RecordBall6_" + i, 2);
                Prefs.SetInt("RecordBallTotal6_" + i, 6);
            }
            Prefs.SetInt("RecordRunMax", 209);
            Prefs.SetInt("SelSound", 0);
            Prefs.SetInt("SelPage", 3);
        }
    }

    [GlobalCleanup]
    public void Close()
    {
        Prefs.UseMemory();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void WinCommit() => CommitWin(++_n);

    /// <summary>What a win writes, as one commit: the records of one level and the unlock mark.</summary>
    internal static void CommitWin(int n)
    {
        using (Prefs.Batch())
        {
            Prefs.SetInt("RecordRunMax", 209);
            Prefs.SetInt("RecordWins_7", 3 + n);
            Prefs.SetInt("RecordScore_7", 20000 + n);
            Prefs.SetInt("RecordBall6_7", 2);
            Prefs.SetInt("RecordBallTotal6_7", 6 + n);
        }
    }

    [Benchmark]
    public void IdleFrameCommit()
    {
        using (Prefs.Batch())
        {
        }
    }
}
