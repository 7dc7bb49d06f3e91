using Cardfall.Engine;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// The class-wide fields that the card table and the controller share, and the records and settings of a game.
public sealed partial class PlayScript : Component
{
    /// <summary>Score on show; steps toward the table's true score.</summary>
    public static int Scores;

    /// <summary>0 playing, 1 lost, 2 win with the time bonus counting, 3 win counted.</summary>
    public static int FinalFlag;

    public static bool MakeStartRunFlag;

    public static string RunTimeString = "--:--";

    public static bool SelSound = true;

    /// <summary>Streak count before the latest matching move.</summary>
    public static int BallCount;

    public static int BallMoveCountFlag;
    public static int ExtraScoreValueFlag;
    public static int ExtraTimeScoreValueFlag;

    /// <summary>Streak bonuses of this game; of all won games of the level plus this one.</summary>
    public static int RecordBall6, RecordBallTotal6;

    /// <summary>Games won and best score on this level, read at scene start.</summary>
    public int RecordWins;
    public int RecordScore;

    /// <summary>Wins and best as they stood when the game began: what the completion dialog compares with, since the win is written before it opens.</summary>
    public int StandingWins, StandingScore;

    public static void ResetStatics()
    {
        Scores = 0;
        FinalFlag = 0;
        MakeStartRunFlag = false;
        RunTimeString = "--:--";
        SelSound = true;
        BallCount = 0;
        BallMoveCountFlag = 0;
        ExtraScoreValueFlag = 0;
        ExtraTimeScoreValueFlag = 0;
        RecordBall6 = 0;
        RecordBallTotal6 = 0;
    }

    /// <summary>Sound is on unless the stored setting is exactly 1.</summary>
    public void ReadSetting() => SelSound = Prefs.GetInt("SelSound") != 1;

    public void WriteSetting() => Prefs.SetInt("SelSound", SelSound ? 0 : 1);

    /// <summary>Takes this level's records from the cache that the level selection loads.</summary>
    public void ReadRecord(int rel)
    {
        // A cache behind the store (no scene loaded it yet) would write lower records over the stored ones.
        if (LevelClassicScript.RecordRunMax < Records.StoredRunMax
            || LevelClassicScript.RecordWins[rel] < Records.Stored(LevelRecord.Wins, rel)
            || LevelClassicScript.RecordScore[rel] < Records.Stored(LevelRecord.Score, rel))
            LevelClassicScript.ReadRecord();
        RecordWins = LevelClassicScript.RecordWins[rel];
        RecordScore = Math.Max(0, LevelClassicScript.RecordScore[rel]);
        StandingWins = RecordWins;
        StandingScore = RecordScore;
        RecordBall6 = 0;
        // The level selection's cache reads a total past 1000 as 0; the total itself counts on, never wiped.
        RecordBallTotal6 = Math.Max(LevelClassicScript.RecordBallTotal6[rel], Records.Stored(LevelRecord.BallTotal6, rel));
    }

    /// <summary>
    /// On every way out of the scene and when the run ends: a cleared tableau is a kept win (its bonus counted
    /// at once, its record written), and a changed sound setting is stored.
    /// </summary>
    private void KeepProgress()
    {
        if (BallMoveCountFlag > 0)
        {
            RecordBall6++;
            RecordBallTotal6++;
            BallMoveCountFlag = 0;
        }
        if (SelSetting)
        {
            WriteSetting();
            SelSetting = false;
        }
        CubeManager?.GetComponent<MakeCube>()?.FinishWinNow();
        CountLeaving();
    }

    public override void OnApplicationQuit() => KeepProgress();

    /// <summary>The record update of a won game, in the cache and in the store.</summary>
    public void WriteRecord(int rel, int score)
    {
        if (score < 0)
            return;
        CountEnd(GameEnd.Won, score);
        int runMax = LevelClassicScript.RecordRunMax;
        int old = LevelClassicScript.RecordScore[rel];
        Log.Line("WriteRecord  = ", score, runMax, rel);

        if (runMax < rel + 1 || runMax <= 0)
        {
            Records.StoreRunMax(rel + 1);
            LevelClassicScript.RecordRunMax++;
        }

        if (RecordWins <= 999998)
            RecordWins++;
        LevelClassicScript.RecordWins[rel] = RecordWins;
        Records.Store(LevelRecord.Wins, rel, RecordWins);

        Log.Line("WriteRecord  = ", score, old, rel);
        if (old < score || old <= 9)
        {
            LevelClassicScript.RecordScore[rel] = score;
            Records.Store(LevelRecord.Score, rel, score);
        }

        if (Records.Stored(LevelRecord.Ball6, rel) < RecordBall6)
            Records.Store(LevelRecord.Ball6, rel, RecordBall6);
        LevelClassicScript.RecordBall6[rel] = RecordBall6;

        LevelClassicScript.RecordBallTotal6[rel] = RecordBallTotal6;
        Records.Store(LevelRecord.BallTotal6, rel, RecordBallTotal6);
    }
}
