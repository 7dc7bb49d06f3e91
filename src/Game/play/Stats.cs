using Cardfall.Engine;

namespace Cardfall.Game.Play;

/// <summary>How a game ended.</summary>
public enum GameEnd
{
    Won,
    TimeOut,
    NoMoves,
    NegativeScore,
}

/// <summary>What one finished game adds to the statistics.</summary>
public readonly record struct GameResult(GameEnd End, int Score, int SecondsLeft, int LongestChain, int StreakBonuses, float SecondsPlayed);

/// <summary>
/// The player's statistics, kept in the store beside the records. Counters only grow and bests only rise; the
/// one value that falls is the current run of wins, which a loss ends. A game counts as started at its deal and
/// as won or lost by kind when it ends; a game left mid-way stays started only and leaves the run of wins as it
/// was, since leaving is not losing. The deal and each end are written as one unit each, so a crash between
/// frames never leaves a win counted in the level's wins but not in the games over all.
/// </summary>
public static class Stats
{
    /// <summary>Counts the deal of a level.</summary>
    public static void Started(int rel)
    {
        using (Prefs.Batch())
        {
            Add(Records.Key(LevelStat.Started, rel), 1);
            Add(Records.Key(TotalStat.Games), 1);
        }
    }

    /// <summary>Counts a finished game, won or lost.</summary>
    public static void Ended(int rel, in GameResult g)
    {
        using (Prefs.Batch())
        {
            bool won = g.End == GameEnd.Won;
            Add(Records.Key(g.End switch
            {
                GameEnd.Won => LevelStat.Won,
                GameEnd.TimeOut => LevelStat.LostTimeOut,
                GameEnd.NoMoves => LevelStat.LostNoMoves,
                _ => LevelStat.LostNegativeScore,
            }, rel), 1);
            Add(Records.Key(won ? TotalStat.Wins : TotalStat.Losses), 1);
            if (won)
            {
                Raise(Records.Key(LevelStat.BestScore, rel), g.Score);
                Raise(Records.Key(LevelStat.BestTimeLeft, rel), g.SecondsLeft);
                Add(Records.Key(TotalStat.WinRun), 1);
                Raise(Records.Key(TotalStat.LongestWinRun), Total(TotalStat.WinRun));
            }
            else
            {
                Prefs.SetInt(Records.Key(TotalStat.WinRun), 0);
            }
            Raise(Records.Key(LevelStat.LongestChain, rel), g.LongestChain);
            Add(Records.Key(TotalStat.StreakBonuses), g.StreakBonuses);
            AddSeconds(g.SecondsPlayed);
        }
    }

    /// <summary>A game left before its end: its time counts as played, nothing else.</summary>
    public static void Left(float secondsPlayed) => AddSeconds(secondsPlayed);

    /// <summary>A level's count, 0 when absent or damaged (below 0).</summary>
    public static int Level(LevelStat stat, int rel) => Math.Max(0, Prefs.GetInt(Records.Key(stat, rel)));

    public static int Total(TotalStat stat) => Math.Max(0, Prefs.GetInt(Records.Key(stat)));

    /// <summary>Wins among the finished games in whole percent, or -1 before any game has ended.</summary>
    public static int WinRatePercent
    {
        get
        {
            long wins = Total(TotalStat.Wins), finished = wins + Total(TotalStat.Losses);
            return finished == 0 ? -1 : (int)Math.Round(100.0 * wins / finished, MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>The deals that can be won setting: the deal's own flag and the store change together.</summary>
    public static bool WinnableOnly
    {
        get => Prefs.GetInt(Records.WinnableKey) == 1;
        set
        {
            Table.Deals.WinnableOnly = value;
            Table.Deals.WriteSetting();
        }
    }

    private static void AddSeconds(float seconds)
    {
        if (seconds >= 0.5f && float.IsFinite(seconds))
            Add(Records.Key(TotalStat.SecondsPlayed), (int)MathF.Min(int.MaxValue, MathF.Round(seconds)));
    }

    /// <summary>Grows a counter, stopping at the largest int rather than wrapping round below 0.</summary>
    private static void Add(string key, int n)
    {
        if (n <= 0)
            return;
        long v = (long)Math.Max(0, Prefs.GetInt(key)) + n;
        Prefs.SetInt(key, (int)Math.Min(int.MaxValue, v));
    }

    /// <summary>A best takes a value only when it is higher.</summary>
    private static void Raise(string key, int value)
    {
        if (value > Prefs.GetInt(key))
            Prefs.SetInt(key, value);
    }
}
