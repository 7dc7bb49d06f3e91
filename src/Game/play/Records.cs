using Cardfall.Engine;

namespace Cardfall.Game.Play;

/// <summary>The records a level keeps in the store.</summary>
public enum LevelRecord
{
    Score,
    Wins,
    Ball6,
    BallTotal6,
}

/// <summary>
/// The store keys of the records, each spelled here once: the unlock mark, the four records of a level of the
/// live flow (a prefix and the level index), and the time and count records of the two other choosers
/// (a prefix, the record group, "_" and the level index). Stored files depend on these spellings.
/// </summary>
public static class Records
{
    public const string RunMaxKey = "RecordRunMax";

    public static string Key(LevelRecord record, int rel) => record switch
    {
        LevelRecord.Score => "RecordScore_" + rel,
        LevelRecord.Wins => "RecordWins_" + rel,
        LevelRecord.Ball6 => "RecordBall6_" + rel,
        _ => "RecordBallTotal6_" + rel,
    };

    public static string TimeKey(int group, int rel) => "RecordTime" + group + "_" + rel;

    public static string CountKey(int group, int rel) => "RecordCount" + group + "_" + rel;

    /// <summary>The stored unlock mark, as stored.</summary>
    public static int StoredRunMax => Prefs.GetInt(RunMaxKey);

    public static void StoreRunMax(int value) => Prefs.SetInt(RunMaxKey, value);

    /// <summary>A level's stored record, as stored (0 when absent).</summary>
    public static int Stored(LevelRecord record, int rel) => Prefs.GetInt(Key(record, rel));

    public static void Store(LevelRecord record, int rel, int value) => Prefs.SetInt(Key(record, rel), value);

    // The statistics (Stats): a prefix and the level index, or one key over all. None begins with "Record",
    // since a lost game changes no record.
    public static string Key(LevelStat stat, int rel) => stat switch
    {
        LevelStat.Started => "StatStarted_" + rel,
        LevelStat.Won => "StatWon_" + rel,
        LevelStat.LostTimeOut => "StatLostTime_" + rel,
        LevelStat.LostNoMoves => "StatLostNoMoves_" + rel,
        LevelStat.LostNegativeScore => "StatLostScore_" + rel,
        LevelStat.BestScore => "StatBestScore_" + rel,
        LevelStat.BestTimeLeft => "StatBestTimeLeft_" + rel,
        _ => "StatLongestChain_" + rel,
    };

    public static string Key(TotalStat stat) => stat switch
    {
        TotalStat.Games => "StatGames",
        TotalStat.Wins => "StatWins",
        TotalStat.Losses => "StatLosses",
        TotalStat.WinRun => "StatWinRun",
        TotalStat.LongestWinRun => "StatLongestWinRun",
        TotalStat.StreakBonuses => "StatStreakBonuses",
        _ => "StatSecondsPlayed",
    };

    /// <summary>Deals that can be won: 1 on, anything else (an absent key too) off.</summary>
    public const string WinnableKey = "SelWinnable";

    // Not the best score (one of 9 or less gives way to any score), the current win run or the shortest time.
    private static readonly string[] RisingPrefixes =
    [
        "RecordWins_", "RecordBall6_", "RecordBallTotal6_", "RecordCount",
        "StatStarted_", "StatWon_", "StatLostTime_", "StatLostNoMoves_", "StatLostScore_", "StatBestScore_",
        "StatBestTimeLeft_", "StatLongestChain_",
        "StatGames", "StatWins", "StatLosses", "StatLongestWinRun", "StatStreakBonuses", "StatSecondsPlayed",
    ];

    /// <summary>
    /// What a store read from disk is checked against: an unlock mark below 0 or past the last level a record
    /// is kept for is damage (it reads as none, so level 1 can always be played), and of two lines with the key
    /// of a record that only ever rises, the higher is kept.
    /// </summary>
    public static readonly StoreRules Rules = new()
    {
        IsSane = static (key, value) => key != RunMaxKey || value >= 0 && value <= LevelSelect.LevelClassicScript.RecordScore.Length,
        NeverLowered = static key => key == RunMaxKey || RisingPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal)),
    };
}

/// <summary>What the statistics count for each level.</summary>
public enum LevelStat
{
    Started,
    Won,
    LostTimeOut,
    LostNoMoves,
    LostNegativeScore,
    BestScore,
    BestTimeLeft,
    LongestChain,
}

/// <summary>What the statistics count over all levels.</summary>
public enum TotalStat
{
    Games,
    Wins,
    Losses,
    WinRun,
    LongestWinRun,
    StreakBonuses,
    SecondsPlayed,
}
